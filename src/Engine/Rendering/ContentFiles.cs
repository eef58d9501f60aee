using System.Reflection;

namespace Engine;

/// <summary>Finds data files under content/ by key: beside the executable first, then in the source tree.</summary>
internal static class ContentFiles
{
    static string? _root;

    public static string Root => _root ??= FindRoot();

    static string FindRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        foreach (var asm in new[] { Assembly.GetEntryAssembly(), typeof(ContentFiles).Assembly })
        {
            var repo = asm?.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "RepoRoot")?.Value;
            if (repo is not null && Directory.Exists(Path.Combine(repo, "content"))) return Path.Combine(repo, "content");
        }
        return beside;
    }

    /// <summary>The file for a key with one of the extensions, or null. Keys never leave content/.</summary>
    public static string? Find(string key, params string[] extensions)
    {
        if (string.IsNullOrWhiteSpace(key) || key.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(key)) return null;
        var root = Root;
        foreach (var ext in extensions)
        {
            var p = Path.GetFullPath(Path.Combine(root, key + ext));
            if (!p.StartsWith(Path.GetFullPath(root), StringComparison.Ordinal)) return null;
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
