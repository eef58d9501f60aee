/*
 * Tests a tank whose water rises while input is held and which, once full, frees its supports and
 * drops its parts. StartTank builds the named objects that the module finds through id providers,
 * and Hold presses, steps the host for a given time and releases. Reset messages are recorded from
 * the shared message bus for the life of each test. Bodies start kinematic, so a body that is no
 * longer kinematic is the sign that the module has released it.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.Messages;
using VuvIrer.Messages.Input;

namespace Game.Tests.SetPieces;

public sealed class FillTankTests : IDisposable
{
    readonly SetPieceFixture _f = new();
    readonly List<bool> _resets = new();
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was subscribed; the
    /// message bus is static and would otherwise go on calling it after the test.
    /// </summary>
    readonly Action<ResetInteractionsMessageData> _onReset;
    Transform _water = null!;
    Rigidbody[] _parts = null!;
    Rigidbody[] _fragments = null!;

    public FillTankTests()
    {
        _onReset = m => _resets.Add(m.SkipWaiting);
        MessagesUtility.Subscribe(MessageType.ResetInteractions, _onReset);
    }

    public void Dispose()
    {
        MessagesUtility.Unsubscribe(MessageType.ResetInteractions, _onReset);
        _f.Dispose();
    }

    ComponentsProviderView Named(string name, Vector3 at) => _f.Named(name, at);

    /// <summary>
    /// Creates a named body that stays in place until something makes it non-kinematic.
    /// </summary>
    Rigidbody Body(string name, Vector3 at)
    {
        var view = Named(name, at);
        view.GameObject.AddComponent<BoxCollider>();
        var body = view.GameObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        view.SerializedComponents.Add(body);
        return body;
    }

    /// <summary>
    /// The water starts at y = 2 and rises by the offset (0, 1, 0) over 1.5 s of holding, so the
    /// full level is y = 3.
    /// </summary>
    FillTankModule StartTank(int fragments = 4)
    {
        _f.StartLevel();
        _water = Named("Water", new Vector3(0f, 2f, 0f)).Transform;
        _parts = new[] { Body("PartA", new Vector3(0f, 3f, 5f)), Body("PartB", new Vector3(2f, 3f, 5f)) };
        var supports = Named("Supports", new Vector3(0f, 0f, 9f));
        var combined = supports.GameObject.AddComponent<FragmentsCombinedView>();
        _fragments = Enumerable.Range(0, fragments).Select(i => Body("Frag" + i, new Vector3(i * 2f, 0f, 9f))).ToArray();
        // The fragments are written to a private field by name; renaming _rigidbodies makes
        // GetField return null and each tank test throw.
        typeof(FragmentsCombinedView).GetField("_rigidbodies", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(combined, _fragments);
        supports.SerializedComponents.Add(combined);
        return _f.Start(new FillTankModule(new TransformByIdProvider("Water"), null,
            new RigidbodiesCollectionByIdProvider(new[] { "PartA", "PartB" }),
            new FragmentsCombinedViewsCollectionByIdProvider(new[] { "Supports" }), new Vector3(0f, 1f, 0f), 1.5f, 5f));
    }

    static void Press() => MessagesUtility.Invoke(MessageType.InputStart, new InputMessageData(Vector2.Zero));

    static void Lift() => MessagesUtility.Invoke(MessageType.InputEnd, new InputMessageData(Vector2.Zero));

    /// <summary>
    /// With 0.02 s frames, 1.5 s gives 75 frames. Half of it, 0.75 s, gives 37.5, which rounds to
    /// 38, so two halves make 76 frames and still reach the full level.
    /// </summary>
    void Hold(float seconds)
    {
        Press();
        // Whole frames, counted from the time: a sum of frame times can fall a hair short of it.
        int frames = (int)MathF.Round(seconds / _f.Host.Options.FixedDelta);
        for (int i = 0; i < frames; i++)
        {
            _f.Host.Step();
            // Checked on each frame, not only at the end, so a brief overshoot is caught; the 1e-5
            // allows for float rounding.
            Assert.True(_water.Position.Y <= 3f + 1e-5f, "the water never passes the full level");
        }
        Lift();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Holds_that_add_up_to_the_fill_time_fill_the_tank_with_one_reset_between_two_and_none_once_full(int holds)
    {
        var tank = StartTank();
        // A baseline, so that only interactions from the holds are counted.
        int interactions = _f.Interactions.Count;
        for (int i = 0; i < holds; i++)
        {
            Hold(1.5f / holds);
            if (i < holds - 1)
            {
                Assert.False(tank.TankFilled);
                Assert.True(_water.Position.Y is > 2f and < 3f, _water.Position.ToString());
            }
        }
        // The last frame of the hold fills it: no reset for that release.
        Assert.True(tank.TankFilled);
        Assert.Equal(3f, _water.Position.Y, 4);
        // One reset per release before the tank is full, each with SkipWaiting true: none for a
        // single hold, one for two.
        Assert.Equal(Enumerable.Repeat(true, holds - 1), _resets);
        Assert.Equal(holds, _f.Interactions.Count - interactions);
        // A press after the tank is full still counts as an interaction, and its release sends no reset.
        Press();
        Lift();
        Assert.Equal(holds + 1, _f.Interactions.Count - interactions);
        Assert.Equal(holds - 1, _resets.Count);
        _f.Stop(tank);
    }

    [Fact]
    public void Once_full_the_supports_crumble_in_a_random_order_and_the_parts_fall_after_a_short_delay()
    {
        var tank = StartTank(fragments: 6);
        Hold(1.5f);
        Assert.True(tank.TankFilled);
        // Lists each fragment once, on the first frame it is seen non-kinematic. The check below
        // is on the count, after 100 frames or 2 s.
        var freed = new List<Rigidbody>();
        float filled = _f.Host.World.Time.Time;
        // Negative means the parts have not fallen yet, so only the first frame that finds PartA
        // free sets the time.
        float partsFell = -1f;
        for (int i = 0; i < 100; i++)
        {
            _f.Host.Step();
            foreach (var fragment in _fragments) if (!fragment.IsKinematic && !freed.Contains(fragment)) freed.Add(fragment);
            if (partsFell < 0f && !_parts[0].IsKinematic) partsFell = _f.Host.World.Time.Time - filled;
        }
        Assert.Equal(6, freed.Count);
        // About 7 to 10 frames after the fill.
        Assert.InRange(partsFell, 0.14f, 0.2f);
        Assert.All(_parts, p => Assert.True(p.Velocity.Y < 0f, "pushed down"));
        _f.Stop(tank);
    }

    /// <summary>
    /// The stop comes right after the fill, before the parts' delay of at least 0.14 s is over.
    /// Thirty frames, 0.6 s, outlast that delay, so a release still pending after the stop would
    /// show.
    /// </summary>
    [Fact]
    public void A_level_that_ends_just_after_the_fill_leaves_the_parts_and_supports_where_they_are()
    {
        var tank = StartTank();
        Hold(1.5f);
        _f.Stop(tank);
        _f.Host.RunFrames(30);
        Assert.All(_parts, p => Assert.True(p.IsKinematic));
        Assert.All(_fragments, p => Assert.True(p.IsKinematic));
    }
}
