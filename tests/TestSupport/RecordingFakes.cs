using System.Numerics;
using Game.Game;
using QFL.Services;
using Quillfen.Services;
using R3;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace TestSupport;

/// <summary>
/// A level loop stand-in: publishes the running level a test sets (or another's), records what it is asked, and
/// raises level starts when told.
/// </summary>
public sealed class FakeLevelExecution : Initializable, ILevelExecutionCoreSystem
{
    readonly ReadOnlyReactiveProperty<LevelExecutionData?>? _running;
    int? _started;

    public readonly ReactiveProperty<LevelExecutionData?> Property = new(null);
    /// <summary>"start N" and "restart", in the order asked.</summary>
    public readonly List<string> Calls = new();
    public LevelSettings[] LevelsArray = Array.Empty<LevelSettings>();
    /// <summary>Records the start, then throws.</summary>
    public bool FailStart;
    public int Restarts;

    public FakeLevelExecution() { }

    /// <summary>Publishes a running level that another owns (a fixture's) instead of its own.</summary>
    public FakeLevelExecution(ReadOnlyReactiveProperty<LevelExecutionData?> running) { _running = running; }

    public ReadOnlyReactiveProperty<LevelExecutionData?> ExecutionData => _running ?? Property;
    public LevelSettings[] Levels => (LevelSettings[])LevelsArray.Clone();
    public event Action<LevelExecutionData>? OnLevelStarted;
    public event Action<LevelEndReason>? OnLevelCompleted { add { } remove { } }

    public void StartLevel(int levelIndex)
    {
        Calls.Add("start " + levelIndex);
        if (FailStart) throw new InvalidOperationException("the level's data is broken");
    }

    public void RestartLevel()
    {
        Calls.Add("restart");
        Restarts++;
    }

    public int GetCurrentLevelIndex() => _started ?? ExecutionData.CurrentValue?.LevelIndex ?? 0;

    /// <summary>Sets the running level to a bare one at that index, or to none.</summary>
    public void Publish(int? levelIndex) =>
        Property.Value = levelIndex is { } i ? new LevelExecutionData(null, null, i, "ragdoll", new(), null) : null;

    /// <summary>Raises a level start at that index without a running level, as listeners of the event only see it.</summary>
    public void RaiseStarted(int levelIndex)
    {
        _started = levelIndex;
        OnLevelStarted?.Invoke(null!);
    }
}

/// <summary>Counts what is played and stopped, and records the start-up calls.</summary>
public sealed class RecordingAudio : Initializable, IAudioService
{
    public readonly List<(AudioID Id, string UniqueId)> OneShots = new(), Loops = new(), Stops = new();
    /// <summary>"mixer" and "warm up ..." in the order asked.</summary>
    public readonly List<string> Calls = new();
    /// <summary>The mixer's set-up throws after it is recorded.</summary>
    public bool FailMixer;

    public void InitializeMixer()
    {
        Calls.Add("mixer");
        if (FailMixer) throw new InvalidOperationException("the mixer asset is broken");
    }
    public void WarmUpSources(bool warmUpSoundsPool, bool warmUp3DSoundsPool, bool warmUpMusicInstance) =>
        Calls.Add($"warm up {warmUpSoundsPool} {warmUp3DSoundsPool} {warmUpMusicInstance}");
    public AudioData? GetAudioData(AudioID audioID) => null;
    public void PlaySoundOneShotAtPoint(AudioID audioID, Vector3 position, string uniqueId) => OneShots.Add((audioID, uniqueId));
    public void PlaySoundOneShot(AudioID audioID, string uniqueId) => OneShots.Add((audioID, uniqueId));
    public void StartPlayMusic(AudioID audioID, float fadeInDuration) { }
    public void PlaySoundLoop(AudioID audioID, string uniqueId) => Loops.Add((audioID, uniqueId));
    public void StopSound(AudioID audioID, string uniqueId) => Stops.Add((audioID, uniqueId));
    public void StopAllSounds() { }
    public bool MusicMode => true;
    public void ChangeMusicMode(bool mode, bool withFade) { }
    public bool SoundsMode => true;
    public void ChangeSoundsMode(bool mode, bool withFade) { }
}

public sealed class RecordingHaptics : Initializable, IHapticService
{
    public int Vibrations;
    public readonly List<HapticType> Patterns = new();
    /// <summary>Set-ups asked; with <see cref="FailInitialize"/> each throws after it is counted.</summary>
    public int Initializations;
    public bool FailInitialize;

    public bool IsHapticsActive => true;
    public void InitializeHaptics()
    {
        Initializations++;
        if (FailInitialize) throw new InvalidOperationException("the vibration library is missing");
    }
    public void SetHapticsActive(bool active, bool playHapticOnOff) { }
    public void PlayHaptic(HapticType type) => Patterns.Add(type);
    public void Vibrate() => Vibrations++;
    public void PlayDefaultVibration() => Vibrations++;
}

/// <summary>Switches a ragdoll the way the ragdoll physics core system does: bodies, masses, drags, joints, state.</summary>
public sealed class TestRagdollPhysics : Initializable, IRagdollPhysicsCoreSystem
{
    public RagdollPhysicsSettings Settings;
    public int EnableCalls;

    public TestRagdollPhysics(RagdollPhysicsSettings settings) { Settings = settings; }

    public void InitializeRagdolls(Dictionary<string, RagdollRuntimeData> ragdolls)
    {
        foreach (var (id, r) in ragdolls)
        {
            foreach (var (code, joint) in r.View!.JointsDict) joint.InitializeInRagdoll(id, code);
            if (r.State != RagdollState.Animation) EnablePhysics(r); else DisablePhysics(r);
        }
    }

    public void EnablePhysics(RagdollRuntimeData ragdoll)
    {
        EnableCalls++;
        foreach (var (code, joint) in ragdoll.View!.JointsDict)
        {
            joint.Rigidbody!.IsKinematic = false;
            Settings.JointSettingsDictionary.TryGetValue(code, out var o);
            ApplyJointSettings(joint, o);
        }
        ragdoll.ApplyPhysicsState();
    }

    public void DisablePhysics(RagdollRuntimeData ragdoll)
    {
        foreach (var joint in ragdoll.View!.JointsDict.Values)
        {
            joint.Rigidbody!.IsKinematic = true;
            if (joint.ConfigurableJoint is { } cj) ConfigurableJointUtility.ResetJoint(cj);
        }
        ragdoll.ApplyAnimationState();
    }

    public void OverrideSettings(RagdollPhysicsSettings physicsSettings, bool forceApply) => Settings = physicsSettings;
    public void ResetSettings(bool forceApply) { }

    public void ApplyJointSettings(JointView jointView, RagdollJointOverrideSettings? o)
    {
        var rb = jointView.Rigidbody!;
        rb.Mass = Settings.GetMass(o);
        rb.Drag = Settings.Drag;
        rb.AngularDrag = Settings.AngularDrag;
        if (jointView.ConfigurableJoint is not null) jointView.ConfigureJoint(Settings.GetJointSettings(o));
    }
}
