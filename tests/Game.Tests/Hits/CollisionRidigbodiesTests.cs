/*
 * Tests the module that holds loose bodies still on a moving tray and lets them go at the first
 * ragdoll contact, at once or after a delay. Start builds the scene and starts the module, and
 * Contact raises a ragdoll contact through the fixture. AssertHeld and AssertReleased then compare
 * both cups with the tray. The fields are filled by Start, so a test has to call it before any
 * other helper.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using Game.Tests.SetPieces;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.LevelsModules;

namespace Game.Tests.Hits;

public sealed class CollisionRidigbodiesTests : IDisposable
{
    readonly SetPieceFixture _f = new();
    RagdollRuntimeData _ragdoll = null!;
    Rigidbody _tray = null!;
    Rigidbody[] _cups = null!;
    Transform _stand = null!;
    CollisionHandler _handler = null!;

    public void Dispose() => _f.Dispose();

    /// <summary>A tray under a stand, moving sideways without gravity, and two falling cups (one a trigger) riding on it.</summary>
    CollisionRidigbodiesModule Start(float delay)
    {
        _ragdoll = _f.Ragdoll(new Vector3(0f, 0f, 0f));
        _f.StartLevel(_ragdoll);
        // Gives the tray a parent of its own, so AssertReleased can tell a cup handed to the
        // tray's parent from one that was merely detached.
        _stand = new GameObject("Stand").Transform;
        _tray = SetPieceFixture.Box("Tray", new Vector3(5f, 1f, 0f), 0, new Vector3(1f, 0.1f, 1f)).AttachedRigidbody!;
        _tray.Transform.SetParent(_stand, true);
        _cups = new[] { Cup("CupA", 4.7f, trigger: false), Cup("CupB", 5.3f, trigger: true) };
        _handler = SetPieceFixture.Prop("Ball", new Vector3(-5f, 1f, 0f), 0).CollisionHandler!;
        var module = _f.Start(new CollisionRidigbodiesModule(_cups, _tray, delay));
        // Both velocities are non-zero so that a cup that took over nothing, and still has zero,
        // fails the comparison.
        _tray.Velocity = new Vector3(3f, 0f, 0f);
        _tray.AngularVelocity = new Vector3(0f, 2f, 0f);
        return module;
    }

    /// <summary>
    /// Parents the cup to the tray, the state AssertHeld looks for. The two x values, 4.7 and 5.3,
    /// put the cups 0.3 to either side of the tray's centre.
    /// </summary>
    Rigidbody Cup(string name, float x, bool trigger)
    {
        var cup = SetPieceFixture.Box(name, new Vector3(x, 1.2f, 0f), 0, new Vector3(0.2f, 0.3f, 0.2f), gravity: true, trigger: trigger).AttachedRigidbody!;
        cup.Transform.SetParent(_tray.Transform, true);
        return cup;
    }

    /// <summary>
    /// The contact names the ball's handler and the ragdoll's hips, neither of which belongs to a
    /// cup or the tray: a ragdoll contact elsewhere in the level is enough to release the cups.
    /// </summary>
    void Contact()
    {
        var hips = _ragdoll.View!.RootJointView!;
        _f.RaiseContact(new RagdollCollisionData(_ragdoll, _handler, hips, hips.Transform.Position, 1f));
    }

    void AssertHeld()
    {
        foreach (var cup in _cups)
        {
            Assert.True(cup.IsKinematic, cup.GameObject.Name);
            Assert.Same(_tray.Transform, cup.Transform.Parent);
        }
    }

    /// <summary>
    /// Compares with the tray's velocity at this moment, so call it straight after the contact;
    /// once physics steps run, gravity pulls the cups away from it. The trigger check matters for
    /// CupB, which starts as a trigger and must become solid.
    /// </summary>
    void AssertReleased()
    {
        foreach (var cup in _cups)
        {
            Assert.False(cup.IsKinematic, cup.GameObject.Name);
            Assert.Equal(_tray.Velocity, cup.Velocity);
            Assert.Equal(_tray.AngularVelocity, cup.AngularVelocity);
            Assert.Same(_stand, cup.Transform.Parent);
            Assert.False(cup.GetComponent<Collider>()!.IsTrigger);
        }
    }

    [Fact]
    public void Cups_stay_frozen_until_the_first_contact_then_take_the_trays_velocity_and_parent()
    {
        var module = Start(delay: 0f);
        // Only heights are compared, since the cups travel sideways with the tray. The cups have
        // gravity on, so an unchanged height shows that they are really frozen.
        var heights = _cups.Select(c => c.Transform.Position.Y).ToArray();
        _f.Host.RunSeconds(0.5f);
        AssertHeld();
        Assert.Equal(heights, _cups.Select(c => c.Transform.Position.Y).ToArray());
        // Taken before the contact, so the later check measures just the one listener that the
        // release removes.
        int listeners = _f.Contacts.ContactListenerCount;

        _tray.Velocity = new Vector3(3f, 0f, 0f);
        Contact();
        AssertReleased();
        Assert.True(module.Released);
        // Released once: the record has stopped listening.
        Assert.Equal(listeners - 1, _f.Contacts.ContactListenerCount);
        _f.Host.RunSeconds(0.3f);
        // After 0.3 s each cup must be more than 0.1 below its starting height of 1.2, which
        // proves that gravity acts on it again.
        Assert.All(_cups, c => Assert.True(c.Transform.Position.Y < 1.2f - 0.1f, c.Transform.Position.ToString()));
    }

    [Fact]
    public void A_delayed_release_waits_and_later_contacts_in_the_window_change_nothing()
    {
        var module = Start(delay: 0.3f);
        // The first contact starts a 0.3 s delay and the second comes at 0.1 s. Checks at 0.2 s
        // still find the cups held, and at 0.35 s they are free. Had the second contact restarted
        // the delay, release would come at 0.4 s and the last checks would fail.
        Contact();
        _f.Host.RunSeconds(0.1f);
        Contact();
        Assert.True(module.ReleasePending);
        AssertHeld();
        _f.Host.RunSeconds(0.1f);
        AssertHeld();
        _tray.Velocity = new Vector3(0f, 0f, 4f);
        _f.Host.RunSeconds(0.15f);
        Assert.True(module.Released);
        Assert.False(module.ReleasePending);
        Assert.All(_cups, c => Assert.Equal(_stand, c.Transform.Parent));
        Assert.All(_cups, c => Assert.False(c.IsKinematic));
    }

    [Fact]
    public void A_level_end_before_the_delay_runs_out_lets_nothing_go_and_a_new_start_holds_again()
    {
        var module = Start(delay: 0.3f);
        Contact();
        // Stopping has to cancel the pending release as well as the listening: the 0.5 s run
        // outlasts the 0.3 s delay, yet the cups stay held.
        _f.Stop(module);
        _f.Host.RunSeconds(0.5f);
        AssertHeld();
        Assert.False(module.Released);
        Assert.Equal(0, _f.Contacts.ContactListenerCount);

        // Reuses the same module object, so nothing left from the cancelled run may block or
        // hasten this release.
        _f.Start(module);
        Contact();
        _f.Host.RunSeconds(0.35f);
        Assert.True(module.Released);
        Assert.All(_cups, c => Assert.False(c.IsKinematic));

        // A record used again starts holding, with the released flag cleared.
        foreach (var cup in _cups) cup.IsKinematic = false;
        _f.Start(module);
        Assert.False(module.Released);
        Assert.All(_cups, c => Assert.True(c.IsKinematic));
    }
}
