/*
 * Searches the repository's C# test and benchmark sources, as text, for patterns that break a
 * house rule. Rules feeds the scanning theory with a rule name and the folder exempt from it, and
 * PatternOf turns that name into its regex. A second theory runs the same regexes on sample lines,
 * so a pattern that stops matching fails there instead of letting the scan pass unnoticed.
 */
using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>
/// Rules the tests and benchmarks keep as they grow: the shipped game boots only through the shared harness, no test
/// waits by sleeping, and no test class is serialised for the message bus (it is per world).
/// </summary>
public sealed partial class TestSuiteRulesTests
{
    /// <summary>
    /// The root comes from metadata built into the test assembly, not from the working directory;
    /// First throws if the key is absent.
    /// </summary>
    static string RepoRoot() => typeof(TestSuiteRulesTests).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
        .Cast<System.Reflection.AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!;

    /// <summary>Every C# file of the tests and benchmarks but build output and this file, relative to the repository.</summary>
    static IEnumerable<string> Sources()
    {
        var root = RepoRoot();
        foreach (var folder in new[] { "tests", "bench" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                // Forward slashes on every platform, since the folder checks below and the home
                // prefixes are written with them.
                var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (relative.Contains("/bin/", StringComparison.Ordinal) || relative.Contains("/obj/", StringComparison.Ordinal)) continue;
                // The sample lines in this class contain the forbidden texts and would be reported
                // as offenders.
                if (relative.EndsWith("/" + nameof(TestSuiteRulesTests) + ".cs", StringComparison.Ordinal)) continue;
                yield return relative;
            }
    }

    // A world's load of the entry scene: how the shipped game boots.
    [GeneratedRegex(@"LoadSceneAsync\(\s*[\w.]+\s*,\s*(""Entry""|[\w.]*EntryScene)\s*\)")]
    private static partial Regex ShippedBoot();

    [GeneratedRegex(@"\b(Thread\.Sleep|Task\.Delay)\s*\(")]
    private static partial Regex Sleep();

    [GeneratedRegex(@"\[\s*Collection\s*\(\s*[\w.:]*BusCollection\.Name\s*\)\s*\]")]
    private static partial Regex BusSerialisation();

    /// <summary>
    /// Any name without an arm of its own falls through to BusSerialisation, so a new rule needs an
    /// arm here as well as a row in Rules.
    /// </summary>
    static Regex PatternOf(string rule) => rule switch { nameof(ShippedBoot) => ShippedBoot(), nameof(Sleep) => Sleep(), _ => BusSerialisation() };

    public static TheoryData<string, string> Rules() => new()
    {
        { nameof(ShippedBoot), "tests/TestSupport/" },
        { nameof(Sleep), "" },
        { nameof(BusSerialisation), "" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void No_test_or_benchmark_breaks_the_rule_outside_its_one_home(string rule, string home)
    {
        var pattern = PatternOf(rule);
        var root = RepoRoot();
        var sources = Sources().ToList();
        // Guards against an empty pass: if the scan found no files, there would be no offenders
        // either.
        Assert.Contains(sources, s => s.StartsWith("tests/TestSupport/", StringComparison.Ordinal));
        var offenders = new List<string>();
        foreach (var file in sources)
        {
            // The length check matters: every path starts with an empty string, so without it a
            // rule with no home would skip all files.
            if (home.Length > 0 && file.StartsWith(home, StringComparison.Ordinal)) continue;
            var lines = File.ReadAllLines(Path.Combine(root, file));
            // Lines are matched one at a time, so a pattern has to fit on a single line; i + 1
            // gives the line number an editor shows.
            for (int i = 0; i < lines.Length; i++)
                if (pattern.IsMatch(lines[i])) offenders.Add($"{file}:{i + 1}: {lines[i].Trim()}");
        }
        Assert.True(offenders.Count == 0, string.Join("\n", offenders));
    }

    [Theory]
    [InlineData(nameof(ShippedBoot), "SceneLoader.LoadSceneAsync(host.World, \"Entry\");", true)]
    [InlineData(nameof(ShippedBoot), "SceneLoader.LoadSceneAsync(world, Runner.EntryScene);", true)]
    [InlineData(nameof(ShippedBoot), "var entry = SceneLoader.LoadSceneAsync(\"Entry\");", false)]
    [InlineData(nameof(Sleep), "Thread.Sleep(100);", true)]
    [InlineData(nameof(Sleep), "await Task.Delay (50);", true)]
    [InlineData(nameof(Sleep), "SpinWait.SpinUntil(done, 1);", false)]
    [InlineData(nameof(BusSerialisation), "[Collection(BusCollection.Name)]", true)]
    [InlineData(nameof(BusSerialisation), "[Collection(global::Game.Tests.Ragdoll.BusCollection.Name)]", true)]
    [InlineData(nameof(BusSerialisation), "[Collection(WinningTapWindowCollection.Name)]", false)]
    public void Each_rule_catches_what_it_names_and_nothing_else(string rule, string line, bool caught) =>
        Assert.Equal(caught, PatternOf(rule).IsMatch(line));
}
