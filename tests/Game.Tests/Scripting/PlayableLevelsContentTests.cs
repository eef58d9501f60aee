/*
 * Checks the playable level content in two ways: the content check runs over the whole content
 * folder, with its findings filtered to the playable levels, and a headless host loads the levels
 * by name. The names in Levels feed the load test through LevelNames, so a name added there is
 * tested too. xUnit builds a new instance per case, so a case reads the log of its own host.
 */
using System.Reflection;
using Engine;
using VuvIrer.Level;
using VuvIrer.LevelsModules;

namespace Game.Tests.Scripting;

public sealed class PlayableLevelsContentTests : IDisposable
{
    public static readonly string[] Levels = { "Bomb", "Switches", "Sequence", "RopeSwing", "TwoRagdolls" };
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The root comes from assembly metadata written at build time, so the working directory
    /// doesn't matter; First throws if the RepoRoot key is absent.
    /// </summary>
    static string ContentRoot() => Path.Combine(typeof(PlayableLevelsContentTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!, "content");

    [Fact]
    public void Playable_level_files_pass_the_content_check()
    {
        _ = typeof(ComposedModule);
        var problems = ContentCheck.Run(ContentRoot()).Where(p => p.Contains("levels/playable", StringComparison.Ordinal)).ToArray();
        Assert.True(problems.Length == 0, string.Join(Environment.NewLine, problems));
    }

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void Each_level_has_its_view_camera_records_and_no_load_problem(string name)
    {
        _host.World.Content.Root = ContentRoot();
        var settings = _host.World.Content.Load<LevelSettings>("levels/playable/LevelSettings_" + name);
        Assert.NotNull(settings);
        Assert.Equal(name, settings!.Id);
        var view = settings.LevelViewPrefab;
        Assert.NotNull(view);
        Assert.NotNull(view!.Camera);
        Assert.NotNull(view.MainRagdollPlacement);
        Assert.NotEmpty(view.LevelModules);
        Assert.All(view.LevelModules, m => Assert.NotNull(m));
        Assert.NotNull(settings.BackgroundSettings);
        // Warnings count as failures too, and the messages are selected so that a failing assert
        // prints them.
        Assert.Empty(_host.LogSink.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));
    }

    public static TheoryData<string> LevelNames()
    {
        var data = new TheoryData<string>();
        foreach (var l in Levels) data.Add(l);
        return data;
    }
}
