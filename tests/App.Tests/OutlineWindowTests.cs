/*
 * Lets the shipped first level idle until its outline feature turns on, then pictures the same
 * frozen frame with the feature on and off and judges the difference. OnScreen turns the bomb into
 * a centre and radius in picture pixels; Compare sorts the changed pixels by darkness, distance
 * from that centre and direction. The test does this at 540 by 960 and again at 720 by 900,
 * putting the feature, hints and time scale back after each pair of pictures.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Quillfen.Rendering;
using VuvIrer.Testing;

namespace App.Tests;

/// <summary>The idle outline of the shipped first level, drawn by the window backend.</summary>
[Collection(WinningTapWindowCollection.Name)]
public sealed class OutlineWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "outline-" + Guid.NewGuid().ToString("N"));

    public OutlineWindowTests() { Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("OUTLINE_KEEP_SHOTS") != "1") Directory.Delete(_dir, true);
    }

    /// <summary>Where the outline pass changed the picture, against the same frame drawn with the feature off.</summary>
    sealed record Ring(int Changed, int Dark, int Outside, int[] Sectors);

    static Ring Compare(string onPath, string offPath, Vector2 centre, float radius)
    {
        var (w, _, on) = Screenshots.Load(onPath);
        var off = Screenshots.Load(offPath).Pixels;
        int changed = 0, dark = 0, outside = 0;
        var sectors = new int[8];
        for (int i = 0; i < on.Length; i++)
        {
            var a = on[i];
            var b = off[i];
            // The channel differences are summed, and a total under 30 counts as unchanged.
            if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 30) continue;
            changed++;
            if (a.R < 60 && a.G < 60 && a.B < 60) dark++;
            var d = new Vector2(i % w, i / w) - centre;
            // With a radius of 50 the ring spans 30 to 71 pixels from the centre. A changed pixel
            // nearer or farther counts as outside and enters no sector.
            if (d.Length() > radius * 1.3f + 6f || d.Length() < radius * 0.6f) { outside++; continue; }
            // The angle is shifted to run from 0 to 2π and cut into eighths. Exactly 2π would give
            // 8, which the mask wraps to sector 0.
            int sector = (int)((MathF.Atan2(d.Y, d.X) + MathF.PI) / (MathF.PI / 4f)) & 7;
            sectors[sector]++;
        }
        return new Ring(changed, dark, outside, sectors);
    }

    /// <summary>The prop's middle and radius in picture pixels (rows from the top).</summary>
    static (Vector2 Centre, float Radius) OnScreen(Camera camera, Collider prop, int height)
    {
        var bounds = prop.Bounds;
        var c = camera.WorldToScreenPoint(bounds.Center);
        // The edge point is offset along the camera's right, so the radius is measured across the
        // view whichever way the camera faces.
        var edge = camera.WorldToScreenPoint(bounds.Center + camera.Transform.Right * bounds.Extents.X);
        return (new Vector2(c.X, height - c.Y), Vector2.Distance(new Vector2(c.X, c.Y), new Vector2(edge.X, edge.Y)));
    }

    [InProcessWindowFact]
    public void An_idle_level_outlines_its_tappable_prop_in_a_closed_dark_ring_and_nothing_else_also_after_a_resize()
    {
        Assert.Null(OwnDisplay.Ensure());
        using var game = new WinningTapGameRunner(Path.Combine(_dir, "data"));
        var level = game.WaitForLevel(600);
        Assert.NotNull(level);
        var feature = game.World.Rendering.Features.Find<ScreenSpaceOutlines>();
        Assert.NotNull(feature);
        var bomb = Assert.Single(AutoPlayPlan.For(level), s => s.Kind == AutoPlayStepKind.Tap && s.Target.GameObject.Name == "Bomb").Target;

        game.Frames(10);
        Assert.False(feature.IsActive);
        // With the 10 frames before, this makes 45, or 1.5 s at 30 frames a second; the check at
        // 10 shows the outline does not start early.
        game.Frames(35);
        Assert.True(feature.IsActive, "1.5 s of idling turns the outline on");

        foreach (var (width, height) in new[] { (540, 960), (720, 900) })
        {
            if (width != WindowSize.Width)
            {
                WindowSize.Set(width, height);
                game.Frames(3);
                Assert.Equal(width, game.World.Screen.Width);
            }
            // Frozen, so the two pictures differ only by the pass; the idle hand would cover part of the ring.
            game.World.Time.TimeScale = 0f;
            var hints = game.TutorialHints();
            foreach (var hint in hints) hint.SetActive(false);
            string onPath = Path.Combine(_dir, $"on-{width}.png"), offPath = Path.Combine(_dir, $"off-{width}.png");
            game.Shot(onPath);
            feature.IsActive = false;
            game.Shot(offPath);
            feature.IsActive = true;
            foreach (var hint in hints) hint.SetActive(true);
            game.World.Time.TimeScale = 1f;

            var (centre, radius) = OnScreen(level.Camera!, bomb, height);
            var ring = Compare(onPath, offPath, centre, radius);
            var seen = $"{width}x{height}: {ring.Changed} changed, {ring.Dark} dark, {ring.Outside} away from the prop, sectors [{string.Join(", ", ring.Sectors)}], prop at {centre} r {radius:F1}";
            // 2πr is the ring's circumference, so it must average more than one pixel thick: a
            // radius of 50 needs at least 315 changed pixels.
            Assert.True(ring.Changed > 2f * MathF.PI * radius, seen);
            Assert.True(ring.Dark >= ring.Changed * 0.9, "the outline is dark: " + seen);
            Assert.True(ring.Outside == 0, "nothing but the prop is outlined: " + seen);
            // An even ring one pixel thick puts about 0.79 r pixels in each eighth. Asking for
            // over 0.3 r in all eight allows uneven thickness but fails on an empty sector.
            Assert.All(ring.Sectors, n => Assert.True(n > radius * 0.3f, "the ring is closed: " + seen));
        }
    }
}
