using System.Numerics;
using Engine;
using Engine.DI;
using Engine.UI;
using Quillfen.Services;
using TestSupport;
using VuvIrer.CoreSystems;
using VuvIrer.Game.View;
using Color = Engine.Color;
using VuvIrer.Testing;
using VuvIrer.UI;

namespace App.Tests;

/// <summary>The finishing move after the shipped second level in a real window: the choice over the cut-scene, then the dragon at work.</summary>
[Collection(WinningTapWindowCollection.Name)]
public sealed class FatalityWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "fatality-window-" + Guid.NewGuid().ToString("N"));

    public FatalityWindowTests() { Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        // Kept when asked, to look at the pictures.
        if (Environment.GetEnvironmentVariable("FATALITY_KEEP_SHOTS") != "1") Directory.Delete(_dir, true);
    }

    /// <summary>What a picture shows, counted in pixels: the red button and its white label, the dragon's green, the ragdoll's trousers, fire, and the sky's colour at the top.</summary>
    sealed record Shot(int Button, int Label, int Dragon, int Figure, int Fire, Rgba Sky);

    /// <summary>The counts of a picture; the label's white is counted inside the button's screen corners (origin bottom-left).</summary>
    static Shot Read(string path, Vector3 buttonMin, Vector3 buttonMax)
    {
        var (w, h, px) = Screenshots.Load(path);
        int button = 0, label = 0, dragon = 0, figure = 0, fire = 0;
        for (int i = 0; i < px.Length; i++)
        {
            var c = px[i];
            int x = i % w, y = h - 1 - i / w;
            if (c.R > 230 && c.G > 230 && c.B > 230 && x > buttonMin.X && x < buttonMax.X && y > buttonMin.Y && y < buttonMax.Y) label++;
            if (c.R > 170 && c.G < 60 && c.B < 60) button++;
            if (c.G > c.R + 25 && c.G > c.B + 25 && c.G > 50) dragon++;
            if (c.B > 140 && c.R < 90 && c.G < 110) figure++;
            if (c.R > 230 && c.G > 120 && c.B < 110) fire++;
        }
        return new Shot(button, label, dragon, figure, fire, px[w * 4 + w / 2]);
    }

    [InProcessWindowFact]
    public void The_choice_shows_over_the_dragon_scene_and_the_dragon_lands_and_breathes_fire_after_the_finishing_move()
    {
        Assert.Null(OwnDisplay.Ensure());
        var data = Path.Combine(_dir, "data");
        // Saved progress of one level: the game opens at the second, after which a finishing move is offered.
        ShippedGame.SaveProgress(data, 1);
        using var game = new WinningTapGameRunner(data);
        var level = game.WaitForLevel(600);
        Assert.NotNull(level);
        Assert.Equal(1, level.LevelIndex);
        var scene = SceneContext.Find(game.World.ActiveScene)!.Container;
        var fatality = Assert.IsType<FatalityCoreSystem>(scene.Resolve<IFatalityCoreSystem>());
        var ui = ApplicationContext.Find(game.World)!.Container.Resolve<IUIService>();

        game.Frames(10);
        foreach (var step in AutoPlayPlan.For(level))
        {
            var p = level.Camera!.WorldToScreenPoint(step.Target.Bounds.Center);
            game.Press(new Vector2(p.X, p.Y));
            game.Frames(2);
            game.Release(new Vector2(p.X, p.Y));
            game.Frames(20);
        }
        for (int i = 0; i < 400 && !(ui.CurrentPopup is FatalityUIViewModel); i++) game.Host.StepFrame();
        Assert.IsType<FatalityUIViewModel>(ui.CurrentPopup);
        var view = Assert.IsType<DragonFatalityView>(fatality.FatalityView);
        var sky = view.ViewSettings!.BackgroundSettings!.ColorTop;
        // The background has reached the scene's colours.
        game.Frames(20);

        Assert.True(ui.TryGetView(ui.CurrentPopup!, out var popup));
        var button = ((FatalityUIView)popup!).FatalityButton!;
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)button.Transform).GetWorldCorners(corners);
        var choicePath = Path.Combine(_dir, "01-choice.png");
        game.Shot(choicePath);
        var choice = Read(choicePath, corners[0], corners[2]);
        Assert.True(choice.Button > 20000, $"the red finishing-move button: {choice}");
        Assert.True(choice.Label > 800, $"its white label: {choice}");
        Assert.True(choice.Dragon > 1500, $"the dragon circling above: {choice}");
        Assert.True(choice.Figure > 500, $"the ragdoll below it: {choice}");
        AssertNear(sky, choice.Sky);

        var at = new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
        game.Press(at);
        game.Frames(2);
        game.Release(at);
        // Landed, its breath on the ragdoll.
        game.Frames(312);
        var midPath = Path.Combine(_dir, "02-breath.png");
        game.Shot(midPath);
        var mid = Read(midPath, corners[0], corners[2]);
        Assert.Null(ui.CurrentPopup);
        Assert.True(mid.Label < 100, $"the choice has gone: {mid}");
        Assert.True(mid.Dragon > 8000, $"the dragon, close: {mid}");
        Assert.True(mid.Fire > 2000, $"its fire: {mid}");
        Assert.True(mid.Figure > 100, $"the ragdoll, in the flames: {mid}");
        AssertNear(sky, mid.Sky);
    }

    static void AssertNear(Color expected, Rgba actual)
    {
        Assert.True(Math.Abs(expected.R * 255 - actual.R) < 12 && Math.Abs(expected.G * 255 - actual.G) < 12 && Math.Abs(expected.B * 255 - actual.B) < 12,
            $"the sky at the top is the scene's gradient: {actual}");
    }
}
