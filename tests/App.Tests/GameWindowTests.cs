
namespace App.Tests;

/// <summary>The game as a player first sees it: the window after the loading screen, on a fresh install.</summary>
public sealed class GameWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("game-window").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [WindowFact]
    public void The_first_level_shows_the_hud_over_background_ragdoll_and_props()
    {
        var png = Path.Combine(_dir, "game.png");
        // Reachability forced on: a machine without a network would rightly keep the game behind the no-internet popup.
        var online = new Dictionary<string, string> { ["RAGDOLL_NETWORK"] = "on" };
        var (code, output) = WindowRunner.RunWith(online, "--frames", "120", "--screenshot", png, "--data-dir", WindowRunner.WithAdsClosedAtOnce(Path.Combine(_dir, "data")));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var (w, h, px) = Screenshots.Load(png);
        Assert.Equal((540, 960), (w, h));
        Rgba At(int x, int y) => px[y * w + x];

        int Count(int x0, int y0, int x1, int y1, Func<Rgba, bool> match)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (match(At(x, y))) n++;
            return n;
        }

        // HUD along the top (image rows grow downward): the blue restart button, the level label's white text on
        // its dark plate, the grey settings button.
        var restart = At(30, 40);
        Assert.True(restart.B > 200 && restart.R < 100, $"restart button colour {restart.R},{restart.G},{restart.B}");
        Assert.True(Count(170, 30, 370, 80, c => c.R > 200 && c.G > 200 && c.B > 200) > 100, "no level number on the HUD");
        var settings = At(515, 40);
        Assert.True(Math.Abs(settings.R - settings.B) < 40 && settings.R < 120, $"settings button colour {settings.R},{settings.G},{settings.B}");

        // The sky gradient behind the level.
        Assert.NotEqual(At(5, 120), At(5, 420));
        // The ragdoll's shirt and trousers.
        Assert.True(Count(0, 100, w, h, c => c.R > 140 && c.G < 90 && c.B < 90) > 300, "no ragdoll shirt in view");
        Assert.True(Count(0, 100, w, h, c => c.B > 140 && c.R < 90 && c.G < 110) > 300, "no ragdoll trousers in view");
        // The level's props (the dark bomb of the first level).
        Assert.True(Count(0, 100, w, h, c => c.R < 50 && c.G < 50 && c.B < 50) > 1500, "no level prop in view");
        // The loading view has closed and is gone: none of its bar's green fill is left.
        Assert.True(Count(0, 0, w, h, c => c.G > 90 && c.G > c.R + 40 && c.G > c.B + 30) < 50, "the loading bar is still drawn");
    }
}
