/*
 * Boots the shipped game in a real window, brings an overlay onto the running level and judges it
 * by counting pixels of known colours in saved screenshots. Each test makes sure of a display,
 * waits for a level, steps frames by hand until the overlay should be drawn, saves a picture and
 * passes boxes of it to Count. Boxes are in screen pixels from the bottom left, so points from the
 * camera's WorldToScreenPoint fit without conversion. Several checks compare two pictures of one
 * run, so the order of frames and shots is part of the test.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Quillfen.Services;
using TestSupport;
using VuvIrer.Messages;
using VuvIrer.UI;

namespace App.Tests;

/// <summary>The tutorial hand, the rate-us prompt and the strength scale over the shipped game in a real window.</summary>
[Collection(WinningTapWindowCollection.Name)]
public sealed class OverlayWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives every test its own folder for
    /// game data and pictures.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "overlay-window-" + Guid.NewGuid().ToString("N"));

    public OverlayWindowTests() { Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        // Kept when asked, to look at the pictures.
        if (Environment.GetEnvironmentVariable("OVERLAY_KEEP_SHOTS") != "1") Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Takes the colour as 0 to 1 parts and the tolerance in steps of 255, and ignores alpha. For
    /// example 0.12 is 30.6, so with the default tolerance red values 23 to 38 match.
    /// </summary>
    static bool Near(Rgba c, float r, float g, float b, int tolerance = 8) =>
        Math.Abs(c.R - r * 255f) <= tolerance && Math.Abs(c.G - g * 255f) <= tolerance && Math.Abs(c.B - b * 255f) <= tolerance;

    /// <summary>Pixels of a screenshot matching the colour within a box given in screen pixels (origin bottom-left).</summary>
    static int Count(string path, Func<Rgba, bool> match, float x0 = 0, float y0 = 0, float x1 = float.MaxValue, float y1 = float.MaxValue)
    {
        var (w, h, px) = Screenshots.Load(path);
        int n = 0;
        for (int i = 0; i < px.Length; i++)
        {
            // Pixels are stored row by row from the top, so the row is flipped to count from the
            // bottom. In a picture 4 wide and 3 high, index 9 is column 1 of the last row and gets
            // y = 0.
            float x = i % w, y = h - 1 - i / w;
            // Upper bounds are exclusive, so two boxes sharing an edge never count a pixel twice.
            if (x >= x0 && x < x1 && y >= y0 && y < y1 && match(px[i])) n++;
        }
        return n;
    }

    static IUIService UI(World world) => ApplicationContext.Find(world)!.Container.Resolve<IUIService>();

    [InProcessWindowFact]
    public void The_tap_hand_appears_on_the_bomb_of_the_first_level_a_second_after_it_starts()
    {
        // Ensure returns the reason for failure, so null means a display is there. It has to run
        // before the runner opens its window.
        Assert.Null(OwnDisplay.Ensure());
        using var game = new WinningTapGameRunner(Path.Combine(_dir, "tap-data"));
        var level = game.WaitForLevel(600);
        Assert.NotNull(level);
        var bomb = level.Camera!.WorldToScreenPoint(level.LevelView!.Transform.Find("Bomb")!.Position);

        // The first picture must fall before the hand appears, because it is the baseline for both
        // the ring and the hand.
        game.Frames(10);
        var before = Path.Combine(_dir, "tutorial-0-before.png");
        game.Shot(before);
        // Shown at 1 s; 0.5 s later the ring has grown and the hand pressed.
        game.Frames(35);
        var shown = Path.Combine(_dir, "tutorial-1-shown.png");
        game.Shot(shown);

        bool White(Rgba c) => c.R > 240 && c.G > 240 && c.B > 240;
        bool HandSkin(Rgba c) => Near(c, 0.99f, 0.82f, 0.66f, 4);
        float bx = bomb.X, by = bomb.Y;
        // No white near the bomb beforehand means that white counted there later comes from the
        // ring and not from the level.
        Assert.Equal(0, Count(before, White, bx - 60, by - 60, bx + 60, by + 60));
        int ring = Count(shown, White, bx - 60, by - 60, bx + 60, by + 60);
        Assert.True(ring > 400, $"ring pixels {ring} around {bomb}");
        // The hand's fingertip is on the bomb and the hand below it, to the right.
        int hand = Count(shown, HandSkin, bx - 40, by - 160, bx + 90, by + 10);
        Assert.True(hand > 800, $"hand pixels {hand}");
        // Skin-like pixels of the level itself must stay below a tenth of the hand: with 801 hand
        // pixels at most 79 may have been there before.
        Assert.True(Count(before, HandSkin, bx - 40, by - 160, bx + 90, by + 10) < hand / 10);
    }

    [InProcessWindowFact]
    public void The_rate_us_prompt_shows_over_the_level_and_under_a_popup()
    {
        Assert.Null(OwnDisplay.Ensure());
        var data = Path.Combine(_dir, "rate-data");
        // The player has finished two levels: the third, the listed one, runs.
        ShippedGame.SaveProgress(data, 2);
        using var game = new WinningTapGameRunner(data);
        var level = game.WaitForLevel(600);
        Assert.NotNull(level);
        // Level indexes start at zero, so two finished levels make index 2 the running one; this
        // proves that the saved progress was read.
        Assert.Equal(2, level.LevelIndex);
        game.Frames(10);
        game.World.MakeCurrent();
        // The level's completion as its listeners hear it.
        MessagesUtility.Invoke(MessageType.CompleteLevel, new CompleteLevelMessageData());
        game.Frames(3);
        // Checks that the prompt's model is open before any pixel is judged, which tells a prompt
        // that never opened from one drawn wrongly.
        Assert.True(UI(game.World).TryGetModel<RateUsUiViewModel>(out _));
        var prompt = Path.Combine(_dir, "rate-us-0-prompt.png");
        game.Shot(prompt);

        float w = Screen.Width, h = Screen.Height;
        bool Panel(Rgba c) => Near(c, 0.12f, 0.14f, 0.21f);
        bool Yes(Rgba c) => Near(c, 0.18f, 0.68f, 0.34f);
        bool No(Rgba c) => Near(c, 0.42f, 0.44f, 0.5f);
        bool Letter(Rgba c) => c.R > 200 && c.G > 200 && c.B > 200;
        // The box covers 18% of the window and the panel must fill 8%, which leaves room for text
        // and buttons. The count is kept as the measure for the popup picture.
        int panel = Count(prompt, Panel, w * 0.2f, h * 0.4f, w * 0.8f, h * 0.7f);
        Assert.True(panel > w * h * 0.08f, $"panel pixels {panel}");
        Assert.True(Count(prompt, Yes, 0, 0, w / 2, h) > 5000);
        Assert.True(Count(prompt, No, w / 2, 0, w, h) > 5000);
        // The title's letters over the panel's upper part.
        Assert.True(Count(prompt, Letter, w * 0.15f, h * 0.6f, w * 0.85f, h * 0.68f) > 300);

        ShippedGame.FindCoreStarter(game.World)!.OpenSettings();
        game.Frames(20);
        var popup = Path.Combine(_dir, "rate-us-1-under-popup.png");
        game.Shot(popup);
        bool PopupPanel(Rgba c) => Near(c, 0.97f, 0.97f, 0.98f, 6);
        // Both counts are needed: the popup's light panel must take over the box and the prompt's
        // dark one must nearly vanish from it. With 100,000 panel pixels before, that means over
        // 50,000 light and under 5,000 dark ones.
        Assert.True(Count(popup, PopupPanel, w * 0.2f, h * 0.4f, w * 0.8f, h * 0.7f) > panel / 2);
        Assert.True(Count(popup, Panel, w * 0.2f, h * 0.4f, w * 0.8f, h * 0.7f) < panel / 20);
    }

    [InProcessWindowFact]
    public void The_strength_scale_and_the_speed_overlay_show_over_the_level()
    {
        Assert.Null(OwnDisplay.Ensure());
        using var game = new WinningTapGameRunner(Path.Combine(_dir, "scale-data"));
        Assert.NotNull(game.WaitForLevel(600));
        game.Frames(5);
        game.World.MakeCurrent();
        var ui = UI(game.World);
        var model = new DynanometerScaleUIViewModel();
        var template = game.World.Content.LoadTemplate("templates/ui/DynanometerScaleUIView")!.GetComponent<DynanometerScaleUIView>();
        // Opening is not awaited. The frame stepped next lets it proceed before StartIndicator is
        // called, which would throw if the delegate were still null.
        ui.OpenViewAsync(template, model, CancellationToken.None).Forget();
        game.Frames(1);
        model.StartIndicator!();
        game.Frames(20);
        var scale = Path.Combine(_dir, "scale-0-running.png");
        game.Shot(scale);

        float w = Screen.Width, h = Screen.Height;
        // The numbered zones stand at the right edge, green at the bottom and red at the top.
        Assert.True(Count(scale, c => Near(c, 0.25f, 0.75f, 0.3f), w * 0.7f, 0, w, h * 0.4f) > 1500);
        Assert.True(Count(scale, c => Near(c, 0.9f, 0.22f, 0.18f), w * 0.7f, h * 0.6f, w, h) > 1500);
        Assert.True(Count(scale, c => Near(c, 0.1f, 0.1f, 0.12f, 10), w * 0.7f, 0, w, h) > 500);
        // No such green in the left 60% shows that the green counted at the right belongs to the
        // scale and not to the level behind it.
        Assert.Equal(0, Count(scale, c => Near(c, 0.25f, 0.75f, 0.3f), 0, 0, w * 0.6f, h));
        // The result depends on where the indicator stands after the 20 frames, so a range with
        // both ends included is checked instead of one zone.
        int zone = model.StopIndicator!();
        Assert.InRange(zone, 1, 5);

        var speed = new SpeedEffectUIViewModel();
        var speedTemplate = game.World.Content.LoadTemplate("templates/ui/SpeedEffectUIView")!.GetComponent<SpeedEffectUIView>();
        ui.OpenViewAsync(speedTemplate, speed, CancellationToken.None).Forget();
        game.Frames(2);
        var streaks = Path.Combine(_dir, "scale-1-speed.png");
        game.Shot(streaks);
        // Pale streaks along the edges, none over the middle.
        bool Pale(Rgba c) => c.R > 150 && c.G > 150 && c.B > 150;
        // The scale picture serves as baseline, so pale pixels already on the left edge are
        // subtracted and the streaks must add more than 500.
        Assert.True(Count(streaks, Pale, 0, 0, w * 0.2f, h) > Count(scale, Pale, 0, 0, w * 0.2f, h) + 500);
    }
}
