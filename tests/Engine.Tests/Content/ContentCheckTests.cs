/*
 * Runs the content check over a throwaway folder holding one good settings file, one with a
 * mistyped field and one .bin file, and expects exactly the last two to be reported.
 */
namespace Engine.Tests.Content;

public sealed class ContentCheckTests
{
    [Fact]
    public void The_check_names_file_path_and_problem()
    {
        var root = Path.Combine(Path.GetTempPath(), "check-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "settings"));
            File.WriteAllText(Path.Combine(root, "settings", "ok.json"), """{ "$type": "Engine.Tests.Content.TestSettings" }""");
            // "x" cannot be read into the int Count, so this problem must carry the JSON path of
            // the field as well as the file.
            File.WriteAllText(Path.Combine(root, "settings", "bad.json"), """{ "$type": "Engine.Tests.Content.TestSettings", "Count": "x" }""");
            File.WriteAllText(Path.Combine(root, "settings", "notes.bin"), "?");
            var problems = ContentCheck.Run(root);
            Assert.Equal(2, problems.Count);
            // The indexes fix an order too: bad.json is reported before notes.bin.
            Assert.Contains("settings/bad.json", problems[0]);
            Assert.Contains("$.Count", problems[0]);
            Assert.Contains("settings/notes.bin", problems[1]);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
