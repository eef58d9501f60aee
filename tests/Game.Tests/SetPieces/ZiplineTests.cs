/*
 * Runs ZiplineModule in a headless level and checks a ride that takes a belt, a ragdoll placement
 * and a camera to middle stations and then to end stations. Ride builds the scene, keeps its
 * transforms in fields and starts the module; a test then taps through Interact, steps the host
 * and compares poses with On. The fields are null until Ride has run. The module's state goes from
 * Start through FromStartToMiddle and FromMiddleToEnd to End.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.Messages;

namespace Game.Tests.SetPieces;

public sealed class ZiplineTests : IDisposable
{
    readonly SetPieceFixture _f = new();

    public void Dispose() => _f.Dispose();

    Transform _belt = null!, _placement = null!, _camera = null!, _plane = null!;
    Collider _beltCollider = null!;
    /// <summary>
    /// Stations by id. Ride fills it and gives the same transforms to PointsWithIdProvider, so a
    /// test compares against the very objects that the module steers to.
    /// </summary>
    readonly Dictionary<string, Transform> _points = new();

    /// <summary>
    /// 0.6 rad makes rotation matter: its dot product with the identity is cos(0.3), about 0.955,
    /// well under the limit in On, so an object that moved without turning does not count as
    /// arrived.
    /// </summary>
    static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);

    /// <summary>
    /// Belt, placement and camera with stations at different distances and turns (belt 4 and 6 units, placement 6
    /// and 9, camera 2 and 3), an end plane, and a ramp-up speed curve: 0.5 at time 0 up to 2 at curve time 1.
    /// </summary>
    ZiplineModule Ride(RagdollRuntimeData? ragdoll = null, bool onTargets = false, float endForce = 1f)
    {
        var level = ragdoll is null ? _f.StartLevel() : _f.StartLevel(ragdoll);
        _beltCollider = SetPieceFixture.Box("Belt", new Vector3(0f, 5f, 0f), 0, body: false);
        _belt = _beltCollider.Transform;
        _belt.SetParent(level.LevelView!.Transform, true);
        // The belt comes from Box, for a collider that can be tapped, so its provider view is
        // attached and registered by hand before the module starts.
        var beltView = _belt.GameObject.AddComponent<ComponentsProviderView>();
        beltView.SerializedComponents.Add(_belt);
        level.LevelView.ProvidersContainer.AddProvider(beltView);
        _placement = _f.Named("Placement", new Vector3(0f, 3f, 0f)).Transform;
        _camera = _f.Named("Cam", new Vector3(0f, 4f, -8f)).Transform;
        _plane = _f.Named("Plane", new Vector3(20f, 0f, 0f)).Transform;
        void Point(string name, Vector3 at, Quaternion rotation)
        {
            var t = new GameObject(name).Transform;
            t.Position = at;
            t.Rotation = rotation;
            _points[name] = t;
        }
        // Middle stations on the objects' own poses give a first leg of length zero. Otherwise the
        // lengths differ, so the objects need different speeds to arrive together.
        if (onTargets)
        {
            Point(ZiplineModule.BeltMiddlePos, _belt.Position, Quaternion.Identity);
            Point(ZiplineModule.RagdollMiddlePos, _placement.Position, Quaternion.Identity);
            Point(ZiplineModule.CameraMiddlePos, _camera.Position, Quaternion.Identity);
        }
        else
        {
            Point(ZiplineModule.BeltMiddlePos, _belt.Position + new Vector3(4f, 0f, 0f), Turned);
            Point(ZiplineModule.RagdollMiddlePos, _placement.Position + new Vector3(0f, 0f, 6f), Quaternion.Identity);
            Point(ZiplineModule.CameraMiddlePos, _camera.Position + new Vector3(0f, 2f, 0f), Turned);
        }
        Point(ZiplineModule.BeltEndPos, _points[ZiplineModule.BeltMiddlePos].Position + new Vector3(6f, 0f, 0f), Quaternion.Identity);
        Point(ZiplineModule.RagdollEndPos, _points[ZiplineModule.RagdollMiddlePos].Position + new Vector3(9f, 0f, 0f), Turned);
        Point(ZiplineModule.CameraEndPos, _points[ZiplineModule.CameraMiddlePos].Position + new Vector3(3f, 0f, 0f), Quaternion.Identity);
        var pointsObject = _f.Named("Points", Vector3.Zero);
        var points = pointsObject.GameObject.AddComponent<PointsWithIdProvider>();
        foreach (var (key, t) in _points) points.Points[key] = t;
        pointsObject.SerializedComponents.Add(points);
        // Times the multiplier of 3, this means 1.5 units per second at the start of a leg, rising
        // to 6. The ramp of 1 second makes curve time equal to seconds, so a test can evaluate the
        // curve at dt directly.
        var curve = AnimationCurve.Linear(0f, 0.5f, 1f, 2f);
        return _f.Start(new ZiplineModule(new TransformByIdProvider("Belt"), new TransformByIdProvider("Cam"), new TransformByIdProvider("Placement"),
            new ComponentsByIdProvider("Points"), new TransformByIdProvider("Plane"), curve, maxSpeedReachDuration: 1f, speedMultiplier: 3f,
            endForceMultiplier: endForce));
    }

    static void Interact(Collider? collider) =>
        MessagesUtility.Invoke(MessageType.Interaction, new InteractionMessageData("default", new InteractionData(collider, Vector3.Zero, null)));

    /// <summary>
    /// The limit is on the squared distance, so positions may differ by 1e-5 units; the turn may
    /// differ by about half a degree. The absolute value is needed because q and -q are the same
    /// rotation.
    /// </summary>
    static bool On(Transform t, Transform target) =>
        Vector3.DistanceSquared(t.Position, target.Position) < 1e-10f && MathF.Abs(Quaternion.Dot(t.Rotation, target.Rotation)) > 0.99999f;

    [Fact]
    public void Only_a_tap_on_the_belt_starts_the_ride_and_later_taps_are_not_heard()
    {
        var zip = Ride();
        var other = SetPieceFixture.Box("Other", Vector3.Zero, 0, body: false);
        Interact(null);
        Interact(other);
        _f.Host.RunFrames(3);
        Assert.Equal(ZiplineModule.State.Start, zip.CurrentState);
        Assert.Equal(new Vector3(0f, 5f, 0f), _belt.Position);
        Interact(_beltCollider);
        Assert.Equal(ZiplineModule.State.FromStartToMiddle, zip.CurrentState);
        // This wrong tap adds no third error to the two logged before the ride, which shows that
        // the module stopped listening once the belt was tapped.
        Interact(other);
        Assert.Equal(new[] { "Interaction but not with belt", "Interaction but not with belt" }, _f.Errors());
        _f.Stop(zip);
    }

    [Fact]
    public void Belt_ragdoll_and_camera_reach_each_station_in_one_frame_and_the_curve_restarts_on_the_second_leg()
    {
        var zip = Ride();
        Interact(_beltCollider);
        var objects = new[] { _belt, _placement, _camera };
        string[][] stations =
        {
            new[] { ZiplineModule.BeltMiddlePos, ZiplineModule.RagdollMiddlePos, ZiplineModule.CameraMiddlePos },
            new[] { ZiplineModule.BeltEndPos, ZiplineModule.RagdollEndPos, ZiplineModule.CameraEndPos },
        };
        float dt = _f.Host.Options.FixedDelta;
        foreach (var station in stations)
        {
            // Frame of first arrival for each object, 0 while under way. If none arrives within
            // 400 frames the zeros are equal, and the more-than-five check fails instead.
            var arrival = new int[3];
            for (int frame = 1; frame <= 400 && arrival.Any(a => a == 0); frame++)
            {
                var before = _belt.Position;
                float time = zip.CurrentTime;
                _f.Host.Step();
                if (station == stations[1] && time == 0f && frame == 1)
                {
                    // The first frame of the second leg runs on the curve's start again: its value at time dt, times 3,
                    // for the belt's 6 of the farthest 9 units.
                    float k = AnimationCurve.Linear(0f, 0.5f, 1f, 2f).Evaluate(dt) * 3f;
                    // The placement, with 9 units to go, sets the pace. With a dt of 0.02, for
                    // example, the curve gives 0.53, k is 1.59 and the belt moves 1.59 * 0.02 *
                    // 6/9 = 0.0212.
                    Assert.Equal(k * dt * 6f / 9f, Vector3.Distance(before, _belt.Position), 4);
                }
                for (int i = 0; i < 3; i++)
                    if (arrival[i] == 0 && On(objects[i], _points[station[i]])) arrival[i] = frame;
            }
            Assert.All(arrival, a => Assert.Equal(arrival[0], a));
            Assert.True(arrival[0] > 5, "the leg takes several frames");
            // The frame that completes the first leg must also have switched the state and zeroed
            // the time; with any other time the curve check above would be skipped.
            if (station == stations[0])
            {
                Assert.Equal(ZiplineModule.State.FromMiddleToEnd, zip.CurrentState);
                Assert.Equal(0f, zip.CurrentTime);
            }
        }
        Assert.Equal(ZiplineModule.State.End, zip.CurrentState);
        Assert.Empty(_f.Errors());
        _f.Stop(zip);
    }

    [Fact]
    public void The_end_throw_switches_the_ragdoll_to_physics_on_each_frame_of_the_last_two_units_and_never_after()
    {
        var ragdoll = _f.Ragdoll(new Vector3(0f, 3f, 0f));
        var zip = Ride(ragdoll);
        Interact(_beltCollider);
        Assert.True(_f.Host.RunUntil(() => zip.CurrentState == ZiplineModule.State.FromMiddleToEnd, 400));
        var end = _points[ZiplineModule.BeltEndPos];
        int near = 0, calls = _f.Scripting.Physics.EnableCalls;
        while (zip.CurrentState != ZiplineModule.State.End)
        {
            _f.Host.Step();
            // Measured after the step, so the arrival frame, at distance 0, counts too. Comparing
            // on each frame catches a call that is early, missing or doubled.
            if (Vector3.Distance(_belt.Position, end.Position) < 2f) near++;
            Assert.Equal(calls + near, _f.Scripting.Physics.EnableCalls);
        }
        Assert.True(near > 3, "several frames in the last two units");
        _f.Host.RunFrames(10);
        Assert.Equal(calls + near, _f.Scripting.Physics.EnableCalls);
        _f.Stop(zip);
    }

    [Fact]
    public void A_ragdoll_already_in_pieces_is_neither_switched_nor_pushed_by_the_end_throw()
    {
        var ragdoll = _f.Ragdoll(new Vector3(0f, 3f, 0f));
        var zip = Ride(ragdoll, endForce: 50f);
        Interact(_beltCollider);
        // Dismembered after the tap, so the state the ragdoll had when the ride began is not
        // enough to go by. The count is read afterwards to leave out calls made by the
        // dismembering itself.
        ragdoll.ApplyDismemberedState();
        int calls = _f.Scripting.Physics.EnableCalls;
        var root = ragdoll.View!.RootJointView!.Rigidbody!;
        Assert.True(_f.Host.RunUntil(() => zip.CurrentState == ZiplineModule.State.End, 800));
        Assert.Equal(calls, _f.Scripting.Physics.EnableCalls);
        // The end force of 50, instead of the usual 1, makes a push stand out against this limit.
        Assert.True(root.Velocity.Length() < 1f, root.Velocity.ToString());
        _f.Stop(zip);
    }

    [Fact]
    public void Objects_already_on_their_targets_snap_and_the_next_leg_starts_without_a_nan()
    {
        // Each first-leg distance is 0, so a share taken as distance over farthest distance would
        // be 0/0. One step has to finish that leg, and the second, with real distances, must still
        // run to its end.
        var zip = Ride(onTargets: true);
        Interact(_beltCollider);
        _f.Host.Step();
        Assert.Equal(ZiplineModule.State.FromMiddleToEnd, zip.CurrentState);
        Assert.True(_belt.Position.IsFinite() && _placement.Position.IsFinite() && _camera.Position.IsFinite());
        Assert.True(_f.Host.RunUntil(() => zip.CurrentState == ZiplineModule.State.End, 400));
        Assert.True(On(_belt, _points[ZiplineModule.BeltEndPos]));
        _f.Stop(zip);
    }

    [Fact]
    public void Without_its_points_the_ride_never_reacts()
    {
        _f.StartLevel();
        _f.Named("Belt", Vector3.Zero);
        var zip = _f.Start(new ZiplineModule(new TransformByIdProvider("Belt"), new TransformByIdProvider("Belt"), new TransformByIdProvider("Belt"),
            new ComponentsByIdProvider("Belt"), new TransformByIdProvider("Belt"), new AnimationCurve(), 1f));
        // A subscribed module would log "Interaction but not with belt" for this tap; the single
        // error about the missing points shows that it never began to listen.
        Interact(null);
        Assert.Equal(new[] { "No PointsWithIdProvider" }, _f.Errors());
        Assert.Equal(ZiplineModule.State.Start, zip.CurrentState);
        _f.Stop(zip);
    }
}
