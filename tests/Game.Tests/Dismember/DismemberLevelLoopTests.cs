/*
 * Follows a dismember through the real level loop, from the start of a level to its win.
 * StartLevel sets up a table of two levels, starts the loop's systems, adds the ghost and
 * dismember systems with the loop as their level, and then runs the first level. The test breaks
 * the main ragdoll apart, advances the host past the three-second delay and reads the result from
 * the ragdoll's state and the loop's journal.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Game.Game;
using Game.Tests.LevelLoop;
using Game.Tests.Ragdoll;
using QFL.Services;
using Quillfen.Game;
using Quillfen.Services;
using VuvIrer;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using static Game.Tests.LevelLoop.LevelLoopFixture;

namespace Game.Tests.Dismember;

/// <summary>The dismember system inside a level built and run by the real level loop and ragdoll physics.</summary>
public sealed class DismemberLevelLoopTests : IDisposable
{
    readonly LevelLoopFixture _f = new();
    readonly RecordingAudio _audio = new();
    /// <summary>
    /// Both systems are assigned in StartLevel, so a test must call it first; Dispose releases
    /// them.
    /// </summary>
    GhostCoreSystem _ghosts = null!;
    DismemberCoreSystem _dismember = null!;

    public void Dispose()
    {
        ((IInitializable)_dismember).Release();
        ((IInitializable)_ghosts).Release();
        _f.Dispose();
    }

    void StartLevel()
    {
        _f.Scenario.Setup(_f.Table(new[] { _f.Level("1", Doll(RagdollId.ragdoll, 0)), _f.Level("2", Doll(RagdollId.ragdoll, 0)) }));
        _f.StartSystems();
        // The recording services are bound on a separate container built over the loop's, and both
        // systems get this one.
        var di = new DiContainer(_f.Container);
        di.Bind<IAudioService>().FromInstance(_audio);
        di.Bind<IHapticService>().FromInstance(new RecordingHaptics());
        var ghost = GhostTemplateBuilder.Build(null, null);
        ghost.SetActive(false);
        _ghosts = new GhostCoreSystem(new[] { KeyValuePair.Create("ragdoll", ghost.GetComponent<GhostView>()!) });
        _ghosts.Construct(_f.Loop, di);
        _f.Start(_ghosts);
        _dismember = new DismemberCoreSystem(new Material(), SettingsAsset.CreateInstance<CameraShakeSettings>(), new SoundEffect(AudioID.Death));
        _dismember.Construct(_f.Loop, di, _ghosts, _f.Physics);
        _f.Start(_dismember);

        _f.Loop.StartLevel(0);
        // The view comes from the running level, so the camera can be added only after StartLevel
        // of the loop. It is needed because a dismember does nothing without one.
        var view = _f.Running.LevelView!;
        var camera = new GameObject("Camera");
        camera.Transform.SetParent(view.Transform, false);
        camera.Transform.Position = new Vector3(0f, 1.5f, -6f);
        DismemberFixture.SetField(view, "_camera", camera.AddComponent<Camera>());
        _f.Host.RunFrames(3);
    }

    [Fact]
    public void An_animated_main_ragdoll_breaks_apart_and_three_seconds_later_the_loop_counts_it_passed_and_wins()
    {
        StartLevel();
        var ragdoll = _f.Running.MainRagDoll!;
        Assert.Equal(RagdollState.Animation, ragdoll.State);
        var head = ragdoll.View!.JointsDict[JointCode.Head];

        // The blow comes from half a unit in front of the root bone, on the camera's side, so the
        // root is thrown along +z.
        _dismember.ApplyDismember(ragdoll, ragdoll.View.RootJointView!.Transform.Position + new Vector3(0f, 0f, -0.5f), 30f);

        Assert.Equal(RagdollState.Dismembered, ragdoll.State);
        Assert.False(head.Rigidbody!.IsKinematic);
        Assert.Null(head.ConfigurableJoint!.ConnectedBody);
        Assert.Single(_audio.OneShots);
        Assert.True(_ghosts.TryGetGhost("ragdoll", out var ghost) && ghost!.GameObject.ActiveSelf);

        // At 2.8 s the delay is still running; another 0.4 s brings the total to 3.2 s, past the
        // three seconds.
        _f.Host.RunSeconds(2.8f);
        Assert.Equal(RagdollState.Dismembered, ragdoll.State);
        Assert.DoesNotContain("completed Win", _f.Journal);
        _f.Host.RunSeconds(0.4f);
        Assert.Equal(RagdollState.GhostPassed, ragdoll.State);
        Assert.Contains("completed Win", _f.Journal);
    }
}
