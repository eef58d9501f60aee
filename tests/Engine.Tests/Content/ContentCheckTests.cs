using System.Reflection;

namespace Engine.Tests.Content;

public sealed class ContentCheckTests
{
    static string RepoContent() =>
        Path.Combine(typeof(ContentCheckTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!, "content");

    /// <summary>The project's assemblies built beside the tests, so that the types game content names are on the allow-list.</summary>
    static void LoadProjectAssemblies()
    {
        foreach (var name in new[] { "Sdk", "Library", "Monetization", "Game" })
        {
            if (!File.Exists(Path.Combine(AppContext.BaseDirectory, name + ".dll"))) continue;
            try { Assembly.Load(new AssemblyName(name)); }
            catch (FileLoadException) { }
        }
    }

    [Fact]
    public void Every_file_under_content_loads_without_problems()
    {
        LoadProjectAssemblies();
        var problems = ContentCheck.Run(RepoContent());
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void The_check_names_file_path_and_problem()
    {
        var root = Path.Combine(Path.GetTempPath(), "check-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "settings"));
            File.WriteAllText(Path.Combine(root, "settings", "ok.json"), """{ "$type": "Engine.Tests.Content.TestSettings" }""");
            File.WriteAllText(Path.Combine(root, "settings", "bad.json"), """{ "$type": "Engine.Tests.Content.TestSettings", "Count": "x" }""");
            File.WriteAllText(Path.Combine(root, "settings", "notes.bin"), "?");
            var problems = ContentCheck.Run(root);
            Assert.Equal(2, problems.Count);
            Assert.Contains("settings/bad.json", problems[0]);
            Assert.Contains("$.Count", problems[0]);
            Assert.Contains("settings/notes.bin", problems[1]);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
