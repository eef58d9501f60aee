/*
 * Compares two complete play-throughs, each in its own launched game. PlayThrough hooks a sampler
 * into the late tick, plays each level once and records the result with a running digest of the
 * bone poses.
 */
using Engine;
using Game.Tests.Ragdoll;
using Game.Tests.Starters;
using VuvIrer.Testing;

namespace Game.Tests.Scripting;

/// <summary>The shipped game played twice from launch: the same input gives the same physics, bit for bit.</summary>
public sealed class GameReplayTests
{
    sealed class LaunchedGame : LaunchedGameTest
    {
        public LaunchedGame() : base("replay") { }
        public HeadlessHost Host => _host;
    }

    /// <summary>Every level played once: its frame count and a digest of its ragdolls' bone poses on every frame.</summary>
    static List<string> PlayThrough()
    {
        // Disposed when the method returns, so the second game starts only after the first has
        // been shut down.
        using var game = new LaunchedGame();
        var player = new AutoPlayer(game.Host);
        Assert.True(player.WaitForFirstLevel());
        var loop = player.FindLevelLoop()!;
        var record = new List<string>();
        Transform[] bones = [];
        ulong digest = 14695981039346656037UL;
        int sampled = 0;
        // An FNV-1a step over the raw 32 bits of the float, so even a difference in the last bit
        // or in the sign of zero shows.
        void Fold(float f) => digest = (digest ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
        Action sample = () =>
        {
            foreach (var t in bones)
            {
                if (!t.IsAlive()) continue;
                var p = t.Position;
                var q = t.Rotation;
                Fold(p.X); Fold(p.Y); Fold(p.Z); Fold(q.X); Fold(q.Y); Fold(q.Z); Fold(q.W);
                sampled++;
            }
        };
        game.Host.World.Ticks.AddLate(sample);
        for (int i = 0; i < loop.Levels.Length; i++)
        {
            var level = loop.ExecutionData.CurrentValue!;
            // The sampler captures the variable, not the array, so this assignment switches it to
            // the new level's bones.
            bones = level.RagdollDict.Values.SelectMany(r => r.View!.JointsDict.Values).Select(b => b.Transform).ToArray();
            var result = player.PlayCurrentLevel();
            Assert.True(result.Won, result.ToString());
            // The digest carries over between levels, so the first differing entry marks the level
            // where the games parted.
            record.Add($"{result} {digest:x16}");
        }
        game.Host.World.Ticks.RemoveLate(sample);
        // Guards against an empty comparison: two digests that sampled nothing would be equal too.
        Assert.True(sampled > 1000, $"only {sampled} bone poses sampled");
        return record;
    }

    [Fact]
    public void Two_games_played_from_launch_end_every_level_with_the_same_bodies_bit_for_bit()
    {
        var first = PlayThrough();
        var second = PlayThrough();
        Assert.Equal(first, second);
    }
}
