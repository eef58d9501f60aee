using System.Reflection;
using Engine;

namespace Game.Tests.Content;

/// <summary>The whole shipped content folder against the types it names, which live in the game's assemblies.</summary>
public sealed class ShippedContentTests
{
    static string RepoContent() =>
        Path.Combine(typeof(ShippedContentTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!, "content");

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
}
