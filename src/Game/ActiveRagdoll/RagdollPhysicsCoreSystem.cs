/*
 * Moves ragdoll bones between kinematic and dynamic and writes mass, drag and joint settings onto
 * them. EnablePhysics walks a ragdoll's joints and hands each one, with its override, to
 * ApplyJointSettings; DisablePhysics undoes this and frees the joints. Both also move the
 * ragdoll's state, which InitializeRagdolls and ReapplyToSimulated read to decide what to do. The
 * settings in force are one shared field for all ragdolls, changed by OverrideSettings and
 * ResetSettings. Construct has to supply the level system before a forced change can reach
 * ragdolls already in play.
 */
using System.Globalization;
using Engine;
using Quillfen.Services;
using VuvIrer.CoreSystems;

namespace VuvIrer.ActiveRagdoll;

/// <summary>
/// Switches ragdolls between animated (kinematic bones) and simulated (dynamic bones on configurable joints) and
/// applies the active physics settings, which level records may replace for a while.
/// </summary>
[Serializable]
public class RagdollPhysicsCoreSystem : Initializable, IRagdollPhysicsCoreSystem
{
    [SerializeField] RagdollPhysicsSettings? _defaultPhysicsSettings;

    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    /// <summary>
    /// The settings currently in force: the defaults or a level's replacement. It is null before
    /// initialization, when ActiveSettings falls back to the defaults.
    /// </summary>
    [NonSerialized] RagdollPhysicsSettings? _physicsSettings;

    public RagdollPhysicsCoreSystem() { }

    /// <summary>For code-made installers and tests; content files set the same field.</summary>
    public RagdollPhysicsCoreSystem(RagdollPhysicsSettings? defaultPhysicsSettings) => _defaultPhysicsSettings = defaultPhysicsSettings;

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

    /// <summary>The settings in force.</summary>
    public RagdollPhysicsSettings? ActiveSettings => _physicsSettings ?? _defaultPhysicsSettings;

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        if (_defaultPhysicsSettings is null) Log.Error($"{nameof(RagdollPhysicsCoreSystem)} has no default {nameof(RagdollPhysicsSettings)}");
        // Initializing again also drops a replacement set by OverrideSettings.
        _physicsSettings = _defaultPhysicsSettings;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Tells each joint its ragdoll id and bone code, then brings the bodies in line with the state
    /// the ragdoll already has. A ragdoll without a view is logged and skipped, and the others go
    /// on.
    /// </summary>
    public void InitializeRagdolls(Dictionary<string, RagdollRuntimeData> ragdolls)
    {
        if (ragdolls is null) return;
        foreach (var (id, ragdoll) in ragdolls)
        {
            var view = ViewOf(ragdoll);
            if (view is null) continue;
            foreach (var (code, joint) in view.JointsDict)
                if (joint.IsAlive()) joint.InitializeInRagdoll(id, code);
            // States other than Animation go through EnablePhysics, which itself leaves
            // Dismembered and GhostPassed ragdolls untouched.
            if (ragdoll.State != RagdollState.Animation) EnablePhysics(ragdoll);
            else DisablePhysics(ragdoll);
        }
    }

    /// <summary>
    /// Makes every bone dynamic with the active settings and sets the state to Physics. A ragdoll that is already
    /// Dismembered or GhostPassed stays as it is: a late record must not pull a broken ragdoll back into play.
    /// </summary>
    public void EnablePhysics(RagdollRuntimeData ragdollRuntimeData)
    {
        if (ragdollRuntimeData is null)
        {
            Log.Error("EnablePhysics: no ragdoll");
            return;
        }
        if (ragdollRuntimeData.State is RagdollState.Dismembered or RagdollState.GhostPassed) return;
        var view = ViewOf(ragdollRuntimeData);
        if (view is null) return;
        var settings = ActiveSettings;
        foreach (var (code, joint) in view.JointsDict)
        {
            if (!joint.IsAlive())
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Null joint {0}", code));
                continue;
            }
            var body = joint.Rigidbody;
            if (!body.IsAlive())
            {
                Log.Error($"Ragdoll {ragdollRuntimeData.Id}: bone {code} has no body and is skipped");
                continue;
            }
            body!.IsKinematic = false;
            // Preset to null because with no settings the lookup below is skipped and would assign
            // nothing. Null means that the bone uses the defaults.
            RagdollJointOverrideSettings? overrides = null;
            settings?.JointSettingsDictionary.TryGetValue(code, out overrides);
            ApplyJointSettings(joint, overrides);
        }
        // Reached even when some bones were skipped, so the ragdoll counts as simulated with the
        // bones it has.
        ragdollRuntimeData.ApplyPhysicsState();
    }

    /// <summary>Makes every bone kinematic, frees its joint and sets the state to Animation.</summary>
    public void DisablePhysics(RagdollRuntimeData ragdollRuntimeData)
    {
        if (ragdollRuntimeData is null)
        {
            Log.Error("DisablePhysics: no ragdoll");
            return;
        }
        // There is no state check here, unlike in EnablePhysics: a Dismembered or GhostPassed
        // ragdoll is also set back to Animation.
        var view = ViewOf(ragdollRuntimeData);
        if (view is null) return;
        foreach (var (code, joint) in view.JointsDict)
        {
            if (!joint.IsAlive())
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Null joint {0}", code));
                continue;
            }
            if (joint.Rigidbody.IsAlive()) joint.Rigidbody!.IsKinematic = true;
            else Log.Error($"Ragdoll {ragdollRuntimeData.Id}: bone {code} has no body and is skipped");
            // The joint is reset even if the bone has no body. The hips of the built figure have
            // no joint and pass by here.
            if (joint.ConfigurableJoint is { } configurable) ConfigurableJointUtility.ResetJoint(configurable);
        }
        ragdollRuntimeData.ApplyAnimationState();
    }

    /// <summary>
    /// Null settings mean the defaults. Without forceApply, bones already simulated keep their old
    /// values until physics is enabled on them again or ApplyJointSettings is called for them.
    /// </summary>
    public void OverrideSettings(RagdollPhysicsSettings physicsSettings, bool forceApply)
    {
        _physicsSettings = physicsSettings ?? _defaultPhysicsSettings;
        if (forceApply) ReapplyToSimulated();
    }

    public void ResetSettings(bool forceApply)
    {
        _physicsSettings = _defaultPhysicsSettings;
        if (forceApply) ReapplyToSimulated();
    }

    /// <summary>
    /// Writes the settings in force to one bone; null overrides give the default mass and joint
    /// settings. It does nothing without settings or a live body, and a bone without a joint, such
    /// as the hips, still gets mass and drag.
    /// </summary>
    public void ApplyJointSettings(JointView jointView, RagdollJointOverrideSettings? jointOverrideSettings)
    {
        if (!jointView.IsAlive()) return;
        var settings = ActiveSettings;
        var body = jointView.Rigidbody;
        if (settings is null || !body.IsAlive()) return;
        body!.Mass = settings.GetMass(jointOverrideSettings);
        body.Drag = settings.Drag;
        body.AngularDrag = settings.AngularDrag;
        if (jointView.ConfigurableJoint is not null) jointView.ConfigureJoint(settings.GetJointSettings(jointOverrideSettings));
    }

    /// <summary>
    /// Goes through the current level's ragdolls and runs EnablePhysics again on those in the
    /// Physics state. Animated ones are left out, since EnablePhysics would make them fall; they
    /// get the new settings when they are next enabled. Without a current level there is nothing to
    /// update.
    /// </summary>
    void ReapplyToSimulated()
    {
        var level = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
        if (level is null) return;
        foreach (var ragdoll in level.RagdollDict.Values)
            if (ragdoll is { State: RagdollState.Physics }) EnablePhysics(ragdoll);
    }

    /// <summary>
    /// Callers treat null as "skip this ragdoll"; the log line is written here, so they add none. A
    /// null ragdoll is accepted too and logged with an empty id.
    /// </summary>
    static ActiveRagdollView? ViewOf(RagdollRuntimeData ragdoll)
    {
        var view = ragdoll?.View;
        if (view is null) Log.Error($"Ragdoll {ragdoll?.Id} has no {nameof(ActiveRagdollView)} and is skipped");
        return view;
    }
}

/// <summary>
/// Lets a caller pick the mode with a bool: true enables physics, false disables it.
/// </summary>
public static class RagdollPhysicsCoreSystemExtensions
{
    public static void SetPhysicsMode(this IRagdollPhysicsCoreSystem physicsCoreSystem, RagdollRuntimeData ragdollRuntimeData, bool mode)
    {
        ArgumentNullException.ThrowIfNull(physicsCoreSystem);
        if (mode) physicsCoreSystem.EnablePhysics(ragdollRuntimeData);
        else physicsCoreSystem.DisablePhysics(ragdollRuntimeData);
    }
}

/// <summary>
/// Holds a collision helper for ragdoll views that needs no physics system; dead joints and
/// colliders are skipped without a log line.
/// </summary>
public static class RagdollViewUtility
{
    /// <summary>Ignores (or again considers) collisions between every bone's collider and the given collider.</summary>
    public static void ApplyIgnoreCollisionWithJoints(ActiveRagdollView ragdollView, Collider collider, bool ignore)
    {
        ArgumentNullException.ThrowIfNull(ragdollView);
        if (!collider.IsAlive()) return;
        foreach (var joint in ragdollView.JointsDict.Values)
            if (joint.IsAlive() && joint.Collider.IsAlive()) Physics.IgnoreCollision(joint.Collider!, collider, ignore);
    }
}
