/*
 * Starts rotations on level objects, either as tweens or as an immediate turn toward the camera.
 * The two tween actions resolve their target or targets, let RotateTweens.Start choose between
 * rigid body, local and world rotation, then set ease, delay and loops on the tween that comes
 * back. They keep what they started and pass CancelTween to their CancelData during Invoke, so a
 * stop works on that stored state. RotateTowardsCamera starts no tween and so has nothing to
 * cancel or release.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Quillfen.Utility;
using VuvIrer.CoreSystems;
using VuvIrer.Utility;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;

namespace VuvIrer.LevelsModules;

internal static class RotateTweens
{
    /// <summary>
    /// A rotation of the transform, or with <paramref name="physics"/> of its object's rigid body (world space); null
    /// after logging when the body is missing.
    /// </summary>
    public static Tween? Start(Transform target, bool physics, bool local, Vector3 rotate, float duration, RotateMode mode)
    {
        // Physics wins over local: with a rigid body the local flag is not looked at.
        if (physics)
        {
            var body = target.GetComponent<Rigidbody>();
            if (!body.IsAlive())
            {
                Log.Error("No Rigidbody attached for physics rotation");
                return null;
            }
            return body!.TweenRotate(rotate, duration, mode);
        }
        return local ? target.TweenLocalRotate(rotate, duration, mode) : target.TweenRotate(rotate, duration, mode);
    }
}

/// <summary>Turns the level reference, or the last tapped object, to Euler angles with a tween.</summary>
[Serializable]
public class RotateObject : ILevelAction, ILevelReleasable
{
    [SerializeField] public bool IsId = false;
    [SerializeField] string _id = "";
    [SerializeField] bool _isPhysicsRotate = false;
    [SerializeField] public bool isLocal = false;
    [SerializeField] Vector3 _rotate;
    [SerializeField] float _duration;
    [SerializeField] RotateMode _rotateMode = RotateMode.Fast;
    [SerializeField] Ease _ease = Ease.Unset;
    [SerializeField] LoopType _loopType = LoopType.Restart;
    [SerializeField] float _delay = 0f;
    [SerializeField] int _loops = -1;
    [SerializeField] CancelData _cancelData = new();

    /// <summary>
    /// The tween of the last Invoke that managed to start one; an Invoke that fails to start a
    /// tween leaves it as it was.
    /// </summary>
    [NonSerialized] Tween? _activeTween;
    /// <summary>
    /// Created once and reused, so repeated Invokes hand CancelData the same delegate.
    /// </summary>
    [NonSerialized] Action? _cancelHandler;

    public RotateObject() { }

    public RotateObject(string id, Vector3 rotate, float duration, int loops = -1, bool isPhysicsRotate = false,
        CancelData? cancelData = null, bool isId = true)
    {
        IsId = isId;
        _id = id;
        _rotate = rotate;
        _duration = duration;
        _loops = loops;
        _isPhysicsRotate = isPhysicsRotate;
        _cancelData = cancelData ?? new CancelData();
    }

    public Tween? ActiveTween => _activeTween;

    public void Invoke(LevelExecutionData executionData)
    {
        ArgumentNullException.ThrowIfNull(executionData);
        Transform? target = null;
        if (IsId)
        {
            // A reference that is missing and one that is found but no longer alive end the same
            // way: target becomes null, and both this error and the general one below are logged.
            if (!executionData.TryGetLevelReference<Transform>(_id, out target) || !target.IsAlive())
            {
                target = null;
                Log.Error("No transform found with ID " + _id);
            }
        }
        else if (executionData.TryGetLastInteraction(out var interaction) && interaction is not null)
            target = interaction.Collider.IsAlive() ? interaction.Collider!.Transform : null;
        else Log.Error("No interaction data found for rotation");

        if (target is null)
        {
            Log.Error("Target transform not found");
            return;
        }
        var tween = RotateTweens.Start(target, _isPhysicsRotate, isLocal, _rotate, _duration, _rotateMode);
        if (tween is not null)
        {
            // The delay is passed on whatever its sign, unlike in RotateObjectAction, which skips
            // a negative one.
            tween.SetEase(_ease).SetDelay(_delay).SetLoops(_loops, _loopType);
            _activeTween = tween;
        }
        // Reached even when no tween was started, for example when the Rigidbody is missing;
        // CancelTween then works on whatever _activeTween still holds.
        _cancelData ??= new CancelData();
        _cancelData.Initialize(_cancelHandler ??= CancelTween);
    }

    public void CancelTween()
    {
        // Clearing the field after the kill makes a second call do nothing, so the cancel rule may
        // fire more than once.
        if (_activeTween is { IsActive: true }) _activeTween.Kill();
        _activeTween = null;
    }

    public void Release() => _cancelData?.Release();
}

/// <summary>
/// Turns every transform of a provider with a tween. Every tween is kept, so the cancel rule and the release stop
/// them all, not only the last transform's.
/// </summary>
[Serializable]
public class RotateObjectAction : ILevelAction, IProvidersDependency, ILevelReleasable
{
    [SerializeReference] ITransformsCollectionProvider? _transformProvider;
    [SerializeField] bool _isPhysicsRotate = false;
    [SerializeField] public bool isLocal = false;
    [SerializeField] Vector3 _rotate;
    [SerializeField] float _duration;
    [SerializeField] RotateMode _rotateMode = RotateMode.Fast;
    [SerializeField] Ease _ease = Ease.Unset;
    [SerializeField] LoopType _loopType = LoopType.Restart;
    [SerializeField] float _delay = 0f;
    [SerializeField] int _loops = -1;
    [SerializeField] CancelData _cancelData = new();

    /// <summary>
    /// Tweens from successive Invokes gather here; nothing is killed when the action is invoked
    /// again.
    /// </summary>
    [NonSerialized] readonly TweenList _activeTweens = new();
    [NonSerialized] Action? _cancelHandler;

    public RotateObjectAction() { }

    public RotateObjectAction(ITransformsCollectionProvider provider, Vector3 rotate, float duration, int loops = -1,
        bool isLocal = false, CancelData? cancelData = null)
    {
        _transformProvider = provider;
        _rotate = rotate;
        _duration = duration;
        _loops = loops;
        this.isLocal = isLocal;
        _cancelData = cancelData ?? new CancelData();
    }

    /// <summary>
    /// Yields null when no provider is set, so callers have to accept a null entry.
    /// </summary>
    public IEnumerable<IComponentsProvider?> Providers { get { yield return _transformProvider; } }

    /// <summary>
    /// Finished tweens stay in this count until the next Add drops them or KillAll empties the
    /// list. After three tweens have run out, it still gives 3.
    /// </summary>
    public int RunningTweens => _activeTweens.Count;

    /// <summary>
    /// Works from the provider alone; executionData is not read.
    /// </summary>
    public void Invoke(LevelExecutionData executionData)
    {
        var transforms = _transformProvider?.Components;
        if (transforms is null) return;
        bool any = false;
        foreach (var transform in transforms)
        {
            if (!transform.IsAlive()) continue;
            // Set before the tween is created, so one live transform is enough to set up the
            // cancel rule, even if its Rigidbody is missing and no tween results.
            any = true;
            var tween = RotateTweens.Start(transform, _isPhysicsRotate, isLocal, _rotate, _duration, _rotateMode);
            if (tween is null) continue;
            tween.SetEase(_ease);
            // Zero is still passed to SetDelay; a negative delay leaves the tween's own default in
            // place.
            if (_delay >= 0f) tween.SetDelay(_delay);
            tween.SetLoops(_loops, _loopType);
            _activeTweens.Add(tween);
        }
        // With no live transform the cancel rule is left untouched, since there is nothing new to
        // stop.
        if (!any) return;
        _cancelData ??= new CancelData();
        _cancelData.Initialize(_cancelHandler ??= CancelTween);
    }

    public void CancelTween() => _activeTweens.KillAll();

    public void Release() => _cancelData?.Release();
}

/// <summary>Turns a level reference toward the level camera at once, on the chosen Euler axes only.</summary>
[Serializable]
public class RotateTowardsCamera : ILevelAction
{
    [SerializeField] string _targetId = "";
    [SerializeField] bool _rotateX = true;
    [SerializeField] bool _rotateY = true;
    [SerializeField] bool _rotateZ = true;

    [NonSerialized] Transform? _transform;

    public RotateTowardsCamera() { }

    public RotateTowardsCamera(string targetId, bool rotateX, bool rotateY, bool rotateZ)
    {
        _targetId = targetId;
        _rotateX = rotateX;
        _rotateY = rotateY;
        _rotateZ = rotateZ;
    }

    public void Invoke(LevelExecutionData executionData)
    {
        ArgumentNullException.ThrowIfNull(executionData);
        _transform = null;
        // A missing level view, an unknown id and a dead target all end here without a log entry
        // or a turn.
        if (executionData.LevelView is null || !executionData.LevelView.TryGetReference<Transform>(_targetId, out var target)
            || !target.IsAlive()) return;
        _transform = target;
        var camera = executionData.Camera;
        if (!camera.IsAlive()) return;
        // The three flags pick the Euler axes that may change. With just _rotateY set, the object
        // turns about its vertical axis and keeps its tilt.
        target!.RotateTowardsInAxises(camera!.Transform, _rotateX, _rotateY, _rotateZ);
    }
}
