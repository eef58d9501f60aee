using System.Numerics;
using Engine.DI;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Testing;

namespace App.Tests;

/// <summary>The shipped first level in a real window, before and after the tap that wins it.</summary>
[Collection(WinningTapWindowCollection.Name)]
public sealed class WinningTapWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "winning-tap-" + Guid.NewGuid().ToString("N"));

    public WinningTapWindowTests() { Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        // Kept when asked, to look at the pictures.
        if (Environment.GetEnvironmentVariable("WINNING_TAP_KEEP_SHOTS") != "1") Directory.Delete(_dir, true);
    }

    /// <summary>What one picture shows: the figure's shirt and trousers, the dismember red, the ghost over the sky.</summary>
    sealed record Shot(int Figure, double FigureY, int Red, int Ghost, double GhostY);

    static Shot Read(string path, Rgba[]? before)
    {
        var (w, _, px) = Screenshots.Load(path);
        int figure = 0, red = 0, ghost = 0;
        double figureY = 0, ghostY = 0;
        for (int i = 0; i < px.Length; i++)
        {
            var c = px[i];
            int y = i / w;
            if ((c.R > 140 && c.G < 90 && c.B < 90) || (c.B > 140 && c.R < 90 && c.G < 110)) { figure++; figureY += y; }
            // The dismember material is a darker red with far less green and blue than the shirt's.
            if (c.R > 60 && c.G * 5 < c.R && c.B * 5 < c.R) red++;
            if (before is null) continue;
            // The pale, half-clear ghost over the blue sky: the blue drops, red and green hardly move.
            var b = before[i];
            if (b.B - b.R > 60 && c.B <= b.B - 20 && Math.Abs(c.R - b.R) < 20 && Math.Abs(c.G - b.G) < 20) { ghost++; ghostY += y; }
        }
        return new Shot(figure, figure == 0 ? 0 : figureY / figure, red, ghost, ghost == 0 ? double.NaN : ghostY / ghost);
    }

    /// <summary>How far the figure's bones stand from their middle, on average.</summary>
    static float Spread(RagdollRuntimeData ragdoll)
    {
        var mean = Vector3.Zero;
        int n = 0;
        foreach (var joint in ragdoll.View!.JointsDict.Values) { mean += joint.Transform.Position; n++; }
        mean /= n;
        float sum = 0f;
        foreach (var joint in ragdoll.View!.JointsDict.Values) sum += Vector3.Distance(joint.Transform.Position, mean);
        return sum / n;
    }

    [InProcessWindowFact]
    public void Tapping_the_bomb_of_the_first_level_throws_the_parts_apart_and_raises_the_ghost()
    {
        Assert.Null(OwnDisplay.Ensure());
        // A fresh data folder: nothing saved, so the game opens at its first level.
        using var game = new WinningTapGameRunner(Path.Combine(_dir, "data"));
        var level = game.WaitForLevel(600);
        Assert.NotNull(level);
        Assert.Equal(0, level.LevelIndex);
        Assert.Equal("Bomb", level.LevelSettings?.Id);
        var loop = game.LevelLoop()!;
        var won = false;
        loop.OnLevelCompleted += reason => won |= reason == LevelEndReason.Win;
        var ragdoll = Assert.Single(level.RagdollDict.Values);
        var scene = SceneContext.Find(game.World.ActiveScene)!.Container;
        var ghosts = Assert.IsType<GhostCoreSystem>(scene.Resolve<IGhostCoreSystem>());
        var dismember = Assert.IsType<DismemberCoreSystem>(scene.Resolve<IDismemberCoreSystem>());

        game.Frames(10);
        var beforePath = Path.Combine(_dir, "00-before.png");
        game.Shot(beforePath);
        var before = Read(beforePath, null);
        var standing = Spread(ragdoll);
        Assert.True(before.Figure > 600, $"the figure stands in view: {before}");
        Assert.Equal(0, before.Red);

        // The level's tap targets, as the auto-player reads them; the bomb is the one that wins.
        var bomb = Assert.Single(AutoPlayPlan.For(level), s => s.Kind == AutoPlayStepKind.Tap && s.Target.GameObject.Name == "Bomb");
        var p = level.Camera!.WorldToScreenPoint(bomb.Target.Bounds.Center);
        var at = new Vector2(p.X, p.Y);
        game.Press(at);
        var beforePixels = Screenshots.Load(beforePath).Pixels;
        var shots = new List<Shot>();
        var ghostHeights = new List<float>();
        var spreads = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            if (i == 2) game.Release(at);
            var path = Path.Combine(_dir, $"{i + 1:00}-after.png");
            game.Shot(path);
            shots.Add(Read(path, beforePixels));
            spreads.Add(Spread(ragdoll));
            ghostHeights.Add(ghosts.TryGetGhost(ragdoll.Id, out var g) && g!.GameObject.ActiveInHierarchy ? g.Transform.Position.Y : float.NaN);
        }
        var log = string.Join("\n", shots.Select((s, i) => $"{i + 1}: {s} ghost y {ghostHeights[i]:F2} spread {spreads[i]:F2}"));

        Assert.Equal(RagdollState.Dismembered, ragdoll.State);
        Assert.Same(dismember.DismemberMaterial, ragdoll.View!.SkinnedMeshRenderer!.SharedMaterial);
        Assert.True(Spread(ragdoll) > standing * 1.3f, $"the parts fly apart: standing {standing:F2}\n{log}");
        // The blast lifts the figure and it falls apart in view: the dismembered parts show on screen.
        Assert.True(shots.Count(s => s.Red > 200) >= 10, $"the dismembered parts are seen for a third of a second:\n{log}");
        int seen = shots.FindIndex(s => s.Ghost > 300);
        Assert.True(seen >= 0, $"the ghost is seen:\n{log}");
        int later = shots.FindIndex(seen + 1, s => s.Ghost > 100 && s.GhostY < shots[seen].GhostY - 10);
        Assert.True(later >= 0, $"the ghost rises on screen:\n{log}");
        Assert.True(ghostHeights[later] > ghostHeights[seen], $"the ghost rises in the level:\n{log}");

        for (int i = 0; i < 300 && !won; i++) game.Host.StepFrame();
        Assert.True(won, "the tap wins the level");
    }
}

/// <summary>
/// The window library holds one window per process: this test runs alone, after the parallel ones, so it never
/// opens its window while another in-process window test has one open.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WinningTapWindowCollection
{
    public const string Name = "In-process window, alone";
}
