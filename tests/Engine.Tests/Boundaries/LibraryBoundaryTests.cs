using System.Reflection;
using System.Text.RegularExpressions;

namespace Engine.Tests.Boundaries;

/// <summary>
/// The libraries that stay behind one layer, read from the sources: the build already refuses their types elsewhere
/// (the projects above get no compile reference), and this names the file that breaks the rule.
/// </summary>
public sealed class LibraryBoundaryTests
{
    static string RepoRoot() =>
        typeof(LibraryBoundaryTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!;

    public static TheoryData<string, string[]> Libraries() => new()
    {
        // The window library: the backend and the executable; window tests go through the backend.
        { "Raylib_cs", new[] { "src/Engine.Raylib/", "src/App/" } },
        // The physics library: the engine, and the benchmarks that time its own step as a baseline.
        { "Jitter2", new[] { "src/Engine/", "bench/" } },
    };

    [Theory]
    [MemberData(nameof(Libraries))]
    public void A_library_is_named_only_inside_its_layer(string library, string[] allowed)
    {
        var root = RepoRoot();
        // Code names a namespace before a dot or at the end of a using; the quoted names in these tests are not uses.
        var use = new Regex(@"\b" + Regex.Escape(library) + @"\s*[.;]", RegexOptions.CultureInvariant);
        var offenders = new List<string>();
        foreach (var top in new[] { "src", "tests", "bench" })
        {
            var dir = Path.Combine(root, top);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal)) continue;
                if (allowed.Any(a => relative.StartsWith(a, StringComparison.Ordinal))) continue;
                if (use.IsMatch(File.ReadAllText(file))) offenders.Add(relative);
            }
        }
        Assert.True(offenders.Count == 0, $"{library} is used outside {string.Join(", ", allowed)}: {string.Join(", ", offenders)}");
    }

    [Fact]
    public void The_scan_sees_the_layer_that_does_use_each_library()
    {
        // A scan that reads nothing would pass everything; the backend and the engine must show up as users.
        var root = RepoRoot();
        Assert.Contains(Directory.EnumerateFiles(Path.Combine(root, "src", "Engine.Raylib"), "*.cs", SearchOption.AllDirectories),
            f => File.ReadAllText(f).Contains("Raylib_cs", StringComparison.Ordinal));
        Assert.Contains(Directory.EnumerateFiles(Path.Combine(root, "src", "Engine"), "*.cs", SearchOption.AllDirectories),
            f => File.ReadAllText(f).Contains("Jitter2", StringComparison.Ordinal));
    }
}
