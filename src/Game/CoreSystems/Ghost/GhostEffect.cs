/*
 * Plays the ghost flight of the level's main ragdoll on request. Invoke finds the camera and the
 * root bone, makes or reuses the one ghost and passes it with the callback to GhostFlight.Fly,
 * which calls back on arrival. Initialize subscribes to the running level so that Hide runs on a
 * change; it needs Construct first, and Release ends the subscription. Invoke and Hide share
 * _ghostView, which either may find missing or destroyed.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;

namespace VuvIrer.CoreSystems;

/// <summary>An effect played when a level ends; it calls back when it is over.</summary>
public interface IEndLevelEffect
{
    void Initialize();
    void Release();
    void Invoke(Action? onEnd);
}

/// <summary>
/// The ghost flight of the level's main ragdoll as an end-of-level effect. One ghost, made on the first flight and
/// reused; a level change hides it and cuts its flight off without calling back.
/// </summary>
[Serializable]
public class GhostEffect : IEndLevelEffect
{
    [SerializeField] float _startYOffsetBelowRagdoll = GhostFlight.DefaultStartYOffsetBelowRagdoll;
    [SerializeField] GhostView? _ghostPrefab;
    [SerializeField] float _flySpeed = GhostFlight.DefaultFlySpeed;
    [SerializeField] float _minDuration = GhostFlight.DefaultMinDuration;
    [SerializeField] float _maxDuration = GhostFlight.DefaultMaxDuration;
    [SerializeField] float _zOffset = GhostFlight.DefaultZOffset;
    [SerializeField] float _minDistanceFromCamera = GhostFlight.DefaultMinDistanceFromCamera;

    GhostView? _ghostView;
    ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    IDisposable? _subscription;

    public GhostEffect() { }

    public GhostEffect(GhostView? ghostPrefab) { _ghostPrefab = ghostPrefab; }

    /// <summary>
    /// Null until the first flight; afterwards the same ghost, inactive between flights.
    /// </summary>
    public GhostView? GhostView => _ghostView;

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

    public void Initialize()
    {
        // Dropping the earlier subscription first keeps a repeated Initialize from leaving two
        // behind.
        _subscription?.Dispose();
        if (_levelExecutionCoreSystem is null) return;
        _subscription = R3.ObservableSubscribeExtensions.Subscribe(_levelExecutionCoreSystem.ExecutionData, _ => Hide());
    }

    public void Release()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    public void Invoke(Action? onEnd)
    {
        var level = _levelExecutionCoreSystem;
        if (level is null || !level.TryGetCamera(out var camera) || camera is null) return;
        if (!level.TryGetMainRagdollView(out var ragdoll) || !ragdoll.IsAlive()) return;
        var rootBone = ragdoll!.RootJointView;
        if (!rootBone.IsAlive()) return;
        var root = rootBone!.Transform.Position;
        var start = GhostFlight.StartPoint(root, _startYOffsetBelowRagdoll);

        // True on the first flight and also when the ghost has been destroyed since; both cases
        // make a new one from the prefab.
        if (!_ghostView.IsAlive())
        {
            if (!_ghostPrefab.IsAlive())
            {
                Log.Error("GhostEffect has no ghost template");
                return;
            }
            // Created directly at the start point, so it needs none of the placing that the reuse
            // branch does.
            _ghostView = EngineObject.Instantiate(_ghostPrefab!, start, Quaternion.Identity);
        }
        else
        {
            // An unfinished flight has to stop first: its completion would run the previous
            // callback and hide the ghost during the new flight.
            _ghostView!.Transform.KillTweens();
            _ghostView.Transform.SetPositionAndRotation(start, Quaternion.Identity);
            if (!_ghostView.GameObject.ActiveSelf) _ghostView.GameObject.SetActive(true);
        }
        GhostFlight.Fly(_ghostView!, camera, level.ExecutionData.CurrentValue, root, start,
            _flySpeed, _minDuration, _maxDuration, _zOffset, _minDistanceFromCamera, onEnd);
    }

    void Hide()
    {
        // A level can change before the first flight, when there is no ghost to hide.
        if (!_ghostView.IsAlive()) return;
        _ghostView!.Transform.KillTweens();
        // Made inactive and not destroyed, so the next Invoke can take the reuse branch, which
        // activates it again.
        _ghostView.GameObject.SetActive(false);
    }
}
