/*
 * Keeps the opening of docs/engine.md honest by reading its first lines and comparing the paths in
 * them with the repository on disk. One test looks up fixed topics and the folder each must name;
 * the other collects every backticked source path it can match. Both find the files through
 * RepoRoot.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Engine.Tests.Docs;

/// <summary>The first screen of the engine's docs points a newcomer at the right project, and the paths it names exist.</summary>
public sealed class EngineDocsTests
{
    // About one screen of a terminal or an editor.
    const int FirstScreenLines = 60;

    /// <summary>
    /// The path comes from assembly metadata set at build time; First throws if the key is absent.
    /// </summary>
    static string RepoRoot() =>
        typeof(EngineDocsTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!;

    static string[] FirstScreen() => File.ReadLines(Path.Combine(RepoRoot(), "docs", "engine.md")).Take(FirstScreenLines).ToArray();

    [Theory]
    [InlineData("The ragdoll's joints", "src/Game/ActiveRagdoll")]
    [InlineData("The level loop", "src/Game/CoreSystems/LevelExecution")]
    [InlineData("The window's drawing", "src/Engine.Raylib")]
    public void The_first_screen_names_the_folder_to_open_for_a_change(string topic, string folder)
    {
        // Single also fails when two lines mention the topic, so each topic must stay on one line.
        var line = Assert.Single(FirstScreen(), l => l.Contains(topic, StringComparison.Ordinal));
        Assert.Contains($"`{folder}`", line);
        Assert.True(Directory.Exists(Path.Combine(RepoRoot(), folder)), $"{folder} does not exist");
    }

    [Fact]
    public void Every_source_path_on_the_first_screen_exists()
    {
        var root = RepoRoot();
        var paths = FirstScreen()
            .SelectMany(l => Regex.Matches(l, @"`((?:src|tests|bench|docs)/[^`<>*]+)`").Select(m => m.Groups[1].Value))
            .Distinct().ToArray();
        // Without this, a page with no matching paths would pass.
        Assert.NotEmpty(paths);
        var missing = paths.Where(p => !Directory.Exists(Path.Combine(root, p)) && !File.Exists(Path.Combine(root, p))).ToArray();
        Assert.True(missing.Length == 0, "missing: " + string.Join(", ", missing));
    }
}
