namespace App.Tests;

/// <summary>The start-up in a real window: the loading bar follows its progress, and with no network the no-internet popup is drawn over it.</summary>
public sealed class LoadingWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("loading-window").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static Rgba[] Pixels(string path, out int width, out int height)
    {
        var (w, h, pixels) = Screenshots.Load(path);
        (width, height) = (w, h);
        return pixels;
    }

    static bool IsFill(Rgba c) => c.G > 90 && c.G > c.R + 40 && c.G > c.B + 30;

    /// <summary>Pixels of the bar's green fill.</summary>
    static int BarFill(Rgba[] pixels)
    {
        int n = 0;
        foreach (var c in pixels) if (IsFill(c)) n++;
        return n;
    }

    /// <summary>
    /// How far the bar is filled, 0 to 1: on the row with the most fill, the fill's share of the pixels that differ
    /// from the view's background (the fill and the empty track).
    /// </summary>
    static float BarFraction(Rgba[] pixels, int width, int height)
    {
        int bestRow = -1, bestFill = 0;
        for (int y = 0; y < height; y++)
        {
            int n = 0;
            for (int x = 0; x < width; x++) if (IsFill(pixels[y * width + x])) n++;
            if (n > bestFill) (bestRow, bestFill) = (y, n);
        }
        if (bestRow < 0) return 0f;
        var background = pixels[bestRow * width + 1];
        int bar = 0;
        for (int x = 0; x < width; x++)
        {
            var c = pixels[bestRow * width + x];
            if (Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B) > 24) bar++;
        }
        return bar == 0 ? 0f : bestFill / (float)bar;
    }

    string Shot(int frames, IReadOnlyDictionary<string, string>? environment = null)
    {
        var path = Path.Combine(_dir, $"start-{frames}.png");
        var (code, output) = WindowRunner.RunWith(environment,
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", path,
            "--data-dir", Path.Combine(_dir, "data-" + frames));
        Assert.True(code == 0, output);
        Assert.True(File.Exists(path), output);
        return path;
    }

    [WindowFact]
    public void The_loading_bar_fills_as_the_start_goes_on()
    {
        // Reachability forced on: the machine's own network state must not decide whether the bar moves on.
        var online = new Dictionary<string, string> { ["RAGDOLL_NETWORK"] = "on" };
        int early = BarFill(Pixels(Shot(6, online), out _, out _));
        var laterPixels = Pixels(Shot(30, online), out int w, out int h);
        int later = BarFill(laterPixels);
        Assert.True(early > 200, $"the bar shows its first part: {early}");
        Assert.True(later > early * 3 / 2, $"the bar moves on: {early} then {later}");
        // A second in (30 frames of 1/30 s), the opening half second's 0.3 is reached,
        // and the ads stage heads for 0.8 without getting there before the core scene loads.
        float fraction = BarFraction(laterPixels, w, h);
        Assert.InRange(fraction, 0.29f, 0.8f);
    }

    [WindowFact]
    public void Without_network_the_no_internet_popup_is_drawn_centred_over_the_loading_view()
    {
        var pixels = Pixels(Shot(60, new Dictionary<string, string> { ["RAGDOLL_NETWORK"] = "off" }), out int w, out int h);
        long sumX = 0, sumY = 0;
        int panel = 0, text = 0;
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            if (c.R > 235 && c.G > 235 && c.B > 235) { panel++; sumX += i % w; sumY += i / w; }
            // Dark glyphs on the pale panel: the popup's text.
            if (c.R < 90 && c.G < 90 && c.B < 110 && IsOnPanel(pixels, i, w)) text++;
        }
        Assert.True(panel > w * h / 20, $"the popup's panel is drawn: {panel} pixels");
        Assert.InRange(sumX / (double)panel, w * 0.4, w * 0.6);
        Assert.InRange(sumY / (double)panel, h * 0.3, h * 0.7);
        Assert.True(text > 300, $"the popup's text is drawn: {text} pixels");
        Assert.True(BarFill(pixels) > 100, "the loading bar is still there under the popup");
    }

    static bool IsOnPanel(Rgba[] pixels, int i, int width)
    {
        // A glyph pixel with pale panel a few pixels to its left and right.
        int x = i % width;
        if (x < 6 || x >= width - 6) return false;
        var l = pixels[i - 6];
        var r = pixels[i + 6];
        return (l.R > 235 && l.G > 235) || (r.R > 235 && r.G > 235);
    }
}
