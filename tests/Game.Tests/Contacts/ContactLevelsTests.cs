/*
 * Plays shipped contact levels in a launched game through simulated taps and the auto player. The
 * constructor waits for the first level and finds the level loop; Start then switches to a level
 * by id, and Settle lets it run a fixed number of frames before handing over its execution data.
 * Measure condenses the world's state into one comparable value, taken before a tap and again
 * after a restart. The other tests follow gravity across a level change and time the anvil's
 * dismemberment from its contact.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Game.Tests.Ragdoll;
using Game.Tests.Starters;
using Quillfen.Services;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Testing;
using VuvIrer.Utility;

namespace Game.Tests.Contacts;

/// <summary>The shipped contact levels played from launch: what a restart half-way leaves behind, and the gravity rule.</summary>
public sealed class ContactLevelsTests : LaunchedGameTest
{
    readonly AutoPlayer _player;
    readonly ILevelExecutionCoreSystem _loop;

    public ContactLevelsTests() : base("contact-levels")
    {
        _player = new AutoPlayer(_host);
        Assert.True(_player.WaitForFirstLevel());
        _loop = _player.FindLevelLoop()!;
    }

    /// <summary>
    /// Resolved anew on each use from the active scene's container, so it follows the scene that is
    /// loaded at that moment instead of holding on to an earlier instance.
    /// </summary>
    CollisionDetectionCoreSystem Collisions =>
        (CollisionDetectionCoreSystem)SceneContext.Find(_host.World.ActiveScene)!.Container.Resolve<ICollisionDetectionCoreSystem>();

    /// <summary>
    /// FindIndex gives -1 for an unknown id, and the assertion turns that into a readable failure
    /// before the index is used.
    /// </summary>
    LevelExecutionData Start(string id)
    {
        int index = Array.FindIndex(_loop.Levels, l => l.Id == id);
        Assert.True(index >= 0, $"no level {id}");
        _loop.StartLevel(index);
        return Settle(id);
    }

    LevelExecutionData Settle(string id)
    {
        // Both a first start and a restart are given the same ten frames, so footprints taken
        // after them compare the level at the same age. The id check catches a loop that has moved
        // on to a different level.
        _host.RunFrames(10);
        var level = _loop.ExecutionData.CurrentValue!;
        Assert.Equal(id, level.LevelSettings!.Id);
        return level;
    }

    /// <summary>Everything a level's records may leave running or changed in the world.</summary>
    readonly record struct Footprint(int Hooks, int ContactListeners, Vector3 Gravity, int GravityOwners, int Joints, int Lines, int Tweens);

    Footprint Measure()
    {
        int joints = 0, lines = 0;
        foreach (var root in _host.World.ActiveScene.GetRootObjects())
        {
            // Counts over whole object trees in the active scene, so a joint or line is found
            // wherever a record attached it. Lines count only while enabled.
            joints += root.GetComponentsInChildren<SpringJoint>().Length + root.GetComponentsInChildren<FixedJoint>().Length;
            lines += root.GetComponentsInChildren<LineRenderer>().Count(l => l.Enabled);
        }
        return new Footprint(Collisions.WatchedHandlerCount, Collisions.ContactListenerCount, Physics.Gravity, GravityOverrideUtility.OwnerCount,
            joints, lines, _host.World.Tweens.ActiveCount);
    }

    void Tap(LevelExecutionData level, string name)
    {
        // Looks the target up in the auto player's plan by object name, which must occur there
        // exactly once. The world position is projected through the level's camera, and the press
        // is held for two frames before its release.
        var step = Assert.Single(AutoPlayPlan.For(level), s => s.Target.GameObject.Name == name);
        var s = level.Camera!.WorldToScreenPoint(step.Target.Bounds.Center);
        var at = new Vector2(s.X, s.Y);
        _host.PressAt(at);
        _host.RunFrames(2);
        _host.ReleaseAt(at);
    }

    /// <summary>
    /// The frame counts stop each level after its tap has taken effect but before a ragdoll is
    /// dismembered, which the test asserts. If a level's timing changes, they may need adjusting.
    /// The restarted level must match the fresh footprint in each field and still be winnable
    /// without logged errors.
    /// </summary>
    [Theory]
    [InlineData("Anvil", "Anvil", 4)]
    [InlineData("Spikes", "Glove", 3)]
    [InlineData("HangingMan", "RopeLeft", 5)]
    [InlineData("WreckingBall", "Ball", 3)]
    public void Restarting_half_way_leaves_no_force_loop_joint_line_gravity_change_or_hook_behind(string id, string tap, int framesAfterTap)
    {
        var level = Start(id);
        var fresh = Measure();
        Tap(level, tap);
        _host.RunFrames(framesAfterTap);
        Assert.All(level.RagdollDict.Values, r => Assert.NotEqual(RagdollState.Dismembered, r.State));
        _loop.RestartLevel();
        var again = Settle(id);
        // A different execution data object proves that the restart built a new level, so the
        // footprint isn't simply that of the old one.
        Assert.NotSame(level, again);
        Assert.Equal(fresh, Measure());

        var result = _player.PlayCurrentLevel();
        Assert.True(result.Won, result.ToString());
        var next = _loop.ExecutionData.CurrentValue!;
        Assert.NotEqual(id, next.LevelSettings!.Id);
        Assert.Empty(_host.LogSink.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void The_punch_level_raises_gravity_to_1_21_times_for_its_length_and_the_next_level_has_exactly_the_original()
    {
        var original = Physics.Gravity;
        var level = Start("Spikes");
        // The raised value is compared with a small tolerance because it comes from a
        // multiplication, while the value after the level must equal the saved one exactly.
        Assert.True(Vector3.Distance(original * 1.21f, Physics.Gravity) < 1e-4f, $"{Physics.Gravity}");
        var result = _player.PlayCurrentLevel();
        Assert.True(result.Won, result.ToString());
        Assert.NotSame(level, _loop.ExecutionData.CurrentValue);
        Assert.Equal(original, Physics.Gravity);
    }

    [Fact]
    public void The_anvil_dismembers_the_figure_at_its_contact_a_moment_after_it_lands_on_it()
    {
        var level = Start("Anvil");
        var ragdoll = level.MainRagDoll!;
        var anvil = level.LevelView!.Transform.Find("Anvil")!.GetComponent<Rigidbody>()!;
        // The anvil hangs as a kinematic body and the tap must let it go, otherwise it could never
        // fall on the figure.
        Assert.True(anvil.IsKinematic);
        Tap(level, "Anvil");
        Assert.False(anvil.IsKinematic);
        var hit = false;
        float contactTime = -1f;
        Collisions.OnRagdollCollision += OnContact;
        void OnContact(RagdollCollisionData d)
        {
            // Only the first contact sets the time, with -1 meaning none yet. Later contacts of
            // the same fall would otherwise move the start of the measured delay.
            if (contactTime < 0f) contactTime = Time.TimeSinceStart;
            hit = true;
        }
        try
        {
            Assert.True(_host.RunUntil(() => ragdoll.State == RagdollState.Dismembered, 120), "the anvil dismembers the figure");
        }
        finally
        {
            Collisions.OnRagdollCollision -= OnContact;
        }
        Assert.True(hit);
        Assert.InRange(Time.TimeSinceStart - contactTime, 0.14f, 0.2f);
        Assert.Equal(12, anvil.SolverIterations);
    }
}
