/*
 * Runs the game's executable headless on a temporary data folder and judges it by the files it
 * leaves there. Each test writes its input files before the process starts, then reads the log or
 * the platform outputs after it has ended. One run ends by itself after a set number of frames,
 * the other is killed as soon as its first record is on disk.
 */
using System.Diagnostics;
using System.Text.Json;

namespace App.Tests;

/// <summary>The executable with its platform stand-ins: settings from the data folder, outputs beside them.</summary>
public sealed class PlatformRunTests : IDisposable
{
    const string CoreReadyLine = "Container of Quillfen.Services.IService already initialized";
    const string AdvertisingId = "38400000-8cf0-11bd-b23e-10b96e40000d";
    readonly string _dir = Directory.CreateTempSubdirectory("platform-run").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_malformed_platform_file_is_one_error_naming_file_and_position_and_the_game_starts_on_defaults()
    {
        var file = Path.Combine(_dir, "platform.json");
        // The comma after the network object is missing, so the parser stumbles at "device" on the
        // third line, which is the position the error must name.
        File.WriteAllText(file, "{\n  \"network\": { \"mode\": \"offline\" }\n  \"device\": {}\n}");
        var (code, output) = WindowRunner.RunHeadless("--headless", "--frames", "900", "--data-dir", _dir);
        Assert.True(code == 0, $"exit code {code}:\n{output}");

        var log = File.ReadAllLines(Path.Combine(_dir, "log.txt"));
        // Single fails on no match and on a second one, so the problem must be reported exactly
        // once and nothing else may log an error.
        var problem = Assert.Single(log, l => l.Contains("[Error]", StringComparison.Ordinal) || l.Contains("[Exception]", StringComparison.Ordinal));
        Assert.Contains(file, problem, StringComparison.Ordinal);
        Assert.Contains("line 3", problem, StringComparison.Ordinal);
        // The network block's "offline" was not taken: the defaults are online, and the game reached its core scene.
        Assert.Contains(log, l => l.Contains(CoreReadyLine, StringComparison.Ordinal));
    }

    [Fact]
    public void A_process_killed_after_a_record_leaves_every_line_whole_and_no_output_holds_the_advertising_id()
    {
        File.WriteAllText(Path.Combine(_dir, "platform.json"), $$"""{ "device": { "advertisingId": "{{AdvertisingId}}" } }""");
        File.WriteAllText(Path.Combine(_dir, "remote-config.json"), """{ "ConfigName": "killed" }""");
        var outputs = Path.Combine(_dir, "platform-out");
        var records = Path.Combine(outputs, "rc-analytics.jsonl");

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { WindowRunner.AppDll, "--headless", "--data-dir", _dir }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            // Both pipes are drained in the background, because a child that fills a redirected
            // pipe nobody reads would block before it wrote its record.
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            ChildRun.WaitForFile(p, records, () => File.Exists(records) && new FileInfo(records).Length > 0, TimeSpan.FromSeconds(60));
            p.Kill(entireProcessTree: true);
            // Waiting for the exit keeps the files from being read while the killed process still
            // holds or writes them.
            p.WaitForExit();
        }

        // The wait above does not assert its result, so this is where a run that never wrote a
        // record fails.
        Assert.True(File.Exists(records), "the remote configuration's first record was written before the kill");
        foreach (var path in Directory.GetFiles(outputs))
            foreach (var line in File.ReadAllLines(path))
            {
                // Each line is parsed as a document of its own, so a record cut off by the kill
                // throws here and fails the test.
                using var doc = JsonDocument.Parse(line);
                Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("t").ValueKind);
            }
        // Searches the whole data folder, log included. The input file is left out because the
        // test itself put the id there.
        foreach (var path in Directory.GetFiles(_dir, "*", SearchOption.AllDirectories))
            if (Path.GetFileName(path) != "platform.json")
                Assert.DoesNotContain(AdvertisingId, File.ReadAllText(path), StringComparison.Ordinal);
    }
}
