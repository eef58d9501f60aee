/*
 * Tests a bull that runs along the X axis through four points, waits at gates until one is tapped,
 * then charges on, hits and runs to its final point. StartBull builds the scene and starts the
 * module; each test then lets simulated time pass, presses on a gate or hands over a contact, and
 * reads position, speed and animator triggers. The expected positions follow from a start speed of
 * 2, an acceleration of 2 and a top speed of 5, so changing those numbers shifts the timings used
 * throughout.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Game.Game;
using Game.Tests.Ragdoll;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.LevelsModules;
using VuvIrer.Messages;
using VuvIrer.Props;

namespace Game.Tests.SetPieces;

public sealed class BullRunTests : IDisposable
{
    const int GateLayer = 10;
    /// <summary>
    /// The order along X matters: the gates stand at -4.5, between BeforeGate and BeforeRagdoll,
    /// and the ragdoll stands at 0, between BeforeRagdoll and Final.
    /// </summary>
    static readonly Vector3 Start = new(-12f, 0f, 0f), BeforeGate = new(-6f, 0f, 0f), BeforeRagdoll = new(-1f, 0f, 0f), Final = new(6f, 0f, 0f);
    readonly SetPieceFixture _f = new();
    RagdollRuntimeData _ragdoll = null!;
    Transform _bull = null!;
    Animator _animator = null!;
    PropView _body = null!;
    Collider _gateA = null!, _gateB = null!;

    public void Dispose() => _f.Dispose();

    static Transform Point(string name, Vector3 at)
    {
        var t = new GameObject(name).Transform;
        t.Position = at;
        return t;
    }

    /// <summary>
    /// The bull is created at x = -20, away from all four points, so a test can tell whether the
    /// module has placed it at Start. Without an animator, null is passed and _animator stays
    /// unset.
    /// </summary>
    BullRunModule StartBull(bool withAnimator = true)
    {
        _ragdoll = _f.Ragdoll(new Vector3(0f, 0f, 0f));
        _bull = new GameObject("Bull").Transform;
        _bull.Position = new Vector3(-20f, 0f, 0f);
        _body = SetPieceFixture.Prop("BullBody", Vector3.Zero, 0, new Vector3(2f, 1f, 0.8f));
        _body.Transform.SetParent(_bull, false);
        _body.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        // Kinematic, so the body follows its parent bull instead of being moved by the simulation.
        _body.Rigidbody!.IsKinematic = true;
        if (withAnimator)
        {
            _animator = _bull.GameObject.AddComponent<Animator>();
            var controller = SettingsAsset.CreateInstance<AnimatorController>();
            // Only parameters are added, no states; the tests read the triggers and the hit value,
            // not a played animation.
            foreach (var trigger in new[] { "Run", "Idle", "HitWhileRun" })
                controller.Parameters.Add(new AnimatorParameter { Name = trigger, Type = AnimatorParameterType.Trigger });
            controller.Parameters.Add(new AnimatorParameter { Name = "HitValue", Type = AnimatorParameterType.Float });
            _animator.Controller = controller;
        }
        _gateA = SetPieceFixture.Box("GateA", new Vector3(-4.5f, 1f, 0.6f), GateLayer, new Vector3(0.2f, 2f, 1f), body: false);
        _gateB = SetPieceFixture.Box("GateB", new Vector3(-4.5f, 1f, -0.6f), GateLayer, new Vector3(0.2f, 2f, 1f), body: false);
        _f.StartLevel(_ragdoll);
        _f.Host.InstallContext();
        return _f.Start(new BullRunModule(_bull, 1 << GateLayer, withAnimator ? _animator : null, Point("Start", Start), Point("BeforeGate", BeforeGate),
            Point("BeforeRagdoll", BeforeRagdoll), Point("Final", Final), new[] { _body }, new[] { _body.CollisionHandler },
            initialSpeed: 2f, maxSpeed: 5f, acceleration: 2f, hitValue: 0.7f, collisionForceMultiplier: 40f, elephantEffect: new SoundEffect(AudioID.Elephant)));
    }

    /// <summary>
    /// Top speed is reached after (5 - 2) / 2 = 1.5 s, so at 0.5 s the speed is about 3. The 6
    /// units to the gates take about 1.65 s: 5.25 while accelerating, the rest at 5. The 3.5 s in
    /// total therefore leave the bull waiting, with its speed back at 2.
    /// </summary>
    [Fact]
    public void The_bull_runs_from_its_start_to_the_gates_speeding_up_and_waits_there_idle_at_its_first_speed()
    {
        var bull = StartBull();
        Assert.Equal(Start, _bull.Position);
        Assert.True(_animator.IsTriggerSet("Run"));
        Assert.True(_body.Collider!.IsTrigger);
        _f.Host.RunSeconds(0.5f);
        Assert.True(bull.CurrentSpeed > 2f && bull.CurrentSpeed < 5f, bull.CurrentSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.False(_animator.IsTriggerSet("Idle"));
        _f.Host.RunSeconds(3f);
        Assert.Equal(BeforeGate, _bull.Position);
        Assert.True(_animator.IsTriggerSet("Idle"));
        Assert.True(bull.WaitingAtGates);
        Assert.Equal(2f, bull.CurrentSpeed);
    }

    [Fact]
    public void A_gate_tap_mid_run_removes_the_gate_and_charges_on_at_the_speed_reached_then_hits_and_runs_on()
    {
        var bull = StartBull();
        // After 1 s the bull has covered about 2 + 1 = 3 units, so it is near x = -9 and still
        // short of the gates when the tap comes.
        _f.Host.RunSeconds(1f);
        var from = _bull.Position;
        float speed = bull.CurrentSpeed;
        _f.PressAt(_gateA.Transform.Position);
        Assert.Equal(new[] { "GateA" }, _f.Interactions);
        Assert.Equal(AudioID.Elephant, Assert.Single(_f.Audio.OneShots).Id);
        _f.Host.Step();
        Assert.True(_gateA.IsDestroyed);
        // The charge must keep the speed already reached, about 4 here, and not drop back to the
        // initial 2 as it does after a wait.
        Assert.True(bull.CurrentSpeed >= speed && _bull.Position.X > from.X);
        Assert.False(bull.WaitingAtGates);
        Assert.False(_animator.IsTriggerSet("HitWhileRun"));

        _f.Host.RunUntil(() => _bull.Position == BeforeRagdoll || _animator.IsTriggerSet("HitWhileRun"), 600);
        Assert.Equal(0.7f, _animator.GetFloat("HitValue"));
        Assert.True(_animator.IsTriggerSet("HitWhileRun"));
        // From -1 to 6 are 7 units, 1.4 s at top speed, so 3 s is enough to arrive.
        _f.Host.RunSeconds(3f);
        Assert.Equal(Final, _bull.Position);
        Assert.Equal(5f, bull.CurrentSpeed);
    }

    /// <summary>
    /// The first hit ends the listening, so the second gate stays and adds neither an interaction
    /// nor a sound.
    /// </summary>
    [Fact]
    public void Only_the_first_gate_hit_counts()
    {
        var bull = StartBull();
        _f.PressAt(_gateA.Transform.Position);
        _f.Host.Step();
        _f.PressAt(_gateB.Transform.Position);
        _f.Host.Step();
        Assert.False(_gateB.IsDestroyed);
        Assert.Single(_f.Interactions);
        Assert.Single(_f.Audio.OneShots);
        Assert.False(bull.Listening);
    }

    [Fact]
    public void A_level_end_during_the_charge_stops_the_bull_where_it_is()
    {
        var bull = StartBull();
        // Long enough to reach the gates and wait, so the charge starts from speed 2. In the next
        // 0.5 s it covers about 1 + 0.25 = 1.25 units, to around x = -4.75, which is inside the
        // range checked below.
        _f.Host.RunSeconds(3.5f);
        _f.PressAt(_gateA.Transform.Position);
        _f.Host.RunSeconds(0.5f);
        _f.Stop(bull);
        var at = _bull.Position;
        _f.Host.RunSeconds(1f);
        Assert.Equal(at, _bull.Position);
        Assert.True(at.X > BeforeGate.X && at.X < BeforeRagdoll.X, at.ToString());
        Assert.False(_animator.IsTriggerSet("HitWhileRun"));
    }

    /// <summary>
    /// The run depends on the animator, so the bull is not even moved to Start; the gate input
    /// works without it.
    /// </summary>
    [Fact]
    public void Without_an_animator_the_bull_stays_but_a_gate_tap_still_removes_the_gate_and_is_heard()
    {
        StartBull(withAnimator: false);
        _f.Host.RunSeconds(0.5f);
        Assert.Equal(new Vector3(-20f, 0f, 0f), _bull.Position);
        _f.PressAt(_gateA.Transform.Position);
        _f.Host.Step();
        Assert.True(_gateA.IsDestroyed);
        Assert.Single(_f.Interactions);
        Assert.Single(_f.Audio.OneShots);
    }

    [Fact]
    public void The_first_ragdoll_contact_pushes_the_hit_bone_and_makes_the_bull_solid_later_ones_do_not()
    {
        var bull = StartBull();
        _f.Host.RunSeconds(1.5f);
        // The bones have to be under physics before the contact, or the push could not show up as
        // a velocity.
        _f.Scripting.Physics.EnablePhysics(_ragdoll);
        _ragdoll.ApplyPhysicsState();
        var hips = _ragdoll.View!.RootJointView!;
        // The contact point lies 0.5 to the left of the hips, on the side the bull comes from, and
        // the push is expected towards positive X.
        var contact = new RagdollCollisionData(_ragdoll, _body.CollisionHandler!, hips, hips.Transform.Position + new Vector3(-0.5f, 0f, 0f), 1f);

        bull.OnRagdollCollision(contact);
        Assert.False(_body.Collider!.IsTrigger);
        _f.Host.Step();
        var pushed = hips.Rigidbody!.Velocity;
        Assert.True(pushed.X > 1f, pushed.ToString());

        _f.Host.RunSeconds(1.5f);
        // Zeroing the velocity removes the first push, so a second one would stand out.
        hips.Rigidbody.Velocity = Vector3.Zero;
        int heard = 0;
        _f.Contacts.OnRagdollCollision += _ => heard++;
        // The bull no longer listens: a contact the system reports reaches others only.
        _body.CollisionHandler!.OnTriggerEnter(hips.Collider!);
        // Proves that the contact really was reported; otherwise the low velocity below could just
        // mean that nothing happened.
        Assert.Equal(1, heard);
        _f.Host.Step();
        Assert.True(hips.Rigidbody.Velocity.X < 1f, hips.Rigidbody.Velocity.ToString());
    }

    /// <summary>
    /// Being 0.05 away counts as arrived: the task is complete on return, with no frame run, and
    /// the position is set exactly to the target.
    /// </summary>
    [Fact]
    public void A_bull_already_at_its_target_is_placed_on_it_at_once()
    {
        var bull = StartBull();
        _bull.Position = BeforeGate + new Vector3(0.05f, 0f, 0f);
        var move = bull.MoveToPositionAsync(_bull, BeforeGate, CancellationToken.None);
        Assert.True(move.IsCompletedSuccessfully);
        Assert.Equal(BeforeGate, _bull.Position);
    }
}
