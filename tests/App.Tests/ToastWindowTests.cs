using Engine;
using Engine.Raylib;
using Sdk.Device;

namespace App.Tests;

/// <summary>A long toast in a real window: bottom centre, legible, gone after three and a half seconds.</summary>
/// <remarks>With the other in-process window tests, one at a time: the window library holds one window per process.</remarks>
[Collection(WinningTapWindowCollection.Name)]
public sealed class ToastWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "toast-window-" + Guid.NewGuid().ToString("N"));

    public ToastWindowTests() { Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("TOAST_KEEP_SHOTS") != "1") Directory.Delete(_dir, true);
    }

    /// <summary>The box's grey and the text's light pixels, with the box's bounds (x, y from the top).</summary>
    sealed record Seen(int Box, int Ink, int Left, int Right, int Top, int Bottom, int Width, int Height);

    static Seen Read(string path)
    {
        var (w, h, pixels) = Screenshots.Load(path);
        int box = 0, ink = 0, left = w, right = 0, top = h, bottom = 0;
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            int x = i % w, y = i / w;
            bool grey = Math.Abs(c.R - c.G) < 8 && Math.Abs(c.G - c.B) < 10;
            if (grey && c.R is >= 30 and <= 60) { box++; left = Math.Min(left, x); right = Math.Max(right, x); top = Math.Min(top, y); bottom = Math.Max(bottom, y); }
            else if (grey && c.R > 200) ink++;
        }
        return new Seen(box, ink, left, right, top, bottom, w, h);
    }

    [InProcessWindowFact]
    public void A_long_toast_shows_bottom_centre_and_is_gone_after_three_and_a_half_seconds()
    {
        Assert.Null(OwnDisplay.Ensure());
        using var host = new WindowHost(new WindowOptions { DataDirectory = _dir, TargetFrameRate = 0, Resizable = false, ConsoleLog = false, FixedDelta = 1f / 30f });
        host.Open();
        var shot = new ScreenshotOverlay();
        host.AddOverlay(shot);
        using (host.World.MakeCurrent())
        {
            // The game's pale sky behind it, where a toast has to stay readable.
            var sky = new Material("Sky");
            sky.SetColor(Material.TopId, new Color(0.55f, 0.85f, 0.8f));
            sky.SetColor(Material.BottomId, new Color(0.75f, 0.9f, 0.8f));
            host.World.Rendering.BackgroundMaterial = sky;
            new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            MobileToast.Show("Network settings are not available on this device", isLong: true);
        }

        void Frames(int n) { for (int i = 0; i < n; i++) host.StepFrame(); }
        string Shot(string name)
        {
            var path = Path.Combine(_dir, name);
            shot.Pending = path;
            host.StepFrame();
            return path;
        }

        Frames(30);
        var shown = Read(Shot("1-shown.png"));
        Assert.True(shown.Box > 3000, $"the toast's box is drawn: {shown}");
        Assert.True(shown.Ink > 300, $"its text is drawn light on it: {shown}");
        Assert.InRange((shown.Left + shown.Right) / 2.0, shown.Width / 2.0 - 3, shown.Width / 2.0 + 3);
        Assert.True(shown.Top > shown.Height * 0.7 && shown.Bottom < shown.Height * 0.95, $"near the bottom: {shown}");
        Assert.True(shown.Right - shown.Left < shown.Width * 0.85, $"inside the window's width: {shown}");

        // 3.5 s from its first frame: 105 frames of 1/30 s, a few more to be past the fade.
        Frames(80);
        var gone = Read(Shot("2-gone.png"));
        Assert.Equal(0, gone.Ink);
        Assert.True(gone.Box < 50, $"the box is gone: {gone}");
        Assert.False(Toasts.For(host.World).TryGetVisible(out _, out _, out _));
    }
}
