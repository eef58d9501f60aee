/*
 * Plays two levels in a real window and judges them by the pixels of saved screenshots together
 * with the live positions of scene objects. Each test opens a game runner, waits for the first
 * level, switches to the level it wants through StartLevel, lets frames pass and takes its shots
 * into a temporary folder. Screen projects world positions through the level's camera, and Pixel
 * looks those points up in the loaded picture. A picture and the positions compared with it must
 * therefore come from the same moment, with no frames run in between.
 */
using System.Numerics;
using Engine;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Testing;

namespace App.Tests;

/// <summary>The hanging man on his ropes and the anvil hitting the figure, in a real window.</summary>
[Collection(WinningTapWindowCollection.Name)]
public sealed class ContactLevelsWindowTests : IDisposable
{
    /// <summary>
    /// The new GUID gives each instance a folder of its own; xUnit makes one instance per test, so
    /// the two tests do not share game data.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "contact-levels-" + Guid.NewGuid().ToString("N"));

    public ContactLevelsWindowTests() { Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        // Kept when asked, to look at the pictures.
        if (Environment.GetEnvironmentVariable("CONTACT_LEVELS_KEEP_SHOTS") != "1") Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Needs a game whose level loop is already running, so callers wait for the first level before
    /// calling it. An unknown id gives index -1 and fails here with its name. The id is checked
    /// again on the data read after two frames, which proves that the switch took place and the
    /// data is not the previous level's.
    /// </summary>
    static LevelExecutionData StartLevel(WinningTapGameRunner game, string id)
    {
        var loop = game.LevelLoop()!;
        int index = Array.FindIndex(loop.Levels, l => l.Id == id);
        Assert.True(index >= 0, $"no level {id}");
        loop.StartLevel(index);
        game.Frames(2);
        var level = loop.ExecutionData.CurrentValue!;
        Assert.Equal(id, level.LevelSettings!.Id);
        return level;
    }

    /// <summary>
    /// Drops the depth and keeps the bottom-left origin, which is what Pixel expects.
    /// </summary>
    static Vector2 Screen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The pixel at a screen point (origin bottom-left, as the camera gives it).</summary>
    static Rgba Pixel((int W, int H, Rgba[] Pixels) image, Vector2 at)
    {
        // A point outside the view is clamped and reads the nearest edge pixel instead of
        // throwing.
        int x = Math.Clamp((int)MathF.Round(at.X), 0, image.W - 1);
        // Image rows run from the top while screen points count from the bottom: in a picture 720
        // high, Y 0 reads row 719 and Y 719 reads row 0.
        int y = Math.Clamp(image.H - 1 - (int)MathF.Round(at.Y), 0, image.H - 1);
        return image.Pixels[y * image.W + x];
    }

    /// <summary>
    /// Red must be more than twice both other channels: (120, 50, 40) passes, while (120, 70, 40)
    /// fails because 120 is not above 140.
    /// </summary>
    static bool RopeRed(Rgba c) => c.R > 80 && c.R > c.G * 2 && c.R > c.B * 2;

    [InProcessWindowFact]
    public void The_hanging_man_hangs_on_two_ropes_drawn_from_his_hands_to_their_anchors()
    {
        Assert.Null(OwnDisplay.Ensure());
        using var game = new WinningTapGameRunner(Path.Combine(_dir, "data"));
        Assert.NotNull(game.WaitForLevel(600));
        var level = StartLevel(game, "HangingMan");
        game.Frames(60);
        var path = Path.Combine(_dir, "hanging-man.png");
        game.Shot(path);
        var image = Screenshots.Load(path);
        var camera = level.Camera!;
        var view = level.MainRagDoll!.View!;

        foreach (var (hand, anchor) in new[] { (JointCode.LeftHand, "RopeLeft"), (JointCode.RightHand, "RopeRight") })
        {
            var from = Screen(camera, view.JointsDict[hand].Transform.Position);
            var to = Screen(camera, level.LevelView!.Transform.Find(anchor)!.Position);
            // On a shorter rope the samples below would fall almost on top of the hand and the
            // anchor and prove nothing.
            Assert.True(Vector2.Distance(from, to) > 40f, $"the rope of {hand} is long enough to be seen");
            // Along the rope, clear of the hand and of the anchor's ball: rope-coloured pixels within a pixel or two.
            for (float t = 0.3f; t <= 0.71f; t += 0.1f)
            {
                // Samples at 0.3, 0.4, 0.5, 0.6 and 0.7 of the way; the bound of 0.71 keeps the
                // last one in despite rounding in the repeated float additions.
                var p = Vector2.Lerp(from, to, t);
                bool red = false;
                // Searches five columns sideways on the same row and stops at the first red pixel.
                for (int dx = -2; dx <= 2 && !red; dx++) red = RopeRed(Pixel(image, p + new Vector2(dx, 0)));
                Assert.True(red, $"the rope of {hand} is drawn at {t:F1} of the way ({p}): {Pixel(image, p)}");
            }
        }
        // The figure hangs upright: head above hips, feet below, all in the view's middle band.
        var head = Screen(camera, view.JointsDict[JointCode.Head].Transform.Position);
        // Screen Y grows upwards here, so the higher point has the larger value.
        var feet = Screen(camera, view.JointsDict[JointCode.LeftFeet].Transform.Position);
        Assert.True(head.Y > feet.Y + 150f, $"head {head} over feet {feet}");
        Assert.InRange(feet.Y, image.Height * 0.2f, image.Height * 0.8f);
    }

    [InProcessWindowFact]
    public void The_anvil_lands_on_the_figure_and_the_figure_falls_apart_under_it()
    {
        Assert.Null(OwnDisplay.Ensure());
        using var game = new WinningTapGameRunner(Path.Combine(_dir, "data"));
        Assert.NotNull(game.WaitForLevel(600));
        var level = StartLevel(game, "Anvil");
        game.Frames(10);
        var camera = level.Camera!;
        var ragdoll = level.MainRagDoll!;
        var anvil = level.LevelView!.Transform.Find("Anvil")!;
        var beforePath = Path.Combine(_dir, "anvil-00.png");
        game.Shot(beforePath);
        var before = Screenshots.Load(beforePath);
        // Dark and nearly grey: (60, 62, 70) passes, while (80, 40, 40) fails on the gap of 40
        // between red and blue.
        static bool Iron(Rgba c) => c.R < 90 && c.G < 90 && c.B < 100 && Math.Abs(c.R - c.B) < 30;
        Assert.True(Iron(Pixel(before, Screen(camera, anvil.Position + new Vector3(0, 0.42f, 0)))), "the anvil hangs in view");

        // Fails unless the plan holds exactly one step on the anvil, so the tap below cannot be
        // ambiguous.
        var tap = Assert.Single(AutoPlayPlan.For(level), s => s.Target.GameObject.Name == "Anvil");
        var at = Screen(camera, tap.Target.Bounds.Center);
        game.Press(at);
        string? hitShot = null;
        Vector2 hitAt = default, headAt = default;
        int redAfter = 0;
        for (int i = 0; i < 40; i++)
        {
            // The press is held through the first two shots and let go before the third.
            if (i == 2) game.Release(at);
            var path = Path.Combine(_dir, $"anvil-{i + 1:00}.png");
            // Read before the shot, because taking it moves the game on. Only a figure already
            // dismembered at this point is sure to be drawn so in the picture.
            bool wasWhole = ragdoll.State != RagdollState.Dismembered;
            game.Shot(path);
            // The first picture after the anvil touched the figure (the contact hands the figure to physics).
            if (hitShot is null && ragdoll.State != RagdollState.Animation)
            {
                hitShot = path;
                // Both points are taken right after the shot and before another frame runs, so
                // they match what that picture shows.
                hitAt = Screen(camera, anvil.Position);
                headAt = Screen(camera, ragdoll.View!.JointsDict[JointCode.Head].Transform.Position);
            }
            if (!wasWhole)
            {
                var image = Screenshots.Load(path);
                // Keeps the largest count over the pictures, so one clear view of the parts is
                // enough. Green and blue must each be under a fifth of red: (100, 19, 19) counts,
                // (100, 20, 20) does not.
                redAfter = Math.Max(redAfter, image.Pixels.Count(c => c.R > 60 && c.G * 5 < c.R && c.B * 5 < c.R));
            }
        }
        Assert.Equal(RagdollState.Dismembered, ragdoll.State);
        Assert.NotNull(hitShot);
        // The anvil is down where the figure's head was, and the dismembered parts show.
        var hit = Screenshots.Load(hitShot!);
        Assert.True(Iron(Pixel(hit, hitAt)), $"the anvil is seen at the hit: {hitShot} {hitAt} {Pixel(hit, hitAt)}");
        Assert.True(Vector2.Distance(hitAt, headAt) < 120f, $"the anvil is at the figure's head: {hitAt} {headAt}");
        Assert.True(redAfter > 200, $"the dismembered parts are seen: {redAfter}");
    }
}
