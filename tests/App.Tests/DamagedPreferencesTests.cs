/*
 * Starts the executable headless as a child over a preferences file it cannot accept, then checks
 * the exit code, the log and the copy set aside. Only after the child has ended does an in-process
 * host open the same folder, so that it reads what the child left behind.
 */
using Engine;
using Quillfen.Services;

namespace App.Tests;

/// <summary>The executable started over a damaged preferences file: it starts from defaults, says so once, and keeps the file.</summary>
public sealed class DamagedPreferencesTests : IDisposable
{
    const string CoreReadyLine = "Container of Quillfen.Services.IService already initialized";
    readonly string _dir = Directory.CreateTempSubdirectory("damaged-prefs").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The three cases are text cut off inside a number, a key repeated within one object, and a
    /// string holding half of a surrogate pair.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"CompletedLevelCount\":4},\"floats\":{\"SoundSettingsKey\":0.")]
    [InlineData("{\"ints\":{\"CompletedLevelCount\":4,\"CompletedLevelCount\":3},\"floats\":{\"SoundSettingsKey\":0.5}}")]
    [InlineData("{\"ints\":{\"CompletedLevelCount\":4},\"floats\":{\"SoundSettingsKey\":0.5},\"strings\":{\"RemoteConfigNameKey\":\"\\uD800\"}}")]
    public void A_damaged_file_starts_the_game_from_defaults_with_every_service_one_error_naming_it_and_keeps_it_beside(string truncated)
    {
        var prefs = Path.Combine(_dir, PreferenceStore.FileName);
        File.WriteAllText(prefs, truncated);

        var (code, output) = WindowRunner.RunHeadless("--headless", "--frames", "1500", "--data-dir", _dir);
        Assert.True(code == 0, $"exit code {code}:\n{output}");

        var log = File.ReadAllLines(Path.Combine(_dir, "log.txt"));
        // Fails on no match as well as on two, so the damage must be logged once and nothing else
        // may be logged as an error.
        var problem = Assert.Single(log, l => l.Contains("[Error]", StringComparison.Ordinal) || l.Contains("[Exception]", StringComparison.Ordinal));
        Assert.Contains(prefs, problem);
        Assert.Contains(log, l => l.Contains(CoreReadyLine, StringComparison.Ordinal));
        Assert.Equal(truncated, File.ReadAllText(Path.Combine(_dir, "preferences.damaged.json")));

        // What the game wrote back is a sound store of defaults: the lost progress is not made up.
        using var host = new HeadlessHost(new HostOptions { DataDirectory = _dir });
        IProgressService progress = new ProgressService();
        progress.InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        Assert.Equal(0, progress.GetLevelProgress());
        // The fallback is 1, so a missing key passes, while the 0.5 in the damaged text would
        // fail.
        Assert.Equal(1f, Preferences.GetFloat("SoundSettingsKey", 1f));
        Assert.Empty(host.LogSink.Errors);
    }
}
