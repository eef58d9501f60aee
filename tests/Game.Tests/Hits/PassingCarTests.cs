/*
 * Checks a set piece in which cars drive one after another along a road and hit the ragdoll.
 * StartRoad lays the road along x, builds the car templates and the sign, and starts the module
 * with a force system that records pushes. Tests about driving step the fixture's host and read
 * the current car, speed and wheels. Tests about hits build a contact with Hit and pass it to
 * OnRagdollCollision. A frame lasts 0.02 s, and the frame counts and distances depend on that.
 */
using System.Numerics;
using Engine;
using Game.Tests.Dismember;
using Game.Tests.Ragdoll;
using Game.Tests.SetPieces;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.LevelsModules;
using VuvIrer.Props;

namespace Game.Tests.Hits;

public sealed class PassingCarTests : IDisposable
{
    readonly SetPieceFixture _f = new();

    public void Dispose() => _f.Dispose();

    sealed class Road
    {
        public HitByPassingCarModule Module = null!;
        public RecordingForces Forces = new();
        public RagdollRuntimeData Ragdoll = null!;
        public Rigidbody Sign = null!;
        public BoxCollider SignTrigger = null!, SignSolid = null!;
        public PassingCarView[] Templates = null!;
    }

    /// <summary>A car template: a kinematic trigger box with its handler and prop, and two wheels.</summary>
    static PassingCarView CarTemplate(string name)
    {
        var go = new GameObject(name);
        // Templates are parked 50 units below the road, out of the way of the spawned cars, and
        // are kinematic so they don't fall.
        go.Transform.Position = new Vector3(0f, -50f, 0f);
        go.AddComponent<Rigidbody>().IsKinematic = true;
        // The collider starts as a trigger, and the hit test relies on that to see it become solid
        // on contact.
        go.AddComponent<BoxCollider>().IsTrigger = true;
        go.AddComponent<CollisionHandler>();
        go.AddComponent<PropView>();
        var wheels = new Transform?[2];
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = new GameObject("Wheel" + i);
            wheel.Transform.SetParent(go.Transform, false);
            wheels[i] = wheel.Transform;
        }
        var car = go.AddComponent<PassingCarView>();
        // The wheels sit in a private field, so the helper sets it by name; renaming _wheels
        // breaks this setup.
        DismemberFixture.SetField(car, "_wheels", wheels);
        return car;
    }

    /// <summary>
    /// With the defaults a car covers 18.75 m while speeding up for 2.5 s and 25 m in the next 2.5
    /// s. That is 43.75 m of a 60 m road, so the 5 s limit replaces it before it arrives.
    /// </summary>
    Road StartRoad(int cars = 2, float length = 60f, float maxTimePerCar = 5f, float startSpeed = 5f, float acceleration = 2f,
        float ragdollForce = 2f, float signForce = 1f)
    {
        // The ragdoll stands 3 units and the sign 6 units to the side of the road, which runs
        // along z = 0, so hits come from the tests and not from a passing car.
        var road = new Road { Ragdoll = _f.Ragdoll(new Vector3(0f, 0f, 3f)) };
        _f.StartLevel(road.Ragdoll);
        var start = new GameObject("Start").Transform;
        start.Position = new Vector3(-length / 2f, 0f, 0f);
        var end = new GameObject("End").Transform;
        end.Position = new Vector3(length / 2f, 0f, 0f);
        road.Templates = Enumerable.Range(0, cars).Select(i => CarTemplate("Car" + i)).ToArray();
        // The top speed is 10 for each car. With an acceleration of 0 a car keeps its start speed,
        // which gives tests a fixed speed to calculate with.
        var settings = road.Templates.Select(t => (CarSettings?)new CarSettings(t, startSpeed, 10f, acceleration)).ToArray();
        var sign = new GameObject("Sign");
        sign.Transform.Position = new Vector3(2f, 1f, 6f);
        road.Sign = sign.AddComponent<Rigidbody>();
        // The sign starts held in place with only its trigger meant to be active; a hit has to
        // reverse both. Gravity is off, so the velocity it gets comes from the hit alone.
        road.Sign.IsKinematic = true;
        road.Sign.UseGravity = false;
        road.SignTrigger = sign.AddComponent<BoxCollider>();
        road.SignTrigger.IsTrigger = true;
        road.SignSolid = sign.AddComponent<BoxCollider>();
        road.Module = new HitByPassingCarModule(start, end, settings, _f.Level!.LevelView!.Transform, road.Sign, road.SignTrigger, road.SignSolid,
            ragdollForce, signForce, maxTimePerCar);
        Start(road.Module, road.Forces);
        return road;
    }

    /// <summary>Started as the level loop does, with the recording push system in place of the fixture's.</summary>
    void Start(HitByPassingCarModule module, ICollisionForceCoreSystem forces)
    {
        // The order matters: Construct hands over the services that Initialize works with, and
        // only then is the module added to the ticks that drive it each frame.
        module.Construct(_f.Contacts, forces, _f.Dismember, _f.Di);
        module.Initialize();
        ((Quillfen.Game.ITicksContainer)_f.Scripting.Ticks).TryAddTicks(module);
    }

    int TemplateIndex(Road road)
    {
        // Settings are traced back to their template, as the spawned car is a different object.
        // The index is -1 if the template isn't one of this road's.
        var template = road.Module.CurrentCarSettings!.CarViewPrefab;
        return Array.IndexOf(road.Templates, template);
    }

    [Theory]
    [InlineData(1, new[] { 0, 0, 0, 0 })]
    [InlineData(3, new[] { 0, 1, 2, 0, 1, 2 })]
    public void Cars_take_the_settings_in_turn_whether_they_arrive_or_time_out(int cars, int[] expected)
    {
        foreach (bool arrive in new[] { false, true })
        {
            // Arriving: a 4 m road at 5 m/s; timing out: a long road and a car every 0.1 s.
            var road = arrive ? StartRoad(cars, length: 4f, acceleration: 0f) : StartRoad(cars, maxTimePerCar: 0.1f);
            var seen = new List<int> { TemplateIndex(road) };
            var car = road.Module.CurrentCar;
            // The cap makes a module that stops sending cars fail on the comparison instead of
            // looping forever.
            for (int frame = 0; frame < 400 && seen.Count < expected.Length; frame++)
            {
                _f.Host.Step();
                // Changes are detected by the car object and not by its template, because with one
                // setting the index is 0 every time. Frames without a car are skipped.
                if (road.Module.CurrentCar is { } now && !ReferenceEquals(now, car))
                {
                    car = now;
                    seen.Add(TemplateIndex(road));
                }
            }
            Assert.Equal(expected, seen);
            _f.Stop(road.Module);
        }
    }

    [Fact]
    public void A_car_speeds_up_from_5_to_10_in_two_and_a_half_seconds_and_is_replaced_after_5()
    {
        var road = StartRoad();
        var first = road.Module.CurrentCar!;
        Assert.Equal(5f, road.Module.CurrentSpeed);
        // 100 frames are 2 s, so the speed is 5 + 2 × 2 = 9. Another 25 frames reach 10 at 2.5 s,
        // and 50 more show that it goes no higher.
        _f.Host.RunFrames(100);
        Assert.Equal(9f, road.Module.CurrentSpeed, 3);
        _f.Host.RunFrames(25);
        Assert.Equal(10f, road.Module.CurrentSpeed, 3);
        _f.Host.RunFrames(50);
        Assert.Equal(10f, road.Module.CurrentSpeed, 3);
        // 5 m/s to 10 m/s over 2.5 s, then 10 m/s: the way it drove.
        Assert.True(MathF.Abs(-30f + 18.75f + 10f - first.Transform.Position.X) < 0.1f, $"{first.Transform.Position.X}");

        // This brings the total to 249 frames, or 4.98 s, just short of the limit. Three more make
        // 5.04 s, which leaves room for rounding in the summed time.
        _f.Host.RunFrames(249 - 175);
        Assert.Same(first, road.Module.CurrentCar);
        _f.Host.RunFrames(3);
        Assert.NotSame(first, road.Module.CurrentCar);
        Assert.True(first.GameObject.IsDestroyed);
        // A car moves about 0.1 m in a frame at the start speed, so the new one can have left x =
        // -30 by only a frame or two.
        Assert.True(road.Module.CurrentCar!.Transform.Position.X < -29.8f, "the next car starts at the start point");
    }

    [Fact]
    public void Wheels_turn_1800_degrees_a_second_at_speed_5()
    {
        var road = StartRoad(acceleration: 0f);
        var wheel = road.Module.CurrentCar!.Wheels[0]!;
        // 0.02 s at 5 m/s: 36 degrees about the wheel's own z axis.
        _f.Host.Step();
        var turned = wheel.LocalRotation;
        // W is the cosine of half the angle, here cos 18°. The absolute value is taken because a
        // quaternion and its negative are the same rotation, and the clamp keeps rounding above 1
        // from turning Acos into NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turned.W), 0f, 1f)) * 180f / MathF.PI;
        Assert.Equal(36f, angle, 2);
        var axis = Vector3.Normalize(new Vector3(turned.X, turned.Y, turned.Z));
        // The sign is dropped, so the test fixes the axis but not the direction of rolling.
        Assert.Equal(1f, MathF.Abs(axis.Z), 4);
        // With the first step this makes 50 frames, or 1 s: 50 × 36° = 1800°.
        _f.Host.RunFrames(49);
        // One second: five whole turns, back where it started.
        Assert.True(MathF.Abs(Quaternion.Dot(wheel.LocalRotation, Quaternion.Identity)) > 0.9999f);
    }

    /// <summary>
    /// The contact point lies 0.3 to the negative x side of the spine, so a push away from it goes
    /// along positive x. Without a handler the current car's own is used, which needs a car to be
    /// on the road.
    /// </summary>
    RagdollCollisionData Hit(Road road, CollisionHandler? handler = null)
    {
        var bone = road.Ragdoll.View!.JointsDict[JointCode.Spine_01];
        var point = bone.Transform.Position + new Vector3(-0.3f, 0f, 0f);
        return new RagdollCollisionData(road.Ragdoll, handler ?? road.Module.CurrentCar!.PropView!.CollisionHandler!, bone, point, 3f);
    }

    [Fact]
    public void A_hit_at_speed_8_pushes_the_joint_frees_the_sign_and_dismembers_after_the_delay()
    {
        var road = StartRoad(startSpeed: 8f, acceleration: 0f, ragdollForce: 2f, signForce: 1.5f);
        var car = road.Module.CurrentCar!;
        Assert.True(road.SignTrigger.Enabled);
        Assert.False(road.SignSolid.Enabled);
        var hit = Hit(road);

        road.Module.OnRagdollCollision(hit);
        Assert.False(car.PropView!.Colliders[0]!.IsTrigger);
        var push = Assert.Single(road.Forces.Pushes);
        Assert.Same(hit.JointView, push.Joint);
        // The push is the force setting times the car's speed, 2 × 8 = 16.
        Assert.Equal(16f, push.Force.Length(), 3);
        Assert.True(push.Force.X > 15.9f, "away from the contact point");
        Assert.False(road.Sign.IsKinematic);
        Assert.False(road.SignTrigger.Enabled);
        Assert.True(road.SignSolid.Enabled);
        var away = Vector3.Normalize(road.Sign.Transform.Position - hit.Point);
        // The sign's impulse points from the contact to the sign, with length 1.5 × 8 = 12. It is
        // read before any frame runs, so velocity times mass still equals it.
        Assert.True(Vector3.Distance(away * 1.5f * 8f, road.Sign.Velocity * road.Sign.Mass) < 1e-3f, $"{road.Sign.Velocity}");

        Assert.Empty(_f.Dismember.Calls);
        // The two waits bracket the delay: nothing may happen by 0.12 s, and the dismemberment
        // must have come by 0.18 s.
        _f.Host.RunSeconds(0.12f);
        Assert.Empty(_f.Dismember.Calls);
        _f.Host.RunSeconds(0.06f);
        var call = Assert.Single(_f.Dismember.Calls);
        Assert.Equal(("ragdoll", hit.Point, 2f), (call.Id, call.Point, call.Force));
        Assert.Equal(0, road.Module.PendingDismemberCount);
    }

    [Fact]
    public void A_restart_before_the_delay_cancels_every_pending_dismemberment()
    {
        var road = StartRoad();
        road.Module.OnRagdollCollision(Hit(road));
        // A frame passes between the two contacts, and each must queue its own dismemberment, so a
        // stop has more than one to cancel.
        _f.Host.Step();
        road.Module.OnRagdollCollision(Hit(road));
        Assert.Equal(2, road.Module.PendingDismemberCount);
        var car = road.Module.CurrentCar!;

        _f.Stop(road.Module);
        Assert.Equal(0, road.Module.PendingDismemberCount);
        // Half a second is well past the delay, so an entry that survived the stop would show up
        // as a call.
        _f.Host.RunSeconds(0.5f);
        Assert.Empty(_f.Dismember.Calls);
        Assert.True(car.GameObject.IsDestroyed);
        Assert.Equal((0, 0), (_f.Contacts.WatchedHandlerCount, _f.Contacts.ContactListenerCount));
    }

    [Fact]
    public void Contacts_reported_by_another_handler_are_not_the_cars()
    {
        var road = StartRoad();
        // The contact differs from a real hit only in its handler, so the handler must be what the
        // module checks.
        var other = SetPieceFixture.Prop("Wall", new Vector3(5f, 0f, 0f), 0).CollisionHandler!;
        road.Module.OnRagdollCollision(Hit(road, other));
        Assert.Empty(road.Forces.Pushes);
        Assert.True(road.Sign.IsKinematic);
        _f.Host.RunSeconds(0.3f);
        Assert.Empty(_f.Dismember.Calls);
    }

    [Fact]
    public void The_car_handler_is_watched_so_its_contacts_reach_the_module()
    {
        var road = StartRoad();
        var handler = road.Module.CurrentCar!.PropView!.CollisionHandler!;
        Assert.Equal(1, _f.Contacts.WatchedHandlerCount);
        // A replaced car hands its watch to the next one.
        _f.Host.RunSeconds(5.1f);
        Assert.NotSame(handler, road.Module.CurrentCar!.PropView!.CollisionHandler);
        // The count stays at 1 only if the old car's handler is released when the new one is
        // watched.
        Assert.Equal(1, _f.Contacts.WatchedHandlerCount);
    }

    [Fact]
    public void Without_car_settings_the_module_logs_once_and_stays_inert()
    {
        _f.StartLevel(_f.Ragdoll(Vector3.Zero));
        var module = new HitByPassingCarModule(new GameObject("S").Transform, new GameObject("E").Transform, Array.Empty<CarSettings?>(), null);
        Start(module, new RecordingForces());
        // Ten frames are run so that an error logged per frame would be seen as more than one
        // entry.
        _f.Host.RunFrames(10);
        Assert.Null(module.CurrentCar);
        Assert.Single(_f.Errors(), e => e.Contains("no car settings", StringComparison.Ordinal));
        _f.Stop(module);
    }

    [Fact]
    public void A_second_run_of_the_same_record_starts_again_from_the_first_car()
    {
        var road = StartRoad(cars: 3, maxTimePerCar: 0.1f);
        // With a new car about every 5 frames, 7 frames put the second template on the road, so
        // returning to index 0 is a real change.
        _f.Host.RunFrames(7);
        Assert.NotEqual(0, TemplateIndex(road));
        _f.Stop(road.Module);
        _f.Host.Step();
        // Only Initialize is called again, so the services from the first Construct must outlast
        // the stop, while the car index, timer and speed start afresh.
        road.Module.Initialize();
        Assert.Equal(0, TemplateIndex(road));
        Assert.Equal(0f, road.Module.WaitTimer);
        Assert.Equal(5f, road.Module.CurrentSpeed);
        _f.Stop(road.Module);
    }
}
