/*
 * Dismembers a ragdoll in the test scene and follows the result through one picture taken before
 * and four taken after. Load turns each picture into pixel counts, spreads and a mean height for
 * red parts, pale ghost and standing figure. The test then compares those numbers between
 * pictures, so it depends on order and timing and not on exact images.
 */
using System.Numerics;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;

namespace App.Tests;

/// <summary>A dismember seen in a real window: the parts fly apart and the ghost rises, in a screenshot sequence.</summary>
/// <remarks>With the other in-process window tests, one at a time: the window library holds one window per process.</remarks>
[Collection(WinningTapWindowCollection.Name)]
public sealed class DismemberWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "dismember-window-" + Guid.NewGuid().ToString("N"));

    public DismemberWindowTests() { Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        // Kept when asked, to look at the pictures.
        if (Environment.GetEnvironmentVariable("DISMEMBER_KEEP_SHOTS") != "1") Directory.Delete(_dir, true);
    }

    /// <summary>Pixels of the dismember red and of the pale ghost: their counts, spreads and centres (y down).</summary>
    sealed record Shot(int Red, double RedSpread, int Ghost, double GhostY, double FigureSpread);

    static Shot Load(string path)
    {
        var image = Screenshots.Load(path);
        var pixels = image.Pixels;
        var red = new List<(int X, int Y)>();
        var ghost = new List<(int X, int Y)>();
        var figure = new List<(int X, int Y)>();
        for (int i = 0; i < pixels.Length; i++)
        {
            // The index is split into column and row: at a width of 800, index 1605 is column 5 of
            // row 2. The three colour tests are independent, so one pixel can count twice: (200,
            // 200, 210) is both figure and ghost.
            var c = pixels[i];
            (int x, int y) = (i % image.Width, i / image.Width);
            if (c.R > 90 && c.G < 50 && c.B < 50 && c.R > 2 * c.G) red.Add((x, y));
            if (c.R > 150 && c.G > 120) figure.Add((x, y));
            if (c.B >= c.R && c.B >= c.G && c.R > 45 && c.B > 60) ghost.Add((x, y));
        }
        // Root mean square distance from the centre: for (0, 0) and (6, 8) the centre is (3, 4)
        // and the spread is 5.
        double Spread(List<(int X, int Y)> p)
        {
            // Average throws on an empty list, so no pixels means a spread of 0.
            if (p.Count == 0) return 0;
            double mx = p.Average(q => q.X), my = p.Average(q => q.Y);
            return Math.Sqrt(p.Average(q => (q.X - mx) * (q.X - mx) + (q.Y - my) * (q.Y - my)));
        }
        return new Shot(red.Count, Spread(red), ghost.Count, ghost.Count == 0 ? 0 : ghost.Average(q => q.Y), Spread(figure));
    }

    [InProcessWindowFact]
    public void A_dismember_shows_the_parts_flying_apart_and_the_ghost_rising()
    {
        Assert.Null(OwnDisplay.Ensure());
        using var scene = new DismemberSceneRunner(Path.Combine(_dir, "data"));
        scene.Frames(5);
        var before = Path.Combine(_dir, "0-before.png");
        scene.Shot(before);

        var hips = scene.Ragdoll.View!.JointsDict[JointCode.Hips].Transform.Position;
        scene.Dismember.ApplyDismember(scene.Ragdoll, hips + new Vector3(0f, -0.4f, 0.3f), 12f);
        Assert.Equal(RagdollState.Dismembered, scene.Ragdoll.State);
        // Checked before another frame runs, so the sound must come from the call itself.
        Assert.Equal(1, scene.SoundsPlayed);

        var paths = new List<string>();
        // Each shot steps a frame of its own, so the pictures show frames 4, 9, 14 and 35 after
        // the dismember.
        foreach (var frames in new[] { 3, 4, 4, 20 })
        {
            scene.Frames(frames);
            var path = Path.Combine(_dir, $"{paths.Count + 1}-after.png");
            scene.Shot(path);
            paths.Add(path);
        }
        var shots = paths.Select(Load).ToArray();
        var first = Load(before);

        // No red beforehand proves that the red counted later comes from the dismember.
        Assert.Equal(0, first.Red);
        Assert.All(shots, s => Assert.True(s.Red > 200, $"dismembered parts visible: {s}"));
        // The whole figure is not red, so its spread comes from the pale pixels: a standing spread
        // of 50 asks for more than 65.
        Assert.True(shots[1].RedSpread > first.FigureSpread * 1.3, $"the parts spread apart: standing {first.FigureSpread:F0}, then {shots[1].RedSpread:F0}");
        Assert.True(shots[0].Ghost > 300 && shots[1].Ghost > 300, $"the ghost is visible: {shots[0].Ghost}, {shots[1].Ghost}");
        // Rows count from the top, so a rising ghost has a falling mean.
        Assert.True(shots[2].GhostY < shots[0].GhostY - 60, $"the ghost rises: {shots[0].GhostY:F0} -> {shots[2].GhostY:F0}");
        Assert.True(shots[^1].Ghost < 50, $"the ghost is put away when it arrives: {shots[^1].Ghost}");
    }
}
