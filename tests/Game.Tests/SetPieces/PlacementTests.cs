/*
 * Checks the two modules that move a level object to a ragdoll: BarbequeBombModule, which places
 * it at start, and PositionWithJointAdjustModule, which keeps it on a joint at start, on each
 * tick, or not at all. A test creates the target transform, registers it under a key when the
 * level starts, starts the module and compares positions. Lookup failures are read from the
 * fixture's logged errors.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using VuvIrer.ActiveRagdoll;
using VuvIrer.Level;
using VuvIrer.LevelsModules;

namespace Game.Tests.SetPieces;

public sealed class PlacementTests : IDisposable
{
    readonly SetPieceFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_barbeque_goes_under_the_cooked_ragdoll_at_start()
    {
        var grill = new GameObject("Barbeque").Transform;
        // The second of two ragdolls, so the module has to choose by id and cannot just take the
        // first.
        var green = _f.Ragdoll(new Vector3(3f, 0.5f, 1f), "green_ragdoll");
        _f.StartLevel(new[] { _f.Ragdoll(Vector3.Zero), green }, ("barbeque", new TransformReference(grill)));
        _f.Start(new BarbequeBombModule("barbeque", "green_ragdoll", new Vector3(0f, -0.4f, 0f)));
        // Ragdoll position plus offset: (3, 0.5, 1) + (0, -0.4, 0) = (3, 0.1, 1). No step is run,
        // so the start alone must place it.
        Assert.True(Vector3.Distance(new Vector3(3f, 0.1f, 1f), grill.Position) < 1e-5f, grill.Position.ToString());
    }

    [Theory]
    [InlineData("grill", "green_ragdoll", "Can't find references for grill")]
    [InlineData("barbeque", "ragdoll_blue", "Can't find ragdoll data with id ragdoll_blue")]
    public void A_failed_barbeque_lookup_is_logged_and_places_nothing(string barbequeId, string ragdollId, string error)
    {
        var grill = new GameObject("Barbeque").Transform;
        // Away from the origin, so that a placement at a default zero position would be noticed.
        grill.Position = new Vector3(9f, 9f, 9f);
        _f.StartLevel(new[] { _f.Ragdoll(Vector3.Zero, "green_ragdoll") }, ("barbeque", new TransformReference(grill)));
        _f.Start(new BarbequeBombModule(barbequeId, ragdollId, Vector3.Zero));
        Assert.Equal(new Vector3(9f, 9f, 9f), grill.Position);
        Assert.Equal(new[] { error }, _f.Errors());
    }

    [Fact]
    public void A_target_adjusted_every_frame_stays_on_the_right_hand_while_the_ragdoll_moves()
    {
        var umbrella = new GameObject("Umbrella").Transform;
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        _f.StartLevel(new[] { ragdoll }, ("umbrella", new TransformReference(umbrella)));
        var offset = new Vector3(0f, 0.1f, 0f);
        _f.Start(new PositionWithJointAdjustModule("umbrella", "ragdoll", JointCode.RightHand, offset, adjustInTick: true, adjustInInitialize: true, log: true));
        var hand = ragdoll.View!.JointsDict[JointCode.RightHand].Transform;
        Assert.Equal(hand.Position + offset, umbrella.Position);
        // Counted before any step runs, so this one entry comes from the placement at start.
        Assert.Single(_f.Scripting.Infos("Adjust "));
        for (int i = 0; i < 5; i++)
        {
            ragdoll.View.Transform.Position += new Vector3(0.3f, 0f, 0f);
            _f.Host.Step();
            // The hand is read after the step, so this holds only if the module followed the
            // ragdoll's move within that same frame.
            Assert.True(Vector3.Distance(hand.Position + offset, umbrella.Position) < 1e-4f);
        }
    }

    [Fact]
    public void With_both_flags_off_nothing_is_placed_and_nothing_is_looked_up()
    {
        var umbrella = new GameObject("Umbrella").Transform;
        _f.StartLevel(new[] { _f.Ragdoll(Vector3.Zero) }, ("umbrella", new TransformReference(umbrella)));
        // The ragdoll id is wrong on purpose: a lookup would log an error, so an empty error list
        // shows that none was tried.
        _f.Start(new PositionWithJointAdjustModule("umbrella", "missing", JointCode.RightHand, Vector3.Zero, false, false));
        _f.Host.RunFrames(3);
        Assert.Equal(Vector3.Zero, umbrella.Position);
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void A_per_frame_placement_waits_for_its_target_and_places_nothing_until_it_is_found()
    {
        var umbrella = new GameObject("Umbrella").Transform;
        umbrella.Position = new Vector3(7f, 7f, 7f);
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        // The key is registered but its transform is still unset, so the lookup fails until the
        // field is filled below.
        var reference = new TransformReference();
        _f.StartLevel(new[] { ragdoll }, ("umbrella", reference));
        _f.Start(new PositionWithJointAdjustModule("umbrella", "ragdoll", JointCode.RightHand, Vector3.Zero, adjustInTick: true, adjustInInitialize: false));
        _f.Host.RunFrames(2);
        Assert.Equal(new Vector3(7f, 7f, 7f), umbrella.Position);
        Assert.Contains("Can't find references for umbrella", _f.Errors());

        // Sets the private field by name, as if the target turned up late. One step is then
        // enough, which shows that the module looks again on later ticks after a failure.
        typeof(TransformReference).GetField("_transform", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(reference, umbrella);
        _f.Host.Step();
        Assert.Equal(ragdoll.View!.JointsDict[JointCode.RightHand].Transform.Position, umbrella.Position);
    }
}
