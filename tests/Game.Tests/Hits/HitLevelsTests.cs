/*
 * Plays the shipped hit levels in the launched game, with an automatic player doing the tapping.
 * The constructor waits for the first level and keeps the level loop, through which Start picks a
 * level by id. One group of tests wins or restarts levels and looks for leftovers, comparing
 * gravity, light, errors and the counts that Measure gathers into a Footprint. The others listen
 * in on a level while it is played and check the state at the very moment of a contact.
 */
using Game.Tests.Dismember;
using Engine;
using Engine.DI;
using Game.Tests.Ragdoll;
using Game.Tests.Starters;
using Quillfen.Game;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.LevelsModules.Specific;
using VuvIrer.Messages;
using VuvIrer.Testing;
using VuvIrer.Utility;

namespace Game.Tests.Hits;

/// <summary>The shipped hit levels played from launch, and restarted while their mechanism runs.</summary>
public sealed class HitLevelsTests : LaunchedGameTest
{
    readonly AutoPlayer _player;
    readonly ILevelExecutionCoreSystem _loop;

    public HitLevelsTests() : base("hit-levels")
    {
        _player = new AutoPlayer(_host);
        // Wait first: the level loop is looked up only once a level is running, and its result is
        // used without a null check.
        Assert.True(_player.WaitForFirstLevel());
        _loop = _player.FindLevelLoop()!;
    }

    LevelExecutionData Start(string id)
    {
        // FindIndex gives -1 for an unknown id; the assertion then names the id before the index
        // is used. The execution data returned belongs to this start only, so tests read
        // CurrentValue again after a restart.
        int index = Array.FindIndex(_loop.Levels, l => l.Id == id);
        Assert.True(index >= 0, $"no level {id}");
        _loop.StartLevel(index);
        return _loop.ExecutionData.CurrentValue!;
    }

    /// <summary>
    /// A record struct compares by value, so a single Assert.Equal covers every field, and the
    /// failure text shows which one differs. To watch for another kind of leftover, add a field
    /// here and fill it in Measure.
    /// </summary>
    readonly record struct Footprint(int Objects, int Bus, int Tweens, int Waits, int WatchedHandlers, int ContactListeners,
        System.Numerics.Vector3 Gravity, int GravityOwners, int PressListeners, int IgnoredPairs, System.Numerics.Quaternion? Light);

    Footprint Measure(LevelExecutionData level)
    {
        var scene = SceneContext.Find(_host.World.ActiveScene)!;
        // Counts transforms, inactive ones included, so a hidden leftover still shows. Roots
        // carrying a GhostView or an AudioSource are left out together with their children.
        int objects = 0;
        foreach (var root in _host.World.ActiveScene.GetRootObjects())
            if (root.GetComponent<GhostView>() is null && root.GetComponent<AudioSource>() is null) objects += root.GetComponentsInChildren<Transform>(true).Length;
        int bus = 0;
        foreach (var list in MessagesUtility.Callbacks.Values) bus += list.Count;
        // Looks only at transforms under the level view; a tween on an object elsewhere in the
        // scene is not counted here.
        int tweens = 0;
        foreach (var t in level.LevelView!.GetComponentsInChildren<Transform>(true))
            if (_host.World.Tweens.IsTweening(t)) tweens++;
        var contacts = (CollisionDetectionCoreSystem)scene.Container.Resolve<ICollisionDetectionCoreSystem>();
        var input = scene.Container.Resolve<IInputCoreSystem>();
        // Reads the delegate behind the input event by name. It is null when nobody has
        // subscribed, which the footprint records as 0.
        var press = (Delegate?)DismemberFixture.GetField(input, nameof(IInputCoreSystem.OnScreenInputStart));
        return new Footprint(objects, bus, tweens, _host.World.Scheduler.PendingCount, contacts.WatchedHandlerCount, contacts.ContactListenerCount,
            Physics.Gravity, GravityOverrideUtility.OwnerCount, press?.GetInvocationList().Length ?? 0, _host.World.PhysicsWorld.IgnoredPairCount,
            scene.Container.Resolve<VuvIrer.Level.ICoreSceneReferences>().Light?.Transform.Rotation);
    }

    /// <summary>
    /// Aims at the centre of the collider's bounds as the level's camera sees it. Press and release
    /// each get a frame of their own, so the game handles them as two separate inputs.
    /// </summary>
    void Tap(LevelExecutionData level, Collider target)
    {
        var s = level.Camera!.WorldToScreenPoint(target.Bounds.Center);
        var at = new System.Numerics.Vector2(s.X, s.Y);
        _host.PressAt(at);
        _host.RunFrames(1);
        _host.ReleaseAt(at);
        _host.RunFrames(1);
    }

    [Theory]
    [InlineData("Trampoline")]
    [InlineData("Bowling")]
    [InlineData("StrengthFist")]
    [InlineData("KickFeet")]
    public void The_level_is_won_twice_in_a_row(string id)
    {
        // Read before the level starts, because a level may change gravity while it runs;
        // Trampoline, for one, uses 1.1 times the base value.
        var baseGravity = Physics.Gravity;
        var lightBefore = Light();
        // The second run begins in whatever state the first win left, so anything not cleaned up
        // can spoil it.
        for (int run = 0; run < 2; run++)
        {
            Start(id);
            var result = _player.PlayCurrentLevel();
            Assert.True(result.Won, $"run {run}: {result}");
        }
        // Gravity is compared while the won level is still the current one, so it must be back by
        // the time the level ends. The light is compared only after level 0 has started.
        Assert.Equal(baseGravity, Physics.Gravity);
        _loop.StartLevel(0);
        // The same turn (a quaternion and its negation are one rotation).
        Assert.True(lightBefore is null || MathF.Abs(System.Numerics.Quaternion.Dot(lightBefore.Value, Light()!.Value)) > 0.99999f);
        Assert.Empty(_host.LogSink.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
    }

    [Theory]
    [InlineData("Trampoline", "Bed", 1.1f, 5)]
    [InlineData("Bowling", "Ball", 1f, 5)]
    // The press anywhere stops the scale; a second later the leg is mid-kick.
    [InlineData("KickFeet", "Leg", 1f, 33)]
    public void Restarting_while_the_mechanism_runs_leaves_nothing_behind(string id, string tapped, float gravityFactor, int framesAfterTap)
    {
        var baseGravity = Physics.Gravity;
        Start(id);
        // The first measurement is taken after a restart too, and after the same 2.6 s, so both
        // footprints describe a restarted level of the same age and can be compared exactly.
        _host.RunFrames(10);
        _loop.RestartLevel();
        _host.RunSeconds(2.6f);
        var first = Measure(_loop.ExecutionData.CurrentValue!);
        Assert.True(Vector3Near(baseGravity * gravityFactor, Physics.Gravity), $"{Physics.Gravity}");

        var level = _loop.ExecutionData.CurrentValue!;
        var target = level.LevelView!.GetComponentsInChildren<Collider>().First(c => c.GameObject.Name == tapped);
        // The pose must change after the tap. Otherwise the mechanism was not running, and the
        // restart below would prove nothing.
        var pose = (target.Transform.Position, target.Transform.Rotation);
        Tap(level, target);
        _host.RunFrames(framesAfterTap);
        Assert.NotEqual(pose, (target.Transform.Position, target.Transform.Rotation));
        // The level must still be undecided here, so that the restart interrupts a running
        // mechanism and not a finished level.
        Assert.False(level.IsMainDismembered);

        _loop.RestartLevel();
        var again = _loop.ExecutionData.CurrentValue!;
        _host.RunSeconds(2.6f);
        // Equality is exact: one extra object, listener, tween or pending wait fails the test. The
        // win that follows shows that the restarted level is also still playable.
        Assert.Equal(first, Measure(again));
        Assert.True(_player.PlayCurrentLevel().Won);
        Assert.Empty(_host.LogSink.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void The_cups_on_the_tray_stay_frozen_until_the_first_contact_then_take_the_trays_velocity_and_parent()
    {
        var level = Start("Bowling");
        var transforms = level.LevelView!.GetComponentsInChildren<Transform>();
        var tray = transforms.Single(t => t.GameObject.Name == "Tray").GameObject.GetComponent<Rigidbody>()!;
        var cups = transforms.Where(t => t.GameObject.Name.StartsWith("Cup", StringComparison.Ordinal)).Select(t => t.GameObject.GetComponent<Rigidbody>()!).ToArray();
        // Assert.All passes on an empty list, so a renamed cup would otherwise make the checks
        // below pass without testing anything.
        Assert.NotEmpty(cups);
        _host.RunSeconds(1f);
        Assert.All(cups, c => Assert.True(c.IsKinematic && c.Transform.Parent == tray.Transform));

        var contacts = SceneContext.Find(_host.World.ActiveScene)!.Container.Resolve<ICollisionDetectionCoreSystem>();
        var seen = new List<(bool Kinematic, System.Numerics.Vector3 Velocity, System.Numerics.Vector3 TrayVelocity, Transform? Parent)>();
        // Records the cups at the first contact only. Handlers run in the order they were added,
        // and this one joins after the level has started, so it sees the cups after the handlers
        // added at the start have run. The tray's velocity is taken in the same instant, since
        // both change with the next physics step.
        Action<RagdollCollisionData> onContact = _ =>
        {
            if (seen.Count == 0) seen.AddRange(cups.Select(c => (c.IsKinematic, c.Velocity, tray.Velocity, c.Transform.Parent)));
        };
        contacts.OnRagdollCollision += onContact;
        try { Assert.True(_player.PlayCurrentLevel().Won); }
        finally { contacts.OnRagdollCollision -= onContact; }
        // One entry per cup shows that a contact did happen; without one the list would be empty
        // and the check below would pass.
        Assert.Equal(cups.Length, seen.Count);
        Assert.All(seen, c =>
        {
            Assert.False(c.Kinematic);
            Assert.Equal(c.TrayVelocity, c.Velocity);
            Assert.Same(tray.Transform.Parent, c.Parent);
        });
    }

    [Fact]
    public void The_balloon_tied_to_the_head_at_the_release_is_the_one_that_pops_on_the_spikes()
    {
        var level = Start("StrengthFist");
        var view = level.MainRagDoll!.View!;
        var head = view.JointsDict[JointCode.Head];
        Assert.True(level.LevelView!.TryGetReferencesArray<CollisionHandler>("balloon", out var watched));
        var handler = Assert.Single(watched!);
        var balloon = handler.GetComponent<Rigidbody>()!;
        // The watched balloon is the ragdoll's newest accessory, the one the connection record ties.
        Assert.Same(balloon, view.NonJointsBodies[^1]);
        var link = balloon.GetComponent<Joint>()!;
        // At the start the balloon's joint is tied to nothing. The link to the head appears during
        // play, so each contact below records the tie as it is at that moment.
        Assert.Null(link.ConnectedBody);

        var pops = new List<(string? Other, Rigidbody? TiedTo, bool Shown)>();
        int events = 0;
        // Climbs from the touched collider through its parents until it finds SpikeWall, so
        // hitting any part of the wall counts. If there is no such parent, the collider's own name
        // is recorded, or null when the contact has no points.
        Action<Collision> onContact = c =>
        {
            var other = c.ContactCount > 0 ? c.GetContact(0).OtherCollider : null;
            var spikes = other?.Transform;
            while (spikes is not null && spikes.GameObject.Name != "SpikeWall") spikes = spikes.Parent;
            pops.Add((spikes?.GameObject.Name ?? other?.GameObject.Name, link.ConnectedBody, balloon.GameObject.ActiveSelf));
        };
        Action<LevelEventMessageData> onEvent = m => { if (m.EventKey == "BalloonPopped") events++; };
        handler.OnCollisionEnterEvent += onContact;
        MessagesUtility.Subscribe(MessageType.LevelEvent, onEvent);
        try { Assert.True(_player.PlayCurrentLevel().Won); }
        finally
        {
            handler.OnCollisionEnterEvent -= onContact;
            MessagesUtility.Unsubscribe(MessageType.LevelEvent, onEvent);
        }
        // Its first contact is the spike wall, while tied to the head; it is hidden there, once.
        Assert.NotEmpty(pops);
        // The third value is false because the balloon is already hidden when this handler runs.
        Assert.Equal(("SpikeWall", head.Rigidbody, false), pops[0]);
        Assert.Equal(1, events);
        Assert.False(balloon.GameObject.ActiveSelf);
    }

    System.Numerics.Quaternion? Light() =>
        SceneContext.Find(_host.World.ActiveScene)!.Container.Resolve<VuvIrer.Level.ICoreSceneReferences>().Light?.Transform.Rotation;

    /// <summary>
    /// Allows a distance of 0.0001, since the scaled gravity is a product of floats.
    /// </summary>
    static bool Vector3Near(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) < 1e-4f;
}
