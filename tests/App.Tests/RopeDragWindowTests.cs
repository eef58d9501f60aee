/*
 * Drags the prop of the rope level with a simulated finger and compares pictures taken before,
 * during and after the pull. The line's two end points are read from its renderer during the drag,
 * and all three pictures are then sampled between those same screen points. The comparison
 * therefore holds as long as the camera stands still from the first picture to the last. The
 * renderer's Enabled flag is checked beside the pixels, so state and drawing must agree.
 */
using System.Numerics;
using Engine;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace App.Tests;

/// <summary>The shipped rope level in a real window: the rope shows as a line while the prop is pulled, and only then.</summary>
[Collection(WinningTapWindowCollection.Name)]
public sealed class RopeDragWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "rope-drag-" + Guid.NewGuid().ToString("N"));

    public RopeDragWindowTests() { Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("WINNING_TAP_KEEP_SHOTS") != "1") Directory.Delete(_dir, true);
    }

    // The rope template's colour, drawn unlit: (0.35, 0.22, 0.1).
    static bool IsRope(Rgba c) => Math.Abs(c.R - 89) < 25 && Math.Abs(c.G - 56) < 25 && Math.Abs(c.B - 26) < 25;

    /// <summary>How many of the sample points, spread over the middle of the segment, have rope colour within two pixels.</summary>
    static int RopeSamples(string path, Vector2 from, Vector2 to, int samples)
    {
        var (w, h, px) = Screenshots.Load(path);
        int hits = 0;
        // Samples run evenly from 20% to 80% of the segment: with 12 of them, s = 0 gives 0.2 and
        // s = 11 gives 0.8. At least two are needed, since one would divide zero by zero.
        for (int s = 0; s < samples; s++)
        {
            // Screen points count from the bottom, image rows from the top; the ends stay clear of the prop and the anchor.
            var p = Vector2.Lerp(from, to, 0.2f + 0.6f * s / (samples - 1));
            int cx = (int)MathF.Round(p.X), cy = h - 1 - (int)MathF.Round(p.Y);
            bool found = false;
            // Searches a 5 by 5 block to absorb rounding and a thin line's soft edges. It stops at
            // the first match, so a sample counts once, and pixels outside the picture are
            // skipped.
            for (int y = cy - 2; y <= cy + 2 && !found; y++)
                for (int x = cx - 2; x <= cx + 2 && !found; x++)
                    if (x >= 0 && y >= 0 && x < w && y < h && IsRope(px[y * w + x])) found = true;
            if (found) hits++;
        }
        return hits;
    }

    [InProcessWindowFact]
    public void Pulling_the_rope_prop_draws_its_rope_as_a_line_between_the_grab_point_and_the_finger_body()
    {
        Assert.Null(OwnDisplay.Ensure());
        using var game = new WinningTapGameRunner(Path.Combine(_dir, "data"));
        Assert.NotNull(game.WaitForLevel(600));
        var loop = game.LevelLoop()!;
        // Found by id, so the test survives a new order of levels; FindIndex gives -1 when the id
        // is missing.
        int ropeLevel = Array.FindIndex(loop.Levels, l => l.Id == "RopeSwing");
        Assert.True(ropeLevel >= 0, "the rope level is in the list");
        loop.StartLevel(ropeLevel);
        LevelExecutionData? level = null;
        // Gives the level up to 300 frames to come up. The id is compared too, because the first
        // level, which also has a view, may still be the current one.
        for (int i = 0; i < 300 && level is null; i++)
        {
            if (loop.ExecutionData.CurrentValue is { LevelView: not null } running && running.LevelSettings?.Id == "RopeSwing") level = running;
            else game.Frames(1);
        }
        Assert.NotNull(level);
        var camera = level.Camera!;
        var prop = level.LevelView!.Transform.Find("Prop")!;
        var anchor = level.LevelView.Transform.Find("RopeAnchor")!;
        // Lets the prop come to rest before its position is taken as the grab point.
        game.Frames(30);

        Vector2 Screen(Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        const int samples = 12;
        // Where the rope will run: from the prop up to the body that takes the finger.
        var hangingFrom = Screen(prop.Position);
        var target = prop.Position + new Vector3(0.4f, 1.4f, 0f);
        var beforePath = Path.Combine(_dir, "0-before.png");
        game.Shot(beforePath);

        var grab = hangingFrom;
        game.Press(grab);
        game.Frames(2);
        var to = Screen(target);
        // The finger moves in ten steps with two frames each, so the prop is pulled along instead
        // of facing a single jump to the target.
        for (int i = 1; i <= 10; i++)
        {
            game.Move(Vector2.Lerp(grab, to, i / 10f));
            game.Frames(2);
        }
        game.Frames(20);
        var rope = level.LevelView.GetComponentInChildren<RopeView>();
        Assert.NotNull(rope);
        var line = rope.LineRenderer!;
        Assert.True(line.Enabled, "the rope line shows while the prop is pulled");
        var start = Screen(line.GetWorldPosition(0));
        var end = Screen(line.GetWorldPosition(1));
        // Position 1 of the line must lie within a pixel of the anchor, which follows the finger;
        // position 0 is the end at the prop.
        Assert.True(Vector2.Distance(Screen(anchor.Position), end) < 1f, $"the rope ends at the finger body: {end}, body at {Screen(anchor.Position)}");
        // At 60 pixels the sampled middle part is 36 pixels long, so 12 samples stand about 3
        // pixels apart and do not all hit one spot.
        Assert.True(Vector2.Distance(start, end) > 60f, $"the rope is long enough to see: {start} to {end}");

        var duringPath = Path.Combine(_dir, "1-during.png");
        game.Shot(duringPath);
        int during = RopeSamples(duringPath, start, end, samples);
        // The earlier picture is sampled at the same points, so a brown background cannot pass for
        // the rope. Ten of 12 points must match during the drag and at most two before it.
        int before = RopeSamples(beforePath, start, end, samples);
        Assert.True(during >= samples - 2, $"the rope is drawn along its whole length: {during} of {samples} points");
        Assert.True(before <= 2, $"nothing of rope colour lay there before the drag: {before} of {samples} points");

        // Released where the last move ended, so letting go adds no further movement.
        game.Release(to);
        game.Frames(2);
        var afterPath = Path.Combine(_dir, "2-after.png");
        game.Shot(afterPath);
        Assert.False(line.Enabled, "the rope line hides on release");
        Assert.True(RopeSamples(afterPath, start, end, samples) <= 2, "the rope is gone from the picture after release");
    }
}
