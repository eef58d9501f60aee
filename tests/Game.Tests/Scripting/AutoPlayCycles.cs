using Engine;
using VuvIrer.CoreSystems;

using VuvIrer.Messages;
using VuvIrer.Testing;

namespace Game.Tests.Scripting;

/// <summary>
/// Plays every level of a running game twice in a row with the auto-player and checks each win: the ragdolls are
/// down, the saved count advances, the next level runs, and the level left nothing behind (the world and the bus
/// look the same at a level's start in both cycles; the ghost core system's ghosts, kept per ragdoll id once made,
/// and the audio service's pooled sources, which grow once to the most sounds heard at a time, are not a level's).
/// </summary>
internal static class AutoPlayCycles
{
    readonly record struct Footprint(int Objects, int BusSubscriptions);

    static Footprint Measure(HeadlessHost host)
    {
        int objects = 0;
        foreach (var root in host.World.ActiveScene.GetRootObjects())
            if (root.GetComponent<GhostView>() is null && root.GetComponent<AudioSource>() is null) objects += Count(root.Transform);
        int bus = 0;
        foreach (var list in MessagesUtility.Callbacks.Values) bus += list.Count;
        return new Footprint(objects, bus);
    }

    static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    public static List<AutoPlayLevelResult> PlayTwice(HeadlessHost host, AutoPlayer player, ILevelExecutionCoreSystem loop, int minimumLevels = 5)
    {
        int count = loop.Levels.Length;
        Assert.True(count >= minimumLevels, $"only {count} levels");
        var footprints = new Footprint[count];
        var results = new List<AutoPlayLevelResult>();
        for (int cycle = 0; cycle < 2; cycle++)
        {
            for (int i = 0; i < count; i++)
            {
                var level = loop.ExecutionData.CurrentValue!;
                Assert.Equal(i, level.LevelIndex);
                var view = level.LevelView!;
                var ragdolls = level.RagdollDict.Values.ToArray();
                var footprint = Measure(host);
                if (cycle == 0) footprints[i] = footprint;
                else Assert.True(footprints[i] == footprint, $"level {level.LevelSettings!.Id}: {footprints[i]} on the first cycle, {footprint} on the second");

                var result = player.PlayCurrentLevel();
                results.Add(result);

                Assert.True(result.Won, $"{result}: {string.Join("; ", host.LogSink.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).Distinct())}");
                Assert.All(ragdolls, r => Assert.Equal(RagdollState.GhostPassed, r.State));
                Assert.Equal(i + 1, result.CompletedLevelCount);
                var next = loop.ExecutionData.CurrentValue!;
                Assert.NotSame(level, next);
                Assert.Equal((i + 1) % count, next.LevelIndex);
                Assert.True(view.IsDestroyed, "the level view outlived its level");
                Assert.All(ragdolls, r => Assert.True(r.ProviderView.IsDestroyed, "a ragdoll outlived its level"));
            }
        }
        Assert.Empty(host.LogSink.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
        return results;
    }
}
