using Engine;
using Engine.Splines;
using Quillfen.Utility;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Messages;
using VuvIrer.Utility;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>
/// Sends an object's spline follower from the start of its spline and raises a level event when it reaches the end.
/// A new invocation and the release stop the run before; the run also ends with the level.
/// </summary>
[Serializable]
public class FollowSplineAction : ILevelAction, ILevelReleasable, IProvidersDependency
{
    [SerializeReference] IComponentsViewProvider? _splineProvider;
    [SerializeReference] IComponentsViewProvider? _targetProvider;
    [SerializeField] SplineDirection _direction = 0;
    [SerializeField] float _speed = 0.02f;
    [SerializeField] string _splineEndEventKey = "";

    [NonSerialized] readonly LevelRun _run = new();
    [NonSerialized] SplineFollower? _splineFollower;

    public FollowSplineAction() { }

    public FollowSplineAction(IComponentsViewProvider spline, IComponentsViewProvider target, float speed, string endEventKey,
        SplineDirection direction = SplineDirection.Forward)
    {
        _splineProvider = spline;
        _targetProvider = target;
        _speed = speed;
        _splineEndEventKey = endEventKey;
        _direction = direction;
    }

    public IEnumerable<IComponentsProvider?> Providers
    {
        get
        {
            yield return _splineProvider;
            yield return _targetProvider;
        }
    }

    public bool IsRunning => _run.IsRunning;

    public void Invoke(LevelExecutionData executionData)
    {
        var token = _run.Restart(executionData);
        SplineFollower? follower = null;
        if (_targetProvider is null || !_targetProvider.TryGet(out follower) || !follower.IsAlive())
        {
            Log.Error("No SplineFollower found in SplineProvider for FollowSplineAction");
            return;
        }
        follower!.Enabled = true;
        _splineFollower = follower;
        follower.Direction = _direction;
        follower.SetPercent(0.0);
        follower.Follow = true;
        follower.FollowSpeed = _speed;
        Track(follower, token).Forget();
    }

    async Task Track(SplineFollower follower, CancellationToken token)
    {
        try
        {
            // One wait for the whole ride: the scheduler tests the predicate each frame without allocating.
            if (follower.Percent < 1.0) await Wait.Until(() => !follower.IsAlive() || follower.Percent >= 1.0, token);
        }
        catch (OperationCanceledException)
        {
            Log.Info("Spline movement was canceled.");
            return;
        }
        if (!follower.IsAlive()) return;
        follower.Enabled = false;
        follower.Follow = false;
        if (ReferenceEquals(_splineFollower, follower)) _run.Cancel();
        MessagesUtility.InvokeEvent(_splineEndEventKey);
    }

    /// <summary>Authoring hook: gives the running follower the current speed.</summary>
    public void OnUpdateSpeed()
    {
        if (_splineFollower.IsAlive()) _splineFollower!.FollowSpeed = _speed;
    }

    /// <summary>Authoring hook: puts the running follower at a fraction of its spline.</summary>
    public void EvaluateProgress(float progress)
    {
        if (_splineFollower.IsAlive()) _splineFollower!.SetPercent(progress);
    }

    public void Release()
    {
        _run.Cancel();
        if (_splineFollower.IsAlive()) _splineFollower!.Follow = false;
    }
}

/// <summary>
/// Moves a transform along a spline by a progress from 0 to 1 at a speed per second, with the game's spline
/// processor. A new invocation and the release stop the run before; the run also ends with the level.
/// </summary>
[Serializable]
public class MoveAlongSplineAction : ILevelAction, ILevelReleasable, IProvidersDependency
{
    [SerializeReference] IComponentsViewProvider? _splineProvider;
    [SerializeReference] ITransformProvider? _targetProvider;
    [SerializeField] SplineDirection _direction = 0;
    [SerializeField] float _speed = 0.02f;
    [SerializeField] bool _applyRotation = false;
    [SerializeField] bool _enabled = true;

    [NonSerialized] readonly LevelRun _run = new();
    [NonSerialized] SplineProcessor? _splineProcessor;
    [NonSerialized] Task? _runTask;

    public MoveAlongSplineAction() { }

    public MoveAlongSplineAction(IComponentsViewProvider spline, ITransformProvider target, float speed,
        SplineDirection direction = SplineDirection.Forward, bool applyRotation = false, bool enabled = true)
    {
        _splineProvider = spline;
        _targetProvider = target;
        _speed = speed;
        _direction = direction;
        _applyRotation = applyRotation;
        _enabled = enabled;
    }

    public IEnumerable<IComponentsProvider?> Providers
    {
        get
        {
            yield return _splineProvider;
            yield return _targetProvider;
        }
    }

    public SplineProcessor? Processor => _splineProcessor;

    /// <summary>The run started last; complete once it has ended.</summary>
    public Task? RunTask => _runTask;

    public void Invoke(LevelExecutionData executionData)
    {
        if (!_enabled) return;
        var token = _run.Restart(executionData);
        _splineProcessor = null;
        SplineComputer? spline = null;
        if (_splineProvider is null || !_splineProvider.TryGet(out spline) || !spline.IsAlive())
        {
            Log.Error("No spline computer for MoveAlongSplineAction");
            return;
        }
        var target = _targetProvider?.Component;
        if (!target.IsAlive()) return;
        var processor = new SplineProcessor(spline!, target!, _direction, _applyRotation, _speed);
        _splineProcessor = processor;
        _runTask = processor.ProcessAsync(token);
        _runTask.Forget();
    }

    /// <summary>Authoring hook: gives the running processor the current speed.</summary>
    public void OnUpdateSpeed()
    {
        if (_splineProcessor is not null) _splineProcessor.Speed = _speed;
    }

    /// <summary>Authoring hook: puts the target at a fraction of the spline.</summary>
    public void EvaluateProgress(float progress) => _splineProcessor?.EvaluateProgress(progress);

    public void Release()
    {
        _run.Cancel();
        _splineProcessor = null;
    }
}
