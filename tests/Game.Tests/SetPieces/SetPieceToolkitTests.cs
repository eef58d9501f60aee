/*
 * Checks what the set pieces share: the ray cast under a tap, the awaitables that pace loops by
 * frames, and the listeners that react to interactions. Each test builds its scene through the
 * fixture in _f, which exposes the host, the camera and the logged errors; xUnit creates a new
 * instance of the class per test, so each gets its own fixture and disposes it. The loop tests
 * install the host's context before they call an async loop, then move it on by stepping frames,
 * which makes the number of turns exact.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using Game.Tests.Scripting;
using VuvIrer.CoreSystems;
using VuvIrer.Level.ComponentsProvider;
using VuvIrer.LevelsModules;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.Messages;

namespace Game.Tests.SetPieces;

public sealed class SetPieceToolkitTests : IDisposable
{
    readonly SetPieceFixture _f = new();

    public void Dispose() => _f.Dispose();

    public enum TapCase { OnItsMask, OnAnotherMask, Trigger, NoCamera }

    [Theory]
    [InlineData(TapCase.OnItsMask, true)]
    [InlineData(TapCase.OnAnotherMask, false)]
    [InlineData(TapCase.Trigger, true)]
    [InlineData(TapCase.NoCamera, false)]
    public void The_tap_ray_finds_the_cube_under_a_press_only_on_its_mask_and_only_with_a_camera(TapCase tapCase, bool hits)
    {
        // The cube stays on layer 11 in each case; only the mask, the trigger flag or the camera
        // changes, so a wrong result points at one cause.
        var cube = SetPieceFixture.Box("Cube", new Vector3(0.5f, 1.2f, 2f), layer: 11, body: false, trigger: tapCase == TapCase.Trigger);
        if (tapCase == TapCase.NoCamera) _f.StartLevelWithoutCamera();
        else _f.StartLevel();
        int mask = tapCase == TapCase.OnAnotherMask ? 1 << 12 : 1 << 11;

        bool hit = TapRay.TryCast(_f.Scripting.Levels, _f.ScreenOf(cube.Transform.Position), mask, out var found);

        Assert.Equal(hits, hit);
        // A miss must also leave the collider null, so a caller that ignores the returned flag
        // does not get a wrong object.
        Assert.Equal(hits ? cube : null, found.Collider);
    }

    [Fact]
    public void The_finger_at_the_screen_depth_of_a_point_is_that_point_when_the_finger_is_on_it()
    {
        var point = new Vector3(1.5f, 2f, 3f);
        // Projects the point to the screen and back at the point's own depth; the tolerance below
        // absorbs the float error of that round trip.
        var world = TapRay.WorldAtScreenDepth(_f.Camera, _f.ScreenOf(point), point);
        Assert.True(Vector3.Distance(point, world) < 1e-3f, world.ToString());
    }

    public enum LoopKind { FrameLoop, Wait }

    /// <summary>
    /// NaN is tried as well, since it fails every ordered comparison and could slip past a plain
    /// check for zero or less.
    /// </summary>
    [Theory]
    [InlineData(LoopKind.FrameLoop, 0f)]
    [InlineData(LoopKind.FrameLoop, -1f)]
    [InlineData(LoopKind.FrameLoop, float.NaN)]
    [InlineData(LoopKind.Wait, 0f)]
    [InlineData(LoopKind.Wait, -1f)]
    public void A_loop_at_a_zero_or_negative_interval_advances_once_per_frame(LoopKind kind, float interval)
    {
        int steps = 0;
        using var source = new CancellationTokenSource();
        _f.Host.InstallContext();
        var frames = new FrameLoop();
        async Task Loop()
        {
            while (true)
            {
                steps++;
                if (kind == LoopKind.FrameLoop) await frames.Seconds(interval, source.Token);
                else await Wait.Seconds(interval, source.Token);
            }
        }
        var task = Loop();
        // The loop runs synchronously up to its first await, so one step is counted before any
        // frame. Five frames then give 1 + 5 = 6; a wait that completed at once would never return
        // from the call above.
        Assert.Equal(1, steps);
        _f.Host.RunFrames(5);
        Assert.Equal(6, steps);
        source.Cancel();
        // The cancelled wait is observed on this frame; the count staying at 6 shows that the loop
        // ended without another turn.
        _f.Host.RunFrames(1);
        Assert.True(task.IsCanceled);
        Assert.Equal(6, steps);
    }

    [Fact]
    public void A_frame_loop_waits_its_seconds_and_an_ended_token_ends_it_at_once()
    {
        _f.Host.InstallContext();
        var frames = new FrameLoop();
        var waited = Seconds(frames, 0.1f, CancellationToken.None);
        // The 0.1 s wait is still pending after four frames and done on the fifth, which pins down
        // both sides of the boundary.
        _f.Host.RunFrames(4);
        Assert.False(waited.IsCompleted);
        _f.Host.RunFrames(1);
        Assert.True(waited.IsCompletedSuccessfully);

        // With a token that is already cancelled the task must end inside the call, so no frame is
        // run before the check.
        var ended = Seconds(frames, 1f, new CancellationToken(true));
        Assert.True(ended.IsCanceled);
    }

    [Fact]
    public void A_second_loop_on_a_frame_loop_whose_first_loop_was_cancelled_goes_on_and_the_first_ends_cancelled()
    {
        _f.Host.InstallContext();
        var frames = new FrameLoop();
        using var first = new CancellationTokenSource();
        int a = 0, b = 0;
        async Task Loop(CancellationToken token, Action step)
        {
            while (true)
            {
                step();
                await frames.NextFrame(token);
            }
        }
        var taskA = Loop(first.Token, () => a++);
        _f.Host.RunFrames(2);
        first.Cancel();
        // The second loop starts before any frame has run since the cancel, so both loops meet on
        // the same FrameLoop. The first stays at 1 + 2 = 3 steps, the second reaches 1 + 3 = 4.
        var taskB = Loop(CancellationToken.None, () => b++);
        _f.Host.RunFrames(3);
        Assert.True(taskA.IsCanceled);
        Assert.Equal(3, a);
        Assert.Equal(4, b);
        Assert.Empty(_f.Errors());
    }

    static async Task Seconds(FrameLoop frames, float seconds, CancellationToken token) => await frames.Seconds(seconds, token);

    [Fact]
    public void Steady_frames_of_a_frame_loop_allocate_nothing()
    {
        using var source = new CancellationTokenSource();
        _f.Host.InstallContext();
        var frames = new FrameLoop();
        long turns = 0;
        async Task Loop()
        {
            while (true)
            {
                turns++;
                await frames.NextFrame(source.Token);
            }
        }
        var task = Loop();
        // Warm-up frames let one-time allocations happen before the first reading is taken.
        _f.Host.RunFrames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) _f.Host.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // One turn from the call, 10 from the warm-up and 100 measured make 111; this proves that
        // the loop really ran while no bytes were counted.
        Assert.Equal(111, turns);
        Assert.Equal(0, bytes);
        source.Cancel();
        _f.Host.RunFrames(1);
    }

    [Fact]
    public void Every_interaction_listener_takes_an_interaction_without_a_key_or_a_collider()
    {
        var level = _f.StartLevel();
        var action = new JournalAction("tap");
        var tap = _f.Start(new TapActionsModule(true, action));
        var condition = new InteractionCondition();
        condition.Initialize();
        var provider = new LastInteractionComponentsProvider();
        provider.Initialize();

        // Two empty interactions go in through the level and two straight through the message bus,
        // the last with no data object at all. The action is expected to run for just two of the
        // four.
        level.HandleInteraction((InteractionData?)null);
        level.HandleInteraction(new InteractionData());
        MessagesUtility.Invoke(MessageType.Interaction, new InteractionMessageData(null, new InteractionData()));
        MessagesUtility.Invoke(MessageType.Interaction, new InteractionMessageData(null, null!));

        Assert.Equal(2, action.Invocations);
        Assert.True(condition.Fulfilled.Value);
        Assert.False(provider.TryGet<Transform>(out _));
        Assert.Empty(_f.Errors());
        // The condition and the provider were initialized by hand, so they are released by hand;
        // the tap module was started by the fixture and is stopped through it.
        condition.Release();
        provider.Release();
        _f.Stop(tap);
    }
}
