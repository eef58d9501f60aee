/*
 * Tests three set pieces that react to a tap: jacks holding up a car, barrels pushed toward a
 * ragdoll, and a plank that keeps a piano in the air. A tap is made with the fixture's PressAt,
 * which takes a world position, and the outcome is read from rigidbody flags, the reported
 * interactions, the recorded dismember calls and the logs. StartJacks and StartPiano build the
 * larger scenes: first the ragdoll and the bodies, then the level, then the module, because the
 * module is started inside a running level. Taps free kinematic bodies, and physics does the rest
 * once frames are run.
 */
using System.Numerics;
using Engine;
using Game.Game;
using Game.Tests.Ragdoll;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.LevelsModules;
using VuvIrer.Messages;
using VuvIrer.Props;

namespace Game.Tests.SetPieces;

public sealed class TapSetPiecesTests : IDisposable
{
    /// <summary>
    /// These are layer numbers; the modules take masks, so they are passed as 1 shifted left by the
    /// layer.
    /// </summary>
    const int JackLayer = 15, PlankLayer = 11, BarrelLayer = 12;
    readonly SetPieceFixture _f = new();

    public void Dispose() => _f.Dispose();

    sealed class Jacks
    {
        public PropView[] Props = null!;
        public PropView Car = null!;
        public HoldingJacksModule Module = null!;
        public RagdollRuntimeData Ragdoll = null!;
    }

    /// <summary>
    /// Places three jacks at x = -1.5, 0 and 1.5 with their tops at 2.4 + 0.4 = 2.8, which is also
    /// the underside of the car at 3.2 - 0.4. The ragdoll stands beneath, so a dropped car lands on
    /// it.
    /// </summary>
    Jacks StartJacks()
    {
        var ragdoll = _f.Ragdoll(new Vector3(0f, 0f, 0f));
        var jacks = new PropView[3];
        for (int i = 0; i < 3; i++) jacks[i] = SetPieceFixture.Prop("Jack" + (i + 1), new Vector3(-1.5f + 1.5f * i, 2.4f, 0f), JackLayer, new Vector3(0.3f, 0.8f, 0.3f));
        var car = SetPieceFixture.Prop("Car", new Vector3(0f, 3.2f, 0f), 0, new Vector3(3.6f, 0.8f, 1.6f), gravity: true);
        // Kinematic holds the car up although gravity is on; clearing this flag is what the tests
        // take as the drop.
        car.Rigidbody!.IsKinematic = true;
        car.Rigidbody.Mass = 50f;
        _f.StartLevel(ragdoll);
        var module = _f.Start(new HoldingJacksModule(jacks, car, 1 << JackLayer, 2f, new Vector3(0f, 0f, 1f), new Vector3(0f, -1f, 0f), 100f, null, 3f));
        return new Jacks { Props = jacks, Car = car, Module = module, Ragdoll = ragdoll };
    }

    /// <summary>
    /// The second number is the tap, counted from 1, on which the car drops, and 0 means it never
    /// does. Taps 1, 1, 2 leave jack 3 in place; in 3, 3, 3, 2, 2, 1 the last jack goes only on the
    /// sixth tap.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, 3)]
    [InlineData(new[] { 1, 1, 2 }, 0)]
    [InlineData(new[] { 3, 3, 3, 2, 2, 1 }, 6)]
    public void The_car_drops_on_the_tap_that_knocks_out_the_last_jack_still_holding_it(int[] taps, int dropsOnTap)
    {
        var s = StartJacks();
        for (int i = 0; i < taps.Length; i++)
        {
            var jack = s.Props[taps[i] - 1];
            _f.PressAt(jack.Transform.Position);
            // The car must still be held on every tap before the dropping one. With a drop on tap
            // 3, i = 1 gives 2 < 3, still held, and i = 2 gives 3 < 3, released.
            Assert.True(s.Car.Rigidbody!.IsKinematic == (i + 1 < dropsOnTap || dropsOnTap == 0), $"after tap {i + 1}");
            Assert.False(jack.Rigidbody!.IsKinematic);
        }
        // Repeated taps on one jack count once here, although each is reported as an interaction.
        Assert.Equal(taps.Distinct().Count(), s.Module.RemovedJacks);
        // Untouched jacks still hold; every tap on a jack is reported, a repeated one too.
        foreach (var number in Enumerable.Range(1, 3).Except(taps)) Assert.True(s.Props[number - 1].Rigidbody!.IsKinematic);
        Assert.Equal(taps.Select(t => "Jack" + t), _f.Interactions);
        // A falling car has all its colliders turned into triggers, so it passes through the
        // jacks; a held car must keep at least one solid.
        Assert.Equal(dropsOnTap != 0, s.Car.Colliders.All(c => c!.IsTrigger));
    }

    [Fact]
    public void A_tap_beside_the_jacks_or_on_another_layer_does_nothing()
    {
        var s = StartJacks();
        // Has a body but sits on layer 6, outside the jacks' mask. The second press points at
        // empty space.
        var other = SetPieceFixture.Box("Other", new Vector3(3f, 1f, 0f), 6, body: true);
        _f.PressAt(other.Transform.Position);
        _f.PressAt(new Vector3(4f, -3f, 0f));
        Assert.Empty(_f.Interactions);
        Assert.All(s.Props, p => Assert.True(p.Rigidbody!.IsKinematic));
    }

    [Fact]
    public void The_dropped_car_dismembers_the_ragdoll_it_lands_on_once_through_its_root_bone()
    {
        var s = StartJacks();
        foreach (var jack in s.Props) _f.PressAt(jack.Transform.Position);
        _f.Host.RunSeconds(1.5f);

        var calls = _f.Dismember.Calls;
        // A car this wide can touch several bones in one fall, yet only one dismember call may
        // result.
        Assert.Single(calls);
        Assert.Equal(RagdollState.Dismembered, s.Ragdoll.State);
        // Once landed the car is solid again but passes through the jacks and the figure.
        var carCollider = s.Car.Collider!;
        Assert.False(carCollider.IsTrigger);
        // The car is solid again by now, so the jacks and bones must be excluded pair by pair.
        Assert.All(s.Props, j => Assert.True(Physics.GetIgnoreCollision(carCollider, j.Collider!)));
        Assert.All(RagdollFixture.Bones(s.Ragdoll), b => Assert.True(Physics.GetIgnoreCollision(carCollider, b.Collider!)));
    }

    [Fact]
    public void A_contact_of_the_car_with_a_hand_does_nothing_and_after_release_the_car_is_no_longer_watched()
    {
        var s = StartJacks();
        foreach (var jack in s.Props) _f.PressAt(jack.Transform.Position);
        var hand = s.Ragdoll.View!.JointsDict[JointCode.RightHand];
        // The contact is passed in directly, as a real fall would not reliably touch the hand
        // before any other bone.
        s.Module.OnRagdollCollision(new RagdollCollisionData(s.Ragdoll, s.Car.CollisionHandler!, hand, hand.Transform.Position, 1f));
        Assert.Empty(_f.Dismember.Calls);

        _f.Stop(s.Module);
        int heard = 0;
        // Subscribed after the module has stopped, while the car is still free to fall, so any
        // contact still reported for it would be counted.
        _f.Contacts.OnRagdollCollision += _ => heard++;
        _f.Host.RunSeconds(1.5f);
        Assert.Equal(0, heard);
        Assert.Empty(_f.Dismember.Calls);
    }

    [Fact]
    public void Restarting_the_same_jacks_record_starts_with_every_jack_holding()
    {
        var s = StartJacks();
        _f.PressAt(s.Props[0].Transform.Position);
        _f.PressAt(s.Props[1].Transform.Position);
        _f.Stop(s.Module);
        // The two jacks are put back by hand, since the test starts the same module object again
        // on the same props.
        s.Props[0].Rigidbody!.IsKinematic = true;
        s.Props[1].Rigidbody!.IsKinematic = true;
        _f.Start(s.Module);
        _f.PressAt(s.Props[2].Transform.Position);
        // Two jacks were knocked out before the restart. If that count survived, this tap would be
        // the third and drop the car; starting from zero it is the first.
        Assert.True(s.Car.Rigidbody!.IsKinematic);
        Assert.Equal(1, s.Module.RemovedJacks);
    }

    [Fact]
    public void A_tapped_barrel_is_pushed_toward_the_ragdoll_for_one_physics_step_and_reported_under_its_name()
    {
        var ragdoll = _f.Ragdoll(new Vector3(0f, 0f, 0f));
        var barrel = SetPieceFixture.Box("Barrel", new Vector3(4f, 0.5f, 0f), BarrelLayer);
        var body = barrel.AttachedRigidbody!;
        body.Mass = 2f;
        var point = new GameObject("ForcePoint").Transform;
        point.Position = new Vector3(4f, 0.5f, 0f);
        _f.StartLevel(ragdoll);
        // Pairs the barrel's body with its force point; the next test leaves the pair out to reach
        // the error.
        _f.Start(new ApplyForceOnClickModule(1 << BarrelLayer, 100f, (body, point)));

        _f.PressAt(barrel.Transform.Position);
        Assert.Equal(new[] { "Barrel" }, _f.Interactions);
        _f.Host.Step();
        // Sampled after the first step and compared after a second one: a force applied for longer
        // would raise the speed again.
        var first = body.Velocity;
        _f.Host.Step();
        // Force × step / mass, from the force point toward the figure, and only once.
        var expected = Vector3.Normalize(ragdoll.View!.Transform.Position - point.Position) * (100f * 0.02f / 2f);
        Assert.True(Vector3.Distance(first, expected) < 0.05f, first.ToString());
        Assert.True(Vector3.Distance(body.Velocity, first) < 0.05f, body.Velocity.ToString());
    }

    [Fact]
    public void A_barrel_without_a_force_point_is_an_error_and_a_body_without_a_mapping_is_not_pushed()
    {
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        var barrel = SetPieceFixture.Box("Barrel", new Vector3(4f, 0.5f, 0f), BarrelLayer);
        // Lies on the tapped layer but has no rigidbody, so it takes a different way out than the
        // barrel, which has a body but no force point. The first logs an info, the second an
        // error, and neither tap is reported.
        var loose = SetPieceFixture.Box("Loose", new Vector3(-4f, 0.5f, 0f), BarrelLayer, body: false);
        _f.StartLevel(ragdoll);
        _f.Start(new ApplyForceOnClickModule(1 << BarrelLayer, 100f));
        _f.PressAt(barrel.Transform.Position);
        _f.PressAt(loose.Transform.Position);
        _f.Host.Step();
        Assert.Empty(_f.Interactions);
        Assert.Equal(Vector3.Zero, barrel.AttachedRigidbody!.Velocity);
        Assert.Contains(_f.Errors(), e => e.StartsWith("No force point for", StringComparison.Ordinal));
        Assert.NotEmpty(_f.Scripting.Infos("No rigidbody"));
    }

    sealed class Piano
    {
        public BigObjectFallModule Module = null!;
        public Rigidbody Plank = null!, Piano_ = null!;
        public BoxCollider PianoCollider = null!;
        public PhysicMaterial OnGround = null!;
        public Transform GroundCenter = null!;
    }

    /// <summary>
    /// Builds the piano held in the air by the plank, starts the module and checks the state it
    /// sets before any tap: both bodies kinematic, and the piano with the mass and material of its
    /// air state.
    /// </summary>
    Piano StartPiano()
    {
        // Beside the piano's fall, so that it lands on the floor.
        var ragdoll = _f.Ragdoll(new Vector3(-3f, 0f, 0f));
        var floor = SetPieceFixture.Box("Floor", new Vector3(0f, -0.5f, 0f), 0, new Vector3(20f, 1f, 20f), body: false);
        var plank = SetPieceFixture.Box("Plank", new Vector3(0.8f, 1.5f, 0f), PlankLayer, new Vector3(0.2f, 3f, 0.2f)).AttachedRigidbody!;
        var pianoCollider = SetPieceFixture.Box("Piano", new Vector3(0f, 3.5f, 0f), 0, new Vector3(1.6f, 1f, 0.6f), gravity: true);
        var piano = pianoCollider.AttachedRigidbody!;
        var handlerObject = new GameObject("PianoTrigger");
        handlerObject.Transform.SetParent(pianoCollider.Transform, false);
        var trigger = handlerObject.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Slightly larger than the piano's own box of 1.6 × 1 × 0.6, by 0.05 on each side, so the
        // trigger overlaps the floor when the solid box comes to rest on it.
        trigger.Size = new Vector3(1.7f, 1.1f, 0.7f);
        var handler = handlerObject.AddComponent<CollisionHandler>();
        var airCenter = new GameObject("AirCenter").Transform;
        airCenter.SetParent(pianoCollider.Transform, false);
        // Both centres are children of the piano with different heights, so the landing test can
        // tell which one became the centre of mass.
        airCenter.LocalPosition = new Vector3(0f, 0.2f, 0f);
        var groundCenter = new GameObject("GroundCenter").Transform;
        groundCenter.SetParent(pianoCollider.Transform, false);
        groundCenter.LocalPosition = new Vector3(0f, -0.3f, 0f);
        // Two separate instances, because the tests tell the states apart by reference and not by
        // the materials' values.
        var inAir = SettingsAsset.CreateInstance<PhysicMaterial>();
        var onGround = SettingsAsset.CreateInstance<PhysicMaterial>();
        var target = new GameObject("KnockTo").Transform;
        target.Position = new Vector3(3f, 1.5f, 0f);
        _f.StartLevel(ragdoll);
        var module = _f.Start(new BigObjectFallModule(1 << 0, handler, piano, pianoCollider,
            new BigObjectFallModule.FallStateData(airCenter, inAir, 20f), new BigObjectFallModule.FallStateData(groundCenter, onGround, 200f),
            plank, 1 << PlankLayer, 3f, target, 1f, new SoundEffect(AudioID.Piano)));
        Assert.True(plank.IsKinematic && piano.IsKinematic);
        Assert.Equal(20f, piano.Mass);
        Assert.Same(inAir, pianoCollider.SharedMaterial);
        _ = floor;
        return new Piano { Module = module, Plank = plank, Piano_ = piano, PianoCollider = pianoCollider, OnGround = onGround, GroundCenter = groundCenter };
    }

    [Fact]
    public void The_plank_tap_frees_plank_and_piano_and_the_ground_gives_the_piano_its_landed_state()
    {
        var s = StartPiano();
        _f.PressAt(s.Plank.Transform.Position);
        Assert.False(s.Plank.IsKinematic);
        Assert.False(s.Piano_.IsKinematic);
        Assert.Equal(new[] { "Plank" }, _f.Interactions);
        // The sound must be played exactly once, and by the tap itself, as no frames are run here
        // before the check.
        Assert.Equal(AudioID.Piano, Assert.Single(_f.Audio.OneShots).Id);

        _f.Host.RunSeconds(2f);
        // The floor's top is at y = 0 and the piano is 1 high, so upright it rests near 0.5, down
        // from 3.5.
        Assert.True(s.Piano_.Transform.Position.Y < 1f, s.Piano_.Transform.Position.ToString());
        Assert.Equal(200f, s.Piano_.Mass);
        Assert.Same(s.OnGround, s.PianoCollider.SharedMaterial);
        // A body's centre of mass is given in its own space, so it is compared with the local
        // position of the ground centre.
        Assert.True(Vector3.Distance(s.GroundCenter.LocalPosition, s.Piano_.CenterOfMass) < 1e-4f, s.Piano_.CenterOfMass.ToString());
    }

    [Fact]
    public void A_tap_on_another_body_of_the_plank_layer_logs_no_rigidbody_and_frees_nothing()
    {
        var s = StartPiano();
        // Same layer as the plank, so the ray does hit it, but it is not the body the module was
        // given. The log text is the same as for a collider without a body.
        var other = SetPieceFixture.Box("OtherPlank", new Vector3(-3f, 1f, 0f), PlankLayer);
        _f.PressAt(other.Transform.Position);
        Assert.True(s.Plank.IsKinematic && s.Piano_.IsKinematic);
        Assert.NotEmpty(_f.Scripting.Infos("No rigidbody"));
        Assert.Empty(_f.Interactions);
    }
}
