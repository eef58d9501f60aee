/*
 * Grows one target's scale a step per tap and bursts it when that scale passes a limit. Construct
 * supplies the systems that Initialize then uses to hook the press handler. A press whose ray hits
 * the target goes to ApplyBlow, which starts a growing tween; Tick starts the shrinking one when
 * neither runs, then compares the scale with the limit. The target's LocalScale.X is the only
 * record of progress. _inflating and _deflating tell Tick that a tween has the scale in hand, and
 * _exploded closes both paths until Initialize clears it.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Engine.Tweening;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>
/// Something the player pumps up with quick taps: each tap inflates it a step with the next sound, left alone it
/// shrinks back, and once it is blown past its limit it bursts, throws the main ragdoll and dismembers it.
/// </summary>
[Serializable]
public class MultiTapBlowModule : ILevelModule, ITickable
{
    [SerializeField] int _targetLayerMask;
    [SerializeField] Transform? _blowTarget;
    [SerializeField] float _inflateScaleStep = 0.2f;
    [SerializeField] float _inflateScaleStepDuration;
    [SerializeField] float _deflateSpeed = 1f;
    [SerializeField] Ease _inflateEase = Ease.OutQuad;
    [SerializeField] Ease _deflateEase = Ease.OutQuad;
    [SerializeField] float _explosionScale = 3f;
    [SerializeField] Vector3 _explosionDirection = new(0f, 0f, 1f);
    [SerializeField] float _explosionForce = 5f;
    [SerializeField] float _dismemberDelay;
    [SerializeField] float _dismemberForce = 5f;
    [SerializeField] List<SoundEffect?>? _soundEffects;
    [SerializeField] SoundEffect? _explosionEffect = new();

    [NonSerialized] IInputCoreSystem? _inputCoreSystem;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] IRagdollPhysicsCoreSystem? _ragdollPhysicsCoreSystem;
    [NonSerialized] IDismemberCoreSystem? _dismemberCoreSystem;
    [NonSerialized] DiContainer? _diContainer;
    /// <summary>
    /// Handed by reference to Listen and later to Stop, so hooking and unhooking work with one
    /// delegate instance.
    /// </summary>
    [NonSerialized] Action<Vector2>? _pressHandler;
    [NonSerialized] Action? _inflated, _deflated;
    [NonSerialized] bool _inflating, _deflating, _exploded;

    public MultiTapBlowModule() { }

    public MultiTapBlowModule(int targetLayerMask, Transform? blowTarget, float inflateScaleStep = 0.2f, float inflateScaleStepDuration = 0f,
        float deflateSpeed = 1f, float explosionScale = 3f, Vector3? explosionDirection = null, float explosionForce = 5f,
        float dismemberDelay = 0f, float dismemberForce = 5f, List<SoundEffect?>? soundEffects = null, SoundEffect? explosionEffect = null)
    {
        _targetLayerMask = targetLayerMask;
        _blowTarget = blowTarget;
        _inflateScaleStep = inflateScaleStep;
        _inflateScaleStepDuration = inflateScaleStepDuration;
        _deflateSpeed = deflateSpeed;
        _explosionScale = explosionScale;
        _explosionDirection = explosionDirection ?? new Vector3(0f, 0f, 1f);
        _explosionForce = explosionForce;
        _dismemberDelay = dismemberDelay;
        _dismemberForce = dismemberForce;
        _soundEffects = soundEffects;
        _explosionEffect = explosionEffect ?? new SoundEffect();
    }

    public int TargetLayerMask => _targetLayerMask;
    public Transform? BlowTarget => _blowTarget;
    public float InflateScaleStep => _inflateScaleStep;
    public float ExplosionScale => _explosionScale;
    /// <summary>
    /// Index of the sound the next tap will play, not of the one last heard.
    /// </summary>
    public int CurrentEffect { get; private set; }
    public bool Inflating => _inflating;
    public bool Deflating => _deflating;
    public bool Exploded => _exploded;

    public void Construct(IInputCoreSystem inputCoreSystem, ILevelExecutionCoreSystem levelExecutionCoreSystem,
        IRagdollPhysicsCoreSystem ragdollPhysicsCoreSystem, IDismemberCoreSystem dismemberCoreSystem, DiContainer diContainer)
    {
        _inputCoreSystem = inputCoreSystem;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
        _ragdollPhysicsCoreSystem = ragdollPhysicsCoreSystem;
        _dismemberCoreSystem = dismemberCoreSystem;
        _diContainer = diContainer;
    }

    public void Initialize()
    {
        TapSetPiece.Listen(_inputCoreSystem, ref _pressHandler, InputCoreSystem_OnScreenInputStart);
        if (_soundEffects is not null)
            foreach (var effect in _soundEffects)
                if (effect is not null) _diContainer?.Inject(effect);
        if (_explosionEffect is not null) _diContainer?.Inject(_explosionEffect);
        CurrentEffect = 0;
        // A record of a settings asset starts again with every restart.
        _inflating = _deflating = _exploded = false;
    }

    public void Release() => TapSetPiece.Stop(_inputCoreSystem, _pressHandler);

    /// <summary>
    /// The hit must be the target's own transform: a hit that reports a child or a neighbour on the
    /// same layer is ignored, and so is every press after the burst.
    /// </summary>
    public void InputCoreSystem_OnScreenInputStart(Vector2 screenPosition)
    {
        if (_exploded || !_blowTarget.IsAlive()) return;
        if (!TapRay.TryCast(_levelExecutionCoreSystem, screenPosition, _targetLayerMask, out var hit)) return;
        if (!ReferenceEquals(hit.Transform, _blowTarget)) return;
        _inflating = true;
        ApplyBlow(hit);
    }

    /// <summary>
    /// Expects a live target, which the press handler checks before calling; nothing here checks it
    /// again.
    /// </summary>
    public void ApplyBlow(RaycastHit hit)
    {
        var target = _blowTarget!;
        // Without this, an older tween would go on writing the same scale as the new one. The next
        // goal counts from the present scale, not from the goal cut short: with a step of 0.2, a
        // tap at 1.1 on the way to 1.2 aims at 1.3.
        target.KillTweens();
        _inflated ??= () => _inflating = false;
        target.TweenScale(target.LocalScale.X + _inflateScaleStep, _inflateScaleStepDuration).SetEase(_inflateEase).OnComplete(_inflated);
        _inflating = true;
        // Cleared here instead of relying on the killed shrink's callback; left true, it would
        // keep Tick from starting another shrink.
        _deflating = false;
        TapSetPiece.Report(_levelExecutionCoreSystem, hit);
        PlayNextSound();
    }

    void PlayNextSound()
    {
        if (_soundEffects is not { Count: > 0 }) return;
        // Covers a list that became shorter than the stored index.
        if (CurrentEffect >= _soundEffects.Count) CurrentEffect = 0;
        _soundEffects[CurrentEffect]?.Play("");
        // Wraps after the last entry, so three effects play as 0, 1, 2, 0. A null entry is silent
        // but still uses up its turn.
        CurrentEffect = CurrentEffect == _soundEffects.Count - 1 ? 0 : CurrentEffect + 1;
    }

    public void Tick()
    {
        if (_exploded || !_blowTarget.IsAlive()) return;
        if (!_inflating && !_deflating) TryDeflate();
        // Reads the live scale, so the burst can come in the middle of a growing tween. The
        // comparison is strict: a scale of exactly the limit holds.
        if (_blowTarget!.LocalScale.X > _explosionScale) ApplyExplosion();
    }

    public void TryDeflate()
    {
        var target = _blowTarget;
        // Without a positive speed it never shrinks: a shrink that lasts forever, or runs backwards, is no shrink.
        if (!target.IsAlive() || !(_deflateSpeed > 0f)) return;
        float scale = target!.LocalScale.X;
        // 1 is the resting size. Leaving here also keeps the duration below from being zero or
        // negative.
        if (scale <= 1f) return;
        target.KillTweens();
        _deflated ??= () => _deflating = false;
        // The speed is in scale units per second, averaged over the ease: from 2.5 at a speed of
        // 0.5 the way back takes 1.5 / 0.5 = 3 seconds.
        target.TweenScale(1f, (scale - 1f) / _deflateSpeed).SetEase(_deflateEase).OnComplete(_deflated);
        _deflating = true;
    }

    /// <summary>
    /// The target is destroyed and the burst sound played even when there is no ragdoll to throw.
    /// </summary>
    public void ApplyExplosion()
    {
        var target = _blowTarget;
        if (target.IsAlive()) target!.KillTweens();
        _inflating = _deflating = false;

        var level = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
        // The missing ragdoll is logged by the lookup; a ragdoll already in pieces is not thrown again.
        var ragdoll = level?.MainRagDoll;
        if (ragdoll is not null && ragdoll.State is not (RagdollState.Dismembered or RagdollState.GhostPassed))
        {
            // Comes before the push, because an impulse only moves a body that physics is driving.
            _ragdollPhysicsCoreSystem?.EnablePhysics(ragdoll);
            var root = ragdoll.View?.RootJointView;
            if (root.IsAlive() && root!.Rigidbody.IsAlive())
                root.Rigidbody!.AddForce(_explosionDirection * _explosionForce, ForceMode.Impulse);
            // Ties the wait to the level, so a level that is cancelled drops the pending
            // dismemberment. With no source the wait cannot be cancelled.
            var token = level!.CancellationTokenSource?.Token ?? CancellationToken.None;
            AsyncTaskUtility.ExecuteAfterSeconds(_dismemberDelay, () => Dismember(ragdoll), token).Forget();
        }
        if (target.IsAlive()) EngineObject.Destroy(target!.GameObject);
        _explosionEffect?.Play("");
        _exploded = true;
    }

    /// <summary>
    /// Looks the root up after the delay, so the cut is made where the thrown ragdoll is by then,
    /// or at the world origin if the root is gone.
    /// </summary>
    void Dismember(RagdollRuntimeData ragdoll)
    {
        var root = ragdoll.View?.RootJointView;
        var point = root.IsAlive() ? root!.Transform.Position : Vector3.Zero;
        _dismemberCoreSystem?.ApplyDismember(ragdoll, point, _dismemberForce);
    }
}
