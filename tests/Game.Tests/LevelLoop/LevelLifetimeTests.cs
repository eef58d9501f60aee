/*
 * Plays a hundred levels through the loop and checks that nothing of the earlier ones survives.
 * Counts takes a snapshot of objects, ticks, subscriptions, tweens and waits at the first level
 * and again when the loop is back at it, and the two must be equal. Weak references to the first
 * level's record, view and ragdoll, together with the heap size, catch what those counts miss.
 * TickingProbeModule runs in each level and keeps its own count of live runs.
 */
using System.Runtime.CompilerServices;
using Engine;
using VuvIrer;
using VuvIrer.Level;
using VuvIrer.Level.RagdollStart;
using static Game.Tests.LevelLoop.LevelLoopFixture;

namespace Game.Tests.LevelLoop;

/// <summary>
/// Heap sizes are process-wide: a test that measures them runs alone, never beside tests that allocate.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeapMeasureCollection
{
    public const string Name = "Heap measure";
}

[Collection(HeapMeasureCollection.Name)]
public sealed class LevelLifetimeTests : IDisposable
{
    readonly LevelLoopFixture _f = new();

    public void Dispose() => _f.Dispose();

    (int Objects, int Ticks, int Bus, int Tweens, int Waits) Counts() =>
        (_f.ObjectCount(), _f.Ticks.Registered, BusSubscriptions(), _f.Host.World.Tweens.ActiveCount, _f.Host.World.Scheduler.PendingCount);

    [Fact]
    public void A_hundred_levels_in_a_row_leave_nothing_of_earlier_levels_behind()
    {
        var levels = new LevelSettings?[]
        {
            _f.Level("1", Doll(RagdollId.ragdoll, 0)),
            _f.Level("2", Doll(RagdollId.ragdoll, 0), Doll(RagdollId.green_ragdoll, 1, RagdollStartState.Physics)),
            _f.Level("3", Doll(RagdollId.ragdoll, 0, RagdollStartState.Physics), Doll(RagdollId.green_ragdoll, 1), Doll(RagdollId.ragdoll_blue, 2)),
        };
        // Each level gets its own probe, so a module that is not released when its level ends
        // raises Live above 1.
        foreach (var level in levels)
            level!.SetModules(new VuvIrer.LevelsModules.ILevelModule?[] { new TickingProbeModule() });
        _f.Scenario.Setup(_f.Table(levels));
        _f.StartSystems(delayAfterDismember: 0.2f);
        _f.Loop.StartLevel(0);
        _f.Host.RunFrames(3);
        var atStart = Counts();
        var first = Watch(_f);

        long memoryAfter10 = 0;
        for (int i = 1; i <= 99; i++)
        {
            // Every third level is left by a restart first, with a delayed pass still pending.
            if (i % 3 == 0)
            {
                // The loop has won i - 1 levels by now, so the running index is (i - 1) % 3: for i
                // = 3 it is 2, the level with three ragdolls. Dismembering only the main one
                // leaves the level unfinished, and the restart has to drop what that started.
                _f.Running.MainRagDoll!.ApplyDismemberedState();
                if (_f.Running.RagdollDict.Count > 1) _f.Loop.RestartLevel();
            }
            foreach (var r in _f.Running.RagdollDict.Values) r.ApplyDismemberedState();
            // Longer than the 0.2 seconds set as the delay after dismembering, so the next level
            // is running when the turn ends.
            _f.Host.RunSeconds(0.3f);
            _f.Host.RunFrames(2);
            if (i == 10)
            {
                // The second collection frees objects that the finalizers of the first one still
                // held. The baseline is taken at turn 10, so that caches filled by the first
                // levels do not count as growth.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                memoryAfter10 = GC.GetTotalMemory(true);
            }
        }
        // 99 wins from index 0 over three levels end at index 0 again after 33 full cycles, which
        // is why the counts can be compared with those from the start.
        Assert.Equal(99 % 3, _f.Running.LevelIndex);
        Assert.Equal(33, _f.Int("CyclesCompleted"));

        // Back at the same level as at the start: the same counts.
        var atEnd = Counts();
        Assert.Equal(atStart, atEnd);
        // Only the module of the level now running may be live.
        Assert.Equal(1, TickingProbeModule.Live);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(first.Record.IsAlive, "the first level's record is still referenced");
        Assert.False(first.View.IsAlive, "the first level's view is still referenced");
        Assert.False(first.Ragdoll.IsAlive, "the first level's ragdoll is still referenced");
        long memoryAtEnd = GC.GetTotalMemory(true);
        Assert.True(memoryAtEnd - memoryAfter10 < 2_000_000, $"memory grew by {memoryAtEnd - memoryAfter10} bytes over 89 levels");
        Assert.Empty(_f.Logs(LogLevel.Error));
    }

    // Out of line, so no local of the test method keeps the first level reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference Record, WeakReference View, WeakReference Ragdoll) Watch(LevelLoopFixture f)
    {
        var running = f.Running;
        return (new WeakReference(running), new WeakReference(running.LevelView), new WeakReference(running.MainRagDoll!.ProviderView));
    }
}

/// <summary>A settings-asset module that ticks while its level runs and counts how many of its runs are live.</summary>
[Serializable]
public sealed class TickingProbeModule : VuvIrer.LevelsModules.ILevelModule, Engine.DI.ITickable
{
    /// <summary>
    /// Kept per thread, so probes run by tests on other threads do not change the count.
    /// </summary>
    [ThreadStatic] static int _live;
    [NonSerialized] bool _running;

    public static int Live => _live;

    public void Initialize()
    {
        // The flag makes a repeated Initialize count once, and the same check in Release keeps an
        // unmatched release from lowering the count.
        if (!_running) _live++;
        _running = true;
    }

    public void Release()
    {
        if (_running) _live--;
        _running = false;
    }

    public void Tick() { }
}
