/*
 * Runs small physics scenes and checks the contact side of the engine: collision and trigger
 * callbacks, rebound, and the ways to ignore layers or pairs. Each test sets up a floor, balls or
 * boxes through PhysicsFixture, steps the simulation, then reads the events kept by
 * ContactRecorder components or the bodies' final positions. A step is 1/50 s, so 50 steps are one
 * second. The fixture belongs to one test and is disposed after it.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.PhysicsLayer;

public class ContactTests : IDisposable
{
    readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_ball_dropped_on_the_floor_reports_enter_with_point_relative_velocity_and_impulse_then_exit_when_it_bounces_off()
    {
        var floor = _f.Floor();
        var floorRec = floor.AddComponent<ContactRecorder>();
        var ball = _f.Ball(new Vector3(0, 1.5f, 0), 0.25f, mass: 2f);
        var rec = ball.GameObject.AddComponent<ContactRecorder>();
        _f.Steps(60);
        var enter = Assert.Single(rec.Events, e => e.Kind == "enter");
        Assert.Equal("Floor", enter.Other);
        Assert.Equal(0f, enter.Point.Y, 1);
        Assert.True(Vector3.Dot(enter.Normal, Vector3.UnitY) > 0.99f, $"normal {enter.Normal} pushes the ball up");
        // Fell 1.25 m: about 5 m/s, the floor moving up relative to the ball.
        Assert.InRange(enter.RelativeVelocity.Y, 4.2f, 5.5f);
        // The impact stops the ball: impulse about m·v upward on the ball.
        Assert.InRange(enter.Impulse.Y, 6f, 12f);
        var floorEnter = Assert.Single(floorRec.Events, e => e.Kind == "enter");
        Assert.Equal("Ball", floorEnter.Other);
        // Each side gets the contact from its own point of view: the floor's normal points down,
        // and its impulse is the ball's with the sign turned.
        Assert.True(floorEnter.Normal.Y < -0.99f);
        Assert.Equal(-enter.Impulse.Y, floorEnter.Impulse.Y, 3);

        // VelocityChange ignores the mass, so the ball leaves at about 8 m/s and is well clear
        // within 10 steps.
        ball.AddForce(new Vector3(0, 8, 0), ForceMode.VelocityChange);
        _f.Steps(10);
        Assert.Equal(1, rec.Count("exit"));
        Assert.Equal(1, floorRec.Count("exit"));
    }

    [Fact]
    public void Bounciness_of_the_materials_decides_the_rebound()
    {
        var floor = _f.Floor();
        // Maximum lets 0.8 win over a less bouncy floor. The centre falls 2.75 m, and the height
        // regained goes with the square of the speed: 0.64 × 2.75 is about 1.76 m, a peak near 2
        // m.
        var bouncy = new PhysicMaterial("Bouncy") { Bounciness = 0.8f, BounceCombine = PhysicMaterialCombine.Maximum };
        var ball = _f.Ball(new Vector3(0, 3f, 0), 0.25f);
        ball.GetComponent<SphereCollider>()!.Material = bouncy;
        float peakAfterBounce = 0f;
        bool bounced = false;
        _f.Steps(150, () =>
        {
            // The peak counts only once the ball moves upward; otherwise the starting height of 3
            // would be the maximum.
            if (ball.Velocity.Y > 0.5f) bounced = true;
            if (bounced) peakAfterBounce = MathF.Max(peakAfterBounce, ball.Transform.Position.Y);
        });
        Assert.True(bounced);
        Assert.InRange(peakAfterBounce, 1.2f, 2.6f);
    }

    [Fact]
    public void Static_geometry_and_kinematic_bodies_report_no_collisions_with_each_other()
    {
        var floor = _f.Floor();
        var rec = floor.AddComponent<ContactRecorder>();
        // Both boxes overlap the floor and each other from the start, so any reporting between
        // such pairs would show up at once.
        var k = _f.Box(new Vector3(0, 0.2f, 0), name: "Kinematic");
        k.IsKinematic = true;
        var k2 = _f.Box(new Vector3(0.3f, 0.2f, 0), name: "Kinematic2");
        k2.IsKinematic = true;
        var kRec = k.GameObject.AddComponent<ContactRecorder>();
        _f.Steps(10);
        Assert.Empty(rec.Events);
        Assert.Empty(kRec.Events);
    }

    [Theory]
    [InlineData(false, false)] // dynamic body through a static trigger
    [InlineData(true, true)]   // kinematic body through a kinematic trigger: our own overlap test
    [InlineData(true, false)]  // kinematic body through a static trigger
    public void Triggers_report_enter_and_exit_once_and_push_nothing(bool kinematicMover, bool kinematicTrigger)
    {
        // The zone spans -1 to 1 on x and the mover starts at -4, so it begins outside, crosses
        // the zone and ends outside.
        var zone = new GameObject("Zone");
        var zc = zone.AddComponent<BoxCollider>();
        zc.Size = new Vector3(2, 2, 2);
        zc.IsTrigger = true;
        if (kinematicTrigger) zone.AddComponent<Rigidbody>().IsKinematic = true;
        var zoneRec = zone.AddComponent<ContactRecorder>();
        var mover = _f.Ball(new Vector3(-4, 0, 0), 0.3f, name: "Mover");
        mover.UseGravity = false;
        mover.IsKinematic = kinematicMover;
        var moverRec = mover.GameObject.AddComponent<ContactRecorder>();
        _f.Steps(1);
        // A dynamic mover gets 4 m/s for 2 s, a kinematic one 0.08 m in each of 100 steps. Both
        // cover 8 m and end near x = 4, so the same checks serve each case.
        if (!kinematicMover) mover.Velocity = new Vector3(4, 0, 0);
        for (int i = 0; i < 100; i++)
        {
            if (kinematicMover) mover.Transform.Position += new Vector3(0.08f, 0, 0);
            _f.Steps(1);
        }
        Assert.True(mover.Transform.Position.X > 3.5f, "the trigger did not stop the mover");
        // Comparing the whole list also fails on repeated events and on ordinary collision events.
        Assert.Equal(new[] { "trigger-enter", "trigger-exit" }, zoneRec.Events.Select(e => e.Kind));
        Assert.Equal(new[] { "trigger-enter", "trigger-exit" }, moverRec.Events.Select(e => e.Kind));
        Assert.Equal("Mover", zoneRec.Events[0].Other);
        Assert.Equal("Zone", moverRec.Events[0].Other);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_run()
    {
        _f.Floor();
        var ball = _f.Ball(new Vector3(0, 0.6f, 0), 0.25f);
        // Thrower is added before the recorder, so the recorder's callback is at stake when
        // Thrower fails.
        ball.GameObject.AddComponent<Thrower>();
        var rec = ball.GameObject.AddComponent<ContactRecorder>();
        _f.Steps(30);
        Assert.Equal(1, rec.Count("enter"));
        // The text may be in the log message or in the exception attached to the entry; either
        // counts.
        Assert.Contains(_f.Host.LogSink.Entries, e => e.Message.Contains("boom", StringComparison.Ordinal) || (e.Exception?.Message.Contains("boom", StringComparison.Ordinal) ?? false));
    }

    sealed class Thrower : Behaviour
    {
        public override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Ignored_layers_and_ignored_pairs_let_a_body_fall_through(bool byLayer, bool byPair)
    {
        var floor = _f.Floor(layer: 7);
        var ball = _f.Ball(new Vector3(0, 1f, 0), 0.25f);
        if (byLayer)
        {
            var m = new LayerCollisionMatrix();
            m.SetCollides(0, 7, false);
            Physics.LayerCollisionMatrix = m;
            // Set as (0, 7) but read as (7, 0), so the order of the layers must not matter.
            Assert.True(Physics.GetIgnoreLayerCollision(7, 0));
        }
        if (byPair) Physics.IgnoreCollision(floor.GetComponent<BoxCollider>()!, ball.GetComponent<SphereCollider>()!);
        // In one second of free fall the ball drops about 4.9 m, from 1 to about -3.9, far below
        // the -1 checked here.
        _f.Steps(50);
        Assert.True(ball.Transform.Position.Y < -1f, $"ball at {ball.Transform.Position.Y}");
    }

    [Fact]
    public void Ignoring_a_touching_pair_drops_the_contact_at_once()
    {
        var floor = _f.Floor();
        var ball = _f.Ball(new Vector3(0, 0.25f, 0), 0.25f);
        // The ball starts resting on the floor, so this lets a lasting contact build up before the
        // pair is ignored.
        _f.Steps(30);
        Assert.Equal(0.25f, ball.Transform.Position.Y, 1);
        Physics.IgnoreCollision(floor.GetComponent<BoxCollider>()!, ball.GetComponent<SphereCollider>()!);
        // In 0.4 s a free ball falls about 0.8 m; one still held by the old contact would stay
        // near 0.25.
        _f.Steps(20);
        Assert.True(ball.Transform.Position.Y < 0f);
        Physics.IgnoreCollision(floor.GetComponent<BoxCollider>()!, ball.GetComponent<SphereCollider>()!, false);
        Assert.False(Physics.GetIgnoreCollision(floor.GetComponent<BoxCollider>()!, ball.GetComponent<SphereCollider>()!));
    }

    [Fact]
    public void A_destroyed_collider_leaves_the_pairs_it_was_ignored_in_and_a_disabled_one_keeps_them()
    {
        var floor = _f.Floor().GetComponent<BoxCollider>()!;
        var a = _f.Ball(new Vector3(0, 1f, 0), 0.25f).GetComponent<SphereCollider>()!;
        var b = _f.Ball(new Vector3(2, 1f, 0), 0.25f).GetComponent<SphereCollider>()!;
        Physics.IgnoreCollision(floor, a);
        Physics.IgnoreCollision(floor, b);
        Physics.IgnoreCollision(a, b);
        // Three pairs are ignored here, two of them with a. The count is read and not assumed, and
        // must drop by exactly 2 when a is destroyed.
        int before = World.Current.PhysicsWorld.IgnoredPairCount;

        b.Enabled = false;
        // The step lets the simulation run while b is disabled, so that its pair is tested across
        // a real absence.
        _f.Steps(1);
        b.Enabled = true;
        Assert.True(Physics.GetIgnoreCollision(floor, b));

        EngineObject.Destroy(a.GameObject);
        _f.Steps(1);
        Assert.Equal(before - 2, World.Current.PhysicsWorld.IgnoredPairCount);
        Assert.True(Physics.GetIgnoreCollision(floor, b));
    }
}
