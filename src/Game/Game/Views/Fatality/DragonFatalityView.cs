/*
 * Runs a timed finishing move on top of the waiting, shaking and signalling helpers of
 * FatalityView. After an opening delay PlayAsync starts the monster and schedules each later step
 * as an independent timer on the view's token. The fire breath is itself a small sequence, while
 * the other steps are single actions. The last step raises the signals that make the fatality
 * system remove the ragdoll and destroy this view, which cancels whatever is still pending.
 */
using Engine;
using Engine.Animation;

namespace VuvIrer.Game.View;

/// <summary>A dragon lands, breathes fire at the ragdoll, which falls burning; then the title and the end.</summary>
public class DragonFatalityView : FatalityView
{
    public const string RagdollTrigger = "Fatal_Dragon";
    const float FireOutDelay = 0.3f;

    [SerializeField] internal Animator? _animator = null;
    [SerializeField] internal float _delayAnimation = 1f;
    [SerializeField] internal float _delayAnimationFallRagdoll = 10f;
    [SerializeField] internal float _cameraShakeDelay = 9f;
    [SerializeField] internal float _cameraShakeDragonLandingDelay = 9f;
    [SerializeField] internal float _ragdollFireDelay = 12f;
    [SerializeField] internal float _finalTitleDelay = 10f;
    [SerializeField] internal float _fatalityEndDelay = 12f;
    [SerializeField] internal float _shakeDragonLandingDuration = 0.2f;
    [SerializeField] internal float _shakeDragonLandingStrength = 0.2f;
    [SerializeField] internal int _shakeDragonLandingVibrato = 1;
    [SerializeField] internal float _shakeDuration = 0.3f;
    [SerializeField] internal float _shakeStrength = 0.5f;
    [SerializeField] internal int _shakeVibrato = 1;
    [SerializeField] internal float _shakeInterval = 0.05f;
    [SerializeField] internal ParticleSystem? _fireEffect = null;
    [SerializeField] internal ParticleSystem? _ragdollFirefireEffect = null;
    [SerializeField] internal List<ParticleSystem> _fires = new();

    protected override async Task PlayAsync(CancellationToken token)
    {
        // The delays below count from the end of this wait, so with the defaults the end comes 1 +
        // 12 = 13 seconds after the start.
        if (!await WaitAsync(_delayAnimation, token)) return;
        StartMonster(_animator);
        // Scheduled together from here; waits that end in one frame run in this order.
        After(_delayAnimationFallRagdoll, () => RagdollRuntimeData?.View?.Animator?.SetTrigger(RagdollTrigger), token);
        After(_cameraShakeDragonLandingDelay, () =>
            ShakeCamera(_shakeDragonLandingDuration, _shakeDragonLandingStrength, _shakeDragonLandingVibrato, DefaultShakeRandomness), token);
        After(_cameraShakeDelay, () => BreatheFireAsync(token).Forget(), token);
        After(_ragdollFireDelay, SetRagdollOnFire, token);
        After(_finalTitleDelay, ShowFinalTitle, token);
        // Needs the longest delay: ending destroys the view, and a step due later would be
        // dropped.
        After(_fatalityEndDelay, KillRagdollAndEnd, token);
    }

    async Task BreatheFireAsync(CancellationToken token)
    {
        SetActive(_fireEffect, true);
        // The shake loop also times the breath: 0.3 s in steps of 0.05 s is about six rounds.
        if (!await ShakeLoopAsync(_shakeDuration, _shakeStrength, _shakeInterval, _shakeVibrato, DefaultShakeRandomness, token)) return;
        // Stopped first and hidden only after FireOutDelay, so the flames are not cut off at once.
        if (_fireEffect.IsAlive()) _fireEffect!.Stop();
        if (!await WaitAsync(FireOutDelay, token)) return;
        SetActive(_fireEffect, false);
    }

    void SetRagdollOnFire()
    {
        SetActive(_ragdollFirefireEffect, true);
        foreach (var fire in _fires) SetActive(fire, true);
        // The fire follows the falling body.
        var root = RagdollRuntimeData?.View?.RootJointView;
        // Passing true keeps the effect's world pose when its parent changes; without a root joint
        // it burns where it was placed.
        if (_ragdollFirefireEffect.IsAlive() && root.IsAlive()) _ragdollFirefireEffect!.Transform.SetParent(root!.Transform, true);
    }
}
