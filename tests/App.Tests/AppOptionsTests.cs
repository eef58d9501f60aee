/*
 * Checks the app's command line at two depths: option parsing alone, and whole headless runs, one
 * inside the test process and one in a child process that auto-plays the shipped levels. Parsing
 * answers either with options and a null error, or with null options and a reason, and the tests
 * hold it to that pair. The child's standard output is treated as a format, one line per level
 * played with fields split by spaces. Runs write only to temporary folders, which are deleted
 * afterwards.
 */
using TestSupport;

namespace App.Tests;

public class AppOptionsTests
{
    [Fact]
    public void Options_parse_into_their_settings()
    {
        // The seed of -3 shows that a value starting with a dash is taken as the value, not as
        // another option.
        var o = AppOptions.Parse(new[] { "--frames", "60", "--screenshot", "a.png", "--data-dir", "d", "--seed", "-3" }, out var error);
        Assert.Null(error);
        // The two false values check that headless and demo stay off unless asked for.
        Assert.Equal((60, "a.png", "d", -3, false, false), (o!.Frames, o.ScreenshotPath, o.DataDirectory, o.Seed, o.Headless, o.Demo));
        Assert.True(AppOptions.Parse(new[] { "--headless", "--demo" }, out _)!.Demo);
        Assert.Equal("p.json", AppOptions.Parse(new[] { "--platform", "p.json" }, out _)!.PlatformFile);
    }

    /// <summary>
    /// The rows cover a missing value, a number out of range or not whole, an unknown option, and
    /// two options that exclude each other: a headless run can't take a screenshot.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--screenshot")]
    [InlineData("--data-dir")]
    [InlineData("--platform")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "a.png")]
    public void Bad_options_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(AppOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Headless_run_stops_after_its_frames_and_logs_in_the_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("headless-run").FullName;
        try
        {
            var o = AppOptions.Parse(new[] { "--headless", "--frames", "45", "--data-dir", dir }, out _)!;
            // The run happens in this process and returns its exit code; the frame limit of 45 is
            // what ends it.
            Assert.Equal(0, Runner.RunHeadless(o));
            Assert.True(File.Exists(Path.Combine(dir, "log.txt")));
        }
        finally { Directory.Delete(dir, true); }
    }
}

public sealed class AutoplayRunTests : IDisposable
{
    // Stands in for the player's own data folder: the executable's default lies under it.
    readonly string _userData = Directory.CreateTempSubdirectory("autoplay-user-data").FullName;

    public void Dispose() => Directory.Delete(_userData, true);

    [Fact]
    public void Autoplay_plays_from_a_fresh_data_folder_prints_a_line_per_level_and_succeeds_when_all_are_won()
    {
        // A player who has got to the third level: the run must neither start there nor change that progress.
        var playerFolder = Path.Combine(_userData, "RagdollGame");
        ShippedGame.SaveProgress(playerFolder, 2);
        var saved = Directory.GetFiles(playerFolder).ToDictionary(f => f, File.ReadAllBytes);
        // Without this, the comparison at the end would pass on an empty set of files.
        Assert.NotEmpty(saved);

        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Set for the child only. On Linux this variable names the base folder for per-user data,
        // so the child finds the progress saved above and not that of whoever runs the tests.
        psi.Environment["XDG_DATA_HOME"] = _userData;
        // One run through the shipped list and the first level again, however many levels ship.
        var table = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(typeof(AutoplayRunTests).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false).Cast<System.Reflection.AssemblyMetadataAttribute>()
            .First(a => a.Key == "RepoRoot").Value!, "content", "settings", "LevelsTable.json")))!;
        // The count is read from the content, so adding levels needs no change here: with 5 levels
        // the run plays 6, at indices 0 to 4 and then 0 again.
        int levels = table["_levels"]!.AsArray().Count;
        foreach (var a in new[] { WindowRunner.AppDll, "--headless", "--autoplay", (levels + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(psi)!;
        // Both streams are read from the start, before the wait. A child that fills a pipe nobody
        // reads blocks on its next write and would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // The limit is five minutes. Killing the whole process tree closes the pipes, which lets
        // the two reads finish, so the failure message can show the output so far.
        if (!process.WaitForExit(300_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the auto-play run did not end:\n" + stdout.Result + stderr.Result);
        }
        string output = stdout.Result;
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(process.ExitCode == 0, output + stderr.Result);
        // Index, level id, outcome, frames; the last level played is the first again, after the list wrapped.
        var played = lines.Select(l => string.Join(' ', l.Split(' ').Take(3))).ToArray();
        // Every non-empty line of standard output counts as a level, so anything else printed
        // there fails the test.
        Assert.Equal(levels + 1, played.Length);
        // Only the first five levels are fixed by name and order; levels added after them are
        // merely required to be won.
        Assert.Equal(new[] { "0 Bomb won", "1 Switches won", "2 Sequence won", "3 RopeSwing won", "4 TwoRagdolls won" }, played.Take(5));
        Assert.All(played, l => Assert.EndsWith(" won", l, StringComparison.Ordinal));
        Assert.Equal("0 Bomb won", played[^1]);
        // The fourth field is the frame count: a line "0 Bomb won 412" gives 412. A line without
        // it fails as well, by an exception.
        Assert.All(lines, l => Assert.True(int.Parse(l.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture) > 0, l));
        // Comparing names catches a file added or removed by the run; comparing bytes, next,
        // catches one that was rewritten.
        Assert.Equal(saved.Keys.Order(), Directory.GetFiles(playerFolder).Order());
        Assert.All(saved, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));
    }

    /// <summary>
    /// The rows are auto-play without headless, zero levels, auto-play together with the demo, and
    /// the fatality option with headless but no auto-play.
    /// </summary>
    [Theory]
    [InlineData("--autoplay", "3")]
    [InlineData("--headless", "--autoplay", "0")]
    [InlineData("--headless", "--demo", "--autoplay", "2")]
    [InlineData("--headless", "--fatality")]
    public void Autoplay_is_refused_outside_a_headless_game_run(params string[] args)
    {
        Assert.Null(AppOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    static int ShippedLevelCount()
    {
        var root = typeof(AppOptionsTests).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!;
        var table = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(root, "content", "settings", "LevelsTable.json")))!;
        return table["_levels"]!.AsArray().Count;
    }
}
