using System.Numerics;
using Engine;
using Engine.Tweening;
using Quillfen.Utility;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>
/// The run of a record that works over several frames: one token source at a time, linked to the running level's
/// token so the run ends with the level even without a release. Starting a new run cancels and disposes the last.
/// </summary>
public sealed class LevelRun
{
    CancellationTokenSource? _source;

    public bool IsRunning => _source is not null;

    public CancellationToken Restart(LevelExecutionData? executionData)
    {
        Cancel();
        var levelToken = executionData?.CancellationTokenSource?.Token ?? CancellationToken.None;
        var source = CancellationTokenSource.CreateLinkedTokenSource(levelToken);
        _source = source;
        return source.Token;
    }

    public void Cancel()
    {
        TokenSourceUtility.CancelAndDispose(ref _source);
    }
}

internal static class RotationBlend
{
    /// <summary>
    /// Each frame sets the rotation the blend reaches at elapsed / duration, then waits a frame; at the end sets the
    /// final rotation. Cancelled, it stops where it is.
    /// </summary>
    public static async Task Run(Transform target, float duration, Func<float, Quaternion> rotationAt, Action<Quaternion> set,
        Func<Quaternion> final, CancellationToken token)
    {
        float elapsed = 0f;
        while (!token.IsCancellationRequested && elapsed < duration)
        {
            if (!target.IsAlive()) return;
            set(rotationAt(elapsed / duration));
            await Wait.NextFrame(token);
            elapsed += Time.DeltaTime;
        }
        if (token.IsCancellationRequested || !target.IsAlive()) return;
        set(final());
    }
}

/// <summary>Turns an object over a time toward a point (its position read at the start).</summary>
[Serializable]
public class BlendToLookAtAction : ILevelAction, ILevelReleasable, IProvidersDependency
{
    [SerializeReference] ITransformProvider? _targetProvider;
    [SerializeReference] ITransformProvider? _lookAtPointProvider;
    [SerializeField] float _duration = 1f;

    [NonSerialized] readonly LevelRun _run = new();

    public BlendToLookAtAction() { }

    public BlendToLookAtAction(ITransformProvider target, ITransformProvider lookAtPoint, float duration)
    {
        _targetProvider = target;
        _lookAtPointProvider = lookAtPoint;
        _duration = duration;
    }

    public IEnumerable<IComponentsProvider?> Providers
    {
        get
        {
            yield return _targetProvider;
            yield return _lookAtPointProvider;
        }
    }

    public bool IsRunning => _run.IsRunning;

    public void Invoke(LevelExecutionData executionData)
    {
        var token = _run.Restart(executionData);
        var target = _targetProvider?.Component;
        var point = _lookAtPointProvider?.Component;
        if (!target.IsAlive() || !point.IsAlive()) return;
        var start = target!.Rotation;
        var aim = point!.Position;
        Quaternion Look() => MathUtil.LookRotation(aim - target.Position, Vector3.UnitY);
        RotationBlend.Run(target, _duration, t => Quaternion.Slerp(start, Look(), t), r => target.Rotation = r, Look, token).Forget();
    }

    public void Release() => _run.Cancel();
}

/// <summary>Turns an object over a time to fixed Euler angles, in world or local space.</summary>
[Serializable]
public class BlendToRotationAction : ILevelAction, ILevelReleasable, IProvidersDependency
{
    [SerializeReference] ITransformProvider? _targetProvider;
    [SerializeField] Vector3 _targetEulerAngles;
    [SerializeField] bool _isLocal = false;
    [SerializeField] float _duration = 1f;

    [NonSerialized] readonly LevelRun _run = new();

    public BlendToRotationAction() { }

    public BlendToRotationAction(ITransformProvider target, Vector3 targetEulerAngles, float duration, bool isLocal = false)
    {
        _targetProvider = target;
        _targetEulerAngles = targetEulerAngles;
        _duration = duration;
        _isLocal = isLocal;
    }

    public IEnumerable<IComponentsProvider?> Providers { get { yield return _targetProvider; } }

    public bool IsRunning => _run.IsRunning;

    public void Invoke(LevelExecutionData executionData)
    {
        var token = _run.Restart(executionData);
        var target = _targetProvider?.Component;
        if (!target.IsAlive()) return;
        bool local = _isLocal;
        var start = local ? target!.LocalRotation : target!.Rotation;
        var end = MathUtil.Euler(_targetEulerAngles);
        Action<Quaternion> set = local ? r => target.LocalRotation = r : r => target.Rotation = r;
        RotationBlend.Run(target, _duration, t => Quaternion.Slerp(start, end, t), set, () => end, token).Forget();
    }

    public void Release() => _run.Cancel();
}

/// <summary>Scales one object uniformly with a tween; a new invocation and the release stop the last one.</summary>
[Serializable]
public class SetScaleOverTimeAction : ILevelAction, IProvidersDependency, ILevelReleasable
{
    [SerializeReference] ITransformProvider? _targetProvider;
    [SerializeField] float _endScale = 0f;
    [SerializeField] float _duration = 1f;
    [SerializeField] Ease _ease = Ease.Unset;

    [NonSerialized] readonly TweenList _tweens = new();

    public SetScaleOverTimeAction() { }

    public SetScaleOverTimeAction(ITransformProvider target, float endScale, float duration, Ease ease = Ease.Unset)
    {
        _targetProvider = target;
        _endScale = endScale;
        _duration = duration;
        _ease = ease;
    }

    public IEnumerable<IComponentsProvider?> Providers { get { yield return _targetProvider; } }

    public void Invoke(LevelExecutionData executionData)
    {
        _tweens.KillAll();
        var target = _targetProvider?.Component;
        if (target.IsAlive()) _tweens.Add(target!.TweenScale(_endScale, _duration).SetEase(_ease));
    }

    public void Release() => _tweens.KillAll();
}

/// <summary>Scales every object of a group uniformly with tweens; a new invocation and the release stop them.</summary>
[Serializable]
public class SetScalesOverTimeAction : ILevelAction, IProvidersDependency, ILevelReleasable
{
    [SerializeReference] ITransformsCollectionProvider? _transformsCollectionCollection;
    [SerializeField] float _endScale = 0f;
    [SerializeField] float _duration = 1f;
    [SerializeField] Ease _ease = Ease.Unset;

    [NonSerialized] readonly TweenList _tweens = new();

    public SetScalesOverTimeAction() { }

    public SetScalesOverTimeAction(ITransformsCollectionProvider targets, float endScale, float duration, Ease ease = Ease.Unset)
    {
        _transformsCollectionCollection = targets;
        _endScale = endScale;
        _duration = duration;
        _ease = ease;
    }

    public IEnumerable<IComponentsProvider?> Providers { get { yield return _transformsCollectionCollection; } }

    public void Invoke(LevelExecutionData executionData)
    {
        _tweens.KillAll();
        var targets = _transformsCollectionCollection?.Components;
        if (targets is null) return;
        foreach (var target in targets)
            if (target.IsAlive()) _tweens.Add(target.TweenScale(_endScale, _duration).SetEase(_ease));
    }

    public void Release() => _tweens.KillAll();
}
