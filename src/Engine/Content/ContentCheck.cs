/*
 * Checks a content folder by really loading it: Run builds a temporary world, points its content
 * at the folder and adds a log sink, so whatever the loaders log becomes the report. Each file is
 * sorted by name and extension; JSON goes through LoadJson, known data files are only tested for
 * size. The sink is emptied into the result after each file, which keeps the problems in file
 * order.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Loads every file under a content root in a world of its own and lists what is wrong, by file, path and problem.</summary>
public static class ContentCheck
{
    /// <summary>Files that are not content JSON, by extension: checked for being readable and not empty.</summary>
    static readonly HashSet<string> DataExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".wav", ".ogg", ".mp3", ".flac", ".ttf", ".otf", ".png", ".jpg", ".glsl", ".vs", ".fs", ".vert", ".frag",
    };

    sealed class Collect : ILogSink
    {
        public readonly List<string> Problems = new();
        public void Write(in LogEntry entry)
        {
            // Warnings count as problems too; lower levels are dropped.
            if (entry.Level >= LogLevel.Warning) Problems.Add($"{entry.Level}: {entry.Message}");
        }
    }

    public static IReadOnlyList<string> Run(string root)
    {
        var problems = new List<string>();
        using var world = new World();
        using var scope = world.MakeCurrent();
        world.Content.Root = root;
        var sink = new Collect();
        world.Logger.AddSink(sink);
        // Read back because the setter turns the root into a full path, which the relative paths
        // below are taken from.
        var full = world.Content.Root;
        foreach (var path in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(full, path).Replace(Path.DirectorySeparatorChar, '/');
            var ext = Path.GetExtension(path);
            // Comes before the extension tests, so a licence or readme is not reported as an
            // unknown kind.
            if (IsDocument(rel)) continue;
            if (ext.Equals(".json", StringComparison.OrdinalIgnoreCase))
            {
                // The key is the relative path without its extension: "ui/menu.json" gives
                // "ui/menu".
                var key = rel[..^ext.Length];
                if (!ContentManager.IsValidKey(key)) { problems.Add($"{rel}: the file name is not a valid content key"); continue; }
                LoadJson(world, key, path, rel, sink);
            }
            else if (DataExtensions.Contains(ext))
            {
                try
                {
                    if (new FileInfo(path).Length == 0) sink.Problems.Add($"Error: {rel}: empty file");
                }
                catch (IOException e) { sink.Problems.Add($"Error: {rel}: {e.Message}"); }
            }
            else sink.Problems.Add($"Error: {rel}: not a known kind of content file");
            problems.AddRange(sink.Problems);
            sink.Problems.Clear();
        }
        return problems;
    }

    static bool IsDocument(string rel)
    {
        var name = Path.GetFileName(rel);
        return name.EndsWith(".md", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".txt", StringComparison.OrdinalIgnoreCase)
            || name.StartsWith("LICENSE", StringComparison.OrdinalIgnoreCase);
    }

    static void LoadJson(World world, string key, string path, string rel, Collect sink)
    {
        bool scene, model;
        // This first parse only looks at the top-level keys to choose a loader; the results are
        // kept as plain flags because the reader is disposed before the real load opens the file
        // again.
        using (var reader = new ContentReader(null, rel, world.Logger))
        {
            JsonElement? node;
            try { node = reader.ParseFile(path); }
            catch (IOException e) { sink.Problems.Add($"Error: {rel}: {e.Message}"); return; }
            // The general message is added only when parsing logged nothing, so one fault is not
            // listed twice.
            if (node is not { ValueKind: JsonValueKind.Object } o) { if (sink.Problems.Count == 0) sink.Problems.Add($"Error: {rel}: the file must hold one JSON object"); return; }
            scene = o.TryGetProperty(ContentReader.SceneKey, out _);
            model = !o.TryGetProperty(ContentReader.TypeKey, out _) && !o.TryGetProperty(ContentReader.TemplateKey, out _);
        }
        // Scene is tested first because a scene file without a type or template key also counts as
        // a model. A file that an earlier one referred to may already be cached as failed; loading
        // it again logs nothing, and the last branch then reports "did not load" under its own
        // name.
        if (scene) world.Content.LoadSceneFileByKey(key);
        // Plain JSON of the game's own models (read with the model facade): valid JSON is all it can be checked for.
        else if (model) return;
        else if (world.Content.Load<EngineObject>(key) is null && sink.Problems.Count == 0) sink.Problems.Add($"Error: {rel}: did not load");
    }
}
