/*
 * Plays the game on a temporary copy of its content in which one level's file has been damaged,
 * and checks both the levels won and the errors logged. The constructor makes the copy, the test
 * damages a file in it, and only then is the game booted with the copy as its content root. An
 * AutoPlayer plays the remaining levels, and Dispose shuts the host down before deleting the
 * folder.
 */
using System.Text.Json.Nodes;
using Engine;
using Game.Tests.Ragdoll;
using Quillfen.Services;
using VuvIrer.Testing;

namespace Game.Tests.Scripting;

/// <summary>The shipped game over a copy of its content with one level's file broken: that level goes, the rest play.</summary>
public sealed class BrokenShippedLevelTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so the two cases never work on the same
    /// copy.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "broken-level-" + Guid.NewGuid().ToString("N"));
    readonly string _content;
    HeadlessHost? _host;

    public BrokenShippedLevelTests()
    {
        _content = Path.Combine(_root, "content");
        CopyTree(ShippedRoot(), _content);
    }

    public void Dispose()
    {
        // The host goes first so that it no longer uses the files being deleted; it is null if the
        // test failed before booting. A folder that cannot be deleted is left behind and does not
        // fail the test.
        _host?.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static void CopyTree(string from, string to)
    {
        // Folders are made first because File.Copy does not create them. The target root is
        // created separately for a source without subfolders. File.Copy throws on an existing
        // file, so the target has to start out empty.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>The shipped content folder, as a world finds it.</summary>
    static string ShippedRoot()
    {
        // A short-lived host is started just to ask where its content lies, and it is disposed
        // before the copying starts.
        using var host = new HeadlessHost();
        return host.World.Content.Root;
    }

    string FileOf(string key) => Path.Combine(_content, key + ".json");

    static string AssetKey(JsonNode? reference) => reference!["$asset"]!.GetValue<string>();

    [Theory]
    [InlineData("view file cut short")]
    [InlineData("settings file with a repeated key")]
    public void The_broken_level_is_dropped_with_its_file_named_and_the_auto_player_wins_every_other(string breakage)
    {
        // The second level of the shipped list, whatever it is by then.
        var table = JsonNode.Parse(File.ReadAllText(FileOf("settings/LevelsTable")))!;
        // Index 1 leaves the first level intact, so the game can still reach a first level.
        var settingsKey = AssetKey(table["_levels"]![1]);
        var viewKey = AssetKey(JsonNode.Parse(File.ReadAllText(FileOf(settingsKey)))!["_levelViewPrefab"]);
        int listed = table["_levels"]!.AsArray().Count;
        string brokenKey;
        if (breakage.StartsWith("view", StringComparison.Ordinal))
        {
            brokenKey = viewKey;
            var text = File.ReadAllText(FileOf(viewKey));
            // Half of a JSON object lacks its closing brace, so the text cannot be parsed.
            File.WriteAllText(FileOf(viewKey), text[..(text.Length / 2)]);
        }
        else
        {
            brokenKey = settingsKey;
            var text = File.ReadAllText(FileOf(settingsKey));
            // The property goes in right after the first brace, so a file that already has a
            // "$type" ends up with that key twice.
            File.WriteAllText(FileOf(settingsKey), text.Insert(text.IndexOf('{') + 1, " \"$type\": \"VuvIrer.Level.LevelSettings\","));
        }

        _host = ShippedGame.Boot(Path.Combine(_root, "data"), new BootOptions { ContentRoot = _content, ReleaseBuild = true });

        var player = new AutoPlayer(_host);
        Assert.True(player.WaitForFirstLevel(), "the game did not reach its first level: " + string.Join("; ", Errors()));
        // One listed level is broken, so with 10 levels listed exactly 9 results are expected.
        var results = player.Play(listed - 1);
        Assert.Equal(listed - 1, results.Count);
        Assert.All(results, r => Assert.True(r.Won, r.ToString()));
        Assert.DoesNotContain(results, r => settingsKey.EndsWith(r.LevelId, StringComparison.Ordinal));
        // Round the list once more: the broken level is passed over again without a second error.
        Assert.True(player.PlayCurrentLevel().Won);

        var errors = Errors();
        Assert.Contains(errors, e => e.Contains(brokenKey + ".json", StringComparison.Ordinal));
        // An error may name either of the level's two files or say that a level view is missing;
        // any other error fails the test with its own text.
        Assert.All(errors, e => Assert.True(e.Contains(brokenKey, StringComparison.Ordinal) || e.Contains("has no level view", StringComparison.Ordinal)
            || e.Contains(settingsKey, StringComparison.Ordinal), e));
        Assert.True(errors.Length <= 3, string.Join("\n", errors));
    }

    string[] Errors() => _host!.LogSink.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToArray();
}
