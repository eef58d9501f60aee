using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Raylib;
using TestSupport;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Testing;

namespace App.Tests;

/// <summary>The executable at the edges of its window: no display, a help request.</summary>
public sealed class ExecutableEdgeTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("executable-edges").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static (int Code, string Output, bool WithinTwoSeconds) RunWithoutDisplay(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.ArgumentList.Add(WindowRunner.AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        bool quick = p.WaitForExit(2_000);
        if (!quick && !p.WaitForExit(30_000)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return (p.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult(), quick);
    }

    [Fact]
    public void Without_a_display_the_window_run_stops_at_once_and_names_the_headless_option()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (code, output, quick) = RunWithoutDisplay("--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code is > 0 and < 128, $"exit code {code} (a crash is 128 and up):\n{output}");
        Assert.Contains("--headless", output);
        Assert.Contains("display", output, StringComparison.OrdinalIgnoreCase);
        Assert.True(quick, $"still running after 2 s:\n{output}");
    }

    [Fact]
    public void Help_prints_every_option_and_succeeds()
    {
        var (code, output, _) = RunWithoutDisplay("--help");
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--data-dir", "--seed", "--demo", "--autoplay", "--help" })
            Assert.Contains(option, output);
    }

    [Theory]
    [InlineData(null, true, true)]
    [InlineData("", true, true)]
    [InlineData(null, false, false)]
    public void A_missing_display_is_told_apart_before_the_window_opens(string? display, bool linux, bool refused)
    {
        var reason = WindowSystem.DisplayUnavailable(display, linux, out var probe);
        WindowSystem.CloseProbe(probe);
        Assert.Equal(refused, reason is not null);
        if (refused) Assert.Contains("--headless", reason);
    }
}

/// <summary>
/// The shipped game in a window of this process, driven by the window system's own input (xdotool and X focus
/// requests), as a player's mouse and desktop drive it.
/// </summary>
[Collection(WinningTapWindowCollection.Name)]
public sealed class WindowSystemInputTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("window-system-input").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    internal static string? Xdotool() => File.Exists("/usr/bin/xdotool") ? "/usr/bin/xdotool" : null;

    internal static string RunXdotool(params string[] args)
    {
        var psi = new ProcessStartInfo(Xdotool()!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A search that waits for a window that never comes must not hang the run.
        if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        var output = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit code {p.ExitCode} {output}");
        return output.Trim();
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XSetInputFocus(IntPtr display, nuint window, int revertTo, nuint time);
    [DllImport("libX11.so.6")] static extern nuint XDefaultRootWindow(IntPtr display);

    /// <summary>Gives the keyboard focus to the window, or to the desktop (the root window) for null.</summary>
    static void Focus(nuint? window)
    {
        var d = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, d);
        XSetInputFocus(d, window ?? XDefaultRootWindow(d), 1, 0);
        XCloseDisplay(d);
    }

    [XdotoolWindowFact]
    public void A_quick_click_on_the_bomb_dismembers_the_ragdoll_and_focus_changes_reach_the_game()
    {
        Assert.Null(OwnDisplay.Ensure());
        using var game = new WinningTapGameRunner(Path.Combine(_dir, "data"));
        Assert.True(WindowSystem.ButtonEventsHooked, "the window reports button events");
        var level = game.WaitForLevel(600);
        Assert.NotNull(level);
        Assert.Equal("Bomb", level.LevelSettings?.Id);
        var ragdoll = Assert.Single(level.RagdollDict.Values);
        game.Frames(10);
        var window = RunXdotool("search", "--name", "^Ragdoll$").Split('\n')[0];

        var id = nuint.Parse(window, System.Globalization.CultureInfo.InvariantCulture);
        // The first window of a desktop without a window manager holds the focus only once it is given.
        Focus(id);
        game.Frames(5);
        Assert.True(game.World.Application.IsFocused);
        var focus = new List<bool>();
        game.World.Application.FocusChanged += focus.Add;
        Focus(null);
        for (int i = 0; i < 30 && focus.Count == 0; i++) game.Frames(1);
        Focus(id);
        for (int i = 0; i < 30 && focus.Count < 2; i++) game.Frames(1);
        Assert.Equal(new[] { false, true }, focus);

        var bomb = Assert.Single(AutoPlayPlan.For(level), s => s.Kind == AutoPlayStepKind.Tap && s.Target.GameObject.Name == "Bomb");
        var p = level.Camera!.WorldToScreenPoint(bomb.Target.Bounds.Center);
        // Window rows grow downward; the engine's screen grows upward.
        int x = (int)p.X, y = game.World.Screen.Height - (int)p.Y;
        // Press and release reach the window between two frames: one event poll sees both.
        RunXdotool("mousemove", "--window", window, x.ToString(), y.ToString(), "click", "1");
        for (int i = 0; i < 60 && ragdoll.State != RagdollState.Dismembered; i++) game.Frames(1);
        Assert.Equal(RagdollState.Dismembered, ragdoll.State);
    }
}

/// <summary>
/// The game as its own process in a window that another program destroys. It shares this process's display, which
/// starts only once the xvfb-run tests are over, so it runs with the in-process window tests.
/// </summary>
[Collection(WinningTapWindowCollection.Name)]
public sealed class DestroyedWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("destroyed-window").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [XdotoolWindowFact]
    public void A_window_destroyed_from_outside_ends_the_game_cleanly_with_its_progress()
    {
        Assert.Null(OwnDisplay.Ensure());
        var data = Path.Combine(_dir, "data");
        ShippedGame.SaveProgress(data, 2);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["RAGDOLL_NETWORK"] = "on";
        foreach (var a in new[] { WindowRunner.AppDll, "--data-dir", data }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            // The window is there once it is mapped; the game runs its frames from then on.
            var window = WindowSystemInputTests.RunXdotool("search", "--sync", "--onlyvisible", "--pid", p.Id.ToString(), "--name", "^Ragdoll$").Split('\n')[0];
            WindowSystemInputTests.RunXdotool("sleep", "1", "windowclose", window);
            Assert.True(p.WaitForExit(20_000), "the game is still running after its window went");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        p.WaitForExit();
        var output = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{output}");
        var prefs = File.ReadAllText(Path.Combine(data, "preferences.json"));
        Assert.Contains("\"CompletedLevelCount\":2", prefs);
        Assert.False(File.Exists(Path.Combine(data, "preferences.damaged.json")));
    }
}

public sealed class SilentMachineTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("silent-machine").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [WindowFact]
    public void A_window_run_without_a_sound_device_says_so_in_one_line_and_nothing_else_of_sound()
    {
        var (code, output) = WindowRunner.Run("--frames", "5", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.DoesNotContain("ALSA", output);
        Assert.DoesNotContain("AUDIO:", output);
        // A machine with a device prints nothing about sound at all.
        Assert.True(output.Split('\n').Count(l => l.Contains("runs silent")) <= 1, output);
    }
}

/// <summary>Skipped, with the reason, where this process can get no display or xdotool is missing.</summary>
public sealed class XdotoolWindowFactAttribute : FactAttribute
{
    public XdotoolWindowFactAttribute()
    {
        if (OwnDisplay.Unavailable() is { } reason) Skip = reason;
        else if (WindowSystemInputTests.Xdotool() is null) Skip = "xdotool is missing (.ci/run installs it)";
    }
}

/// <summary>The shipped levels in a window far wider than the portrait default, as a desktop player may size it.</summary>
[Collection(WinningTapWindowCollection.Name)]
public sealed class WideWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("wide-window").FullName;

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("WIDE_WINDOW_KEEP_SHOTS") != "1") Directory.Delete(_dir, true);
    }

    [InProcessWindowFact]
    public void In_a_wide_window_the_floor_reaches_the_horizon_across_the_whole_width()
    {
        Assert.Null(OwnDisplay.Ensure());
        using var game = new WinningTapGameRunner(Path.Combine(_dir, "data"), 1600, 500);
        var level = game.WaitForLevel(600);
        Assert.NotNull(level);
        // The loading screen has faded out.
        game.Frames(60);
        // The idle hand stands over the floor's edge; it is not the floor.
        foreach (var hint in game.TutorialHints()) hint.SetActive(false);
        var path = Path.Combine(_dir, "wide.png");
        game.Shot(path);
        var (w, h, px) = Screenshots.Load(path);
        // The sky is a vertical gradient: at any row every column has the same colour, unless the floor covers it.
        // Where the floor ends short of the horizon, a wedge of sky shows below it at the sides.
        static int Diff(Rgba a, Rgba b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
        var horizon = new int[w];
        for (int x = 0; x < w; x++)
        {
            int y = h - 1;
            // From the bottom up, the first row that matches the sky colour a column in the middle has higher up.
            while (y > 0 && Diff(px[y * w + x], px[(y - 1) * w + x]) < 6) y--;
            horizon[x] = y;
        }
        // The ragdoll and the bomb stand in the way in a few columns; the floor's edge is the row most columns share.
        int middle = horizon.Order().ElementAt(w / 2);
        var off = Enumerable.Range(0, w).Where(x => Math.Abs(horizon[x] - middle) > 6).ToList();
        Assert.True(off.Count < w / 10, $"the floor's top edge is not level: row {middle}, {off.Count} columns off, e.g. x {string.Join(",", off.Take(10))} at rows {string.Join(",", off.Take(10).Select(x => horizon[x]))}");
    }
}
