/*
 * Breaks a ragdoll apart within one call of ApplyDismember. The call checks the state and the
 * camera, switches an animated ragdoll to physics and hands its view to BreakUp, which frees,
 * pushes and paints the parts; the effects and the state change follow. Construct has to run
 * before initialization, which injects the sound effect, and before the first blow, which does
 * nothing without the level system. Between calls only the time of the last death sound is
 * remembered.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Quillfen.Game;
using Quillfen.Services;
using VuvIrer.ActiveRagdoll;
using VuvIrer.LevelsModules;

namespace VuvIrer.CoreSystems;

/// <summary>
/// Frees every bone and accessory of a ragdoll, pushes them away from the blow, paints them, plays the death sound
/// (at most once per cooldown of scaled game time, shared by all ragdolls), shakes the camera, releases the ghost and
/// marks the ragdoll Dismembered last, so listeners of that state see the finished break-up.
/// </summary>
[Serializable]
public class DismemberCoreSystem : Initializable, IDismemberCoreSystem
{
    [SerializeField] Material? _dismemberMaterial;
    [SerializeField] CameraShakeSettings? _cameraShakeSettings;
    [SerializeField] SoundEffect _deathSoundEffect = new();
    [SerializeField] float _soundEffectCooldown = 1f;

    ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    DiContainer? _diContainer;
    IGhostCoreSystem? _ghostCoreSystem;
    IRagdollPhysicsCoreSystem? _ragdollPhysicsCoreSystem;
    /// <summary>
    /// Starts at minus one so that, with the default cooldown of 1, a death at time zero is already
    /// heard: 0 - (-1) &gt;= 1.
    /// </summary>
    float _lastSoundEffectTime = -1f;

    public DismemberCoreSystem() { }

    public DismemberCoreSystem(Material? dismemberMaterial, CameraShakeSettings? cameraShakeSettings, SoundEffect deathSoundEffect, float soundEffectCooldown = 1f)
    {
        _dismemberMaterial = dismemberMaterial;
        _cameraShakeSettings = cameraShakeSettings;
        // A null sound is replaced by an empty one, because injection and playback use the field
        // without a check.
        _deathSoundEffect = deathSoundEffect ?? new SoundEffect();
        _soundEffectCooldown = soundEffectCooldown;
    }

    public Material? DismemberMaterial => _dismemberMaterial;

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem, DiContainer diContainer,
        IGhostCoreSystem ghostCoreSystem, IRagdollPhysicsCoreSystem ragdollPhysicsCoreSystem)
    {
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
        _diContainer = diContainer;
        _ghostCoreSystem = ghostCoreSystem;
        _ragdollPhysicsCoreSystem = ragdollPhysicsCoreSystem;
    }

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        // The container does not reach a record nested in a system.
        _diContainer?.Inject(_deathSoundEffect);
        return Task.CompletedTask;
    }

    public void ApplyDismember(RagdollRuntimeData ragdollRuntimeData, Vector3 forcePoint, float forceMultiplier)
    {
        ArgumentNullException.ThrowIfNull(ragdollRuntimeData);
        var state = ragdollRuntimeData.State;
        // A ragdoll that is already broken up is left alone, so a second blow neither pushes the
        // parts again nor restarts the ghost.
        if (state is RagdollState.Dismembered or RagdollState.GhostPassed) return;
        // Tested before anything is changed: without a camera the ragdoll stays whole and keeps
        // its state, so a later blow can still break it.
        if (_levelExecutionCoreSystem is null || !_levelExecutionCoreSystem.TryGetCamera(out var camera) || camera is null) return;

        // Has to come before BreakUp, which pushes the bones but, unlike the accessories, does not
        // take their bodies out of kinematic mode itself.
        if (state == RagdollState.Animation) _ragdollPhysicsCoreSystem?.EnablePhysics(ragdollRuntimeData);

        var view = ragdollRuntimeData.View;
        // A missing or destroyed view skips only the break-up; sound, shake, ghost and state
        // change still go ahead.
        if (view.IsAlive()) BreakUp(view!, forcePoint, forceMultiplier);

        float now = Time.TimeSinceStart;
        // With a cooldown of 1, deaths at 5.0, 5.4 and 6.0 sound at 5.0 and 6.0: the silent one
        // does not move the stored time.
        if (now - _lastSoundEffectTime >= _soundEffectCooldown)
        {
            _deathSoundEffect.Play("");
            _lastSoundEffectTime = now;
        }

        if (_cameraShakeSettings is not null) CameraEffectsUtility.ApplyCameraShake(camera, _cameraShakeSettings, 1f);
        _ghostCoreSystem?.StartGhostEffect(ragdollRuntimeData.Id);
        ragdollRuntimeData.ApplyDismemberedState();
    }

    void BreakUp(ActiveRagdollView view, Vector3 point, float multiplier)
    {
        var accessories = view.NonJointsBodies;
        for (int i = 0; i < accessories.Count; i++)
        {
            var body = accessories[i];
            if (!body.IsAlive()) continue;
            // An impulse does not move a kinematic body, so this precedes the push.
            body.IsKinematic = false;
            var go = body.GameObject;
            var collider = go.GetComponent<Collider>();
            // A trigger passes through other colliders; as a solid one the loose accessory can
            // land on them.
            if (collider is not null) collider.IsTrigger = false;
            body.AddForce(CollisionForceCoreSystemExtensions.DirectionAway(point, body.Transform.Position) * multiplier, ForceMode.Impulse);
            var renderer = go.GetComponent<MeshRenderer>();
            if (renderer is not null && _dismemberMaterial is not null) renderer.SharedMaterial = _dismemberMaterial;
        }

        foreach (var pair in view.JointsDict)
        {
            var joint = pair.Value;
            if (!joint.IsAlive()) continue;
            var body = joint.Rigidbody;
            if (!body.IsAlive()) continue;
            // A bone without a living configurable joint skips only the reset and is pushed all
            // the same.
            if (joint.ConfigurableJoint is { } configurable && configurable.IsAlive())
                ConfigurableJointUtility.ResetJoint(configurable);
            body!.AddForce(CollisionForceCoreSystemExtensions.DirectionAway(point, joint.Transform.Position) * multiplier, ForceMode.Impulse);
        }

        var skinned = view.SkinnedMeshRenderer;
        // The accessories were painted one by one through their mesh renderers; the figure itself
        // has a single skinned renderer, painted once here.
        if (skinned.IsAlive() && _dismemberMaterial is not null) skinned!.SharedMaterial = _dismemberMaterial;
    }
}
