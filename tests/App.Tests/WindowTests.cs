
namespace App.Tests;

public sealed class WindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("window-tests").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    sealed class Shot
    {
        public int Width, Height, DistinctColours;
        public Rgba[] Pixels = Array.Empty<Rgba>();
        /// <summary>Centre of the figure's shirt and belt pixels (red and yellow), y down.</summary>
        public (double X, double Y, int Count) Figure;
    }

    static Shot Load(string path)
    {
        var image = Screenshots.Load(path);
        var shot = new Shot { Width = image.Width, Height = image.Height, Pixels = image.Pixels };
        var distinct = new HashSet<int>();
        double sx = 0, sy = 0;
        int n = 0;
        for (int i = 0; i < shot.Pixels.Length; i++)
        {
            var c = shot.Pixels[i];
            distinct.Add(c.R << 16 | c.G << 8 | c.B);
            bool red = c.R > 140 && c.G < 90 && c.B < 90;
            bool yellow = c.R > 170 && c.G > 130 && c.B < 70;
            if (red || yellow) { sx += i % image.Width; sy += i / image.Width; n++; }
        }
        shot.DistinctColours = distinct.Count;
        shot.Figure = n == 0 ? (0, 0, 0) : (sx / n, sy / n, n);
        return shot;
    }

    Shot Capture(int frames, string run = "")
    {
        var png = Path.Combine(_dir, $"shot-{frames}{run}.png");
        var (code, output) = WindowRunner.Run("--demo", "--frames", frames.ToString(), "--screenshot", png, "--data-dir", Path.Combine(_dir, $"data-{frames}{run}"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.True(File.Exists(png), $"no screenshot written:\n{output}");
        return Load(png);
    }

    [WindowFact]
    public void Demo_window_shows_a_lit_scene_and_the_figure_falls_between_an_early_and_a_late_shot()
    {
        var early = Capture(10);
        var late = Capture(60);

        foreach (var shot in new[] { early, late })
        {
            Assert.Equal((540, 960), (shot.Width, shot.Height));
            // A gradient, a lit floor and a figure give far more than a handful of colours.
            Assert.True(shot.DistinctColours > 200, $"{shot.DistinctColours} colours");
            Assert.True(shot.Figure.Count > 500, $"figure covers {shot.Figure.Count} pixels");
        }
        // The sky gradient runs from the top colour to the bottom one.
        var top = early.Pixels[5 * early.Width + 5];
        var lower = early.Pixels[400 * early.Width + 5];
        Assert.NotEqual(top, lower);
        // The floor (left edge, clear of the figure) is lit: the sun and the lamp lift it well above its ambient share
        // (about 45,52,53 for the demo's colours), and it is the floor's green-grey, not the sky's blue.
        foreach (int y in new[] { 560, 940 })
        {
            var c = early.Pixels[y * early.Width + 20];
            Assert.True(c.G > 90 && c.G >= c.R && c.G > c.B, $"floor colour at row {y}: {c.R},{c.G},{c.B}");
        }

        int changed = 0;
        for (int i = 0; i < early.Pixels.Length; i++)
        {
            var a = early.Pixels[i];
            var b = late.Pixels[i];
            if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30) changed++;
        }
        Assert.True(changed > early.Pixels.Length / 100, $"only {changed} pixels changed");
        // Image rows grow downward: a falling figure's centre moves to a larger y. A run of set frames steps a fixed
        // 1/30 s, so the late shot is always two seconds in, one second after the switch to physics (about 38 px lower).
        Assert.True(late.Figure.Y > early.Figure.Y + 25, $"figure centre went from {early.Figure.Y:F0} to {late.Figure.Y:F0}");
    }

    [WindowFact]
    public void A_run_of_set_frames_shows_the_same_moment_every_time()
    {
        // Frame 45 is half a second after the switch to physics, while the figure falls: a run that followed the
        // wall clock would catch it elsewhere each time.
        var first = Capture(45, "a");
        var second = Capture(45, "b");
        int differing = 0;
        for (int i = 0; i < first.Pixels.Length; i++)
        {
            var a = first.Pixels[i];
            var b = second.Pixels[i];
            if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30) differing++;
        }
        Assert.True(differing < first.Pixels.Length / 1000, $"{differing} pixels differ between two runs to the same frame");
    }
}
