using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Writing content files: for tests and content tools only; the game never writes assets back. References to
/// loaded assets and templates are written by key, references inside the written trees by path.
/// </summary>
public sealed partial class ContentManager
{
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>The text of a template file holding this tree.</summary>
    public string SaveTemplateText(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var w = new ContentWriter(this, root.Name, Log);
        var trees = w.WriteTrees(new[] { root });
        var node = trees[0]!;
        trees.RemoveAt(0);
        return new JsonObject { [ContentReader.TemplateKey] = node }.ToJsonString(Indented);
    }

    /// <summary>The text of a scene file with these roots and scene context.</summary>
    public string SaveSceneText(IReadOnlyList<GameObject> roots, EngineObject? context)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var w = new ContentWriter(this, "scene", Log);
        var o = new JsonObject { [ContentReader.SceneKey] = w.WriteTrees(roots) };
        if (context is not null) o[ContentReader.ContextKey] = w.WriteReference(context, typeof(EngineObject), "$." + ContentReader.ContextKey);
        return o.ToJsonString(Indented);
    }

    /// <summary>The text of an asset file holding this settings asset (or other asset object).</summary>
    public string SaveAssetText(EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is GameObject or Component) throw new ArgumentException("Object trees are saved as templates or scenes", nameof(asset));
        return new ContentWriter(this, asset.Name, Log).WriteAsset(asset).ToJsonString(Indented);
    }

    /// <summary>Writes a template file under the content root (a content tool's step), replacing the file atomically.</summary>
    public void SaveTemplate(string key, GameObject root) => WriteFile(key, SaveTemplateText(root));

    /// <summary>Writes an asset file under the content root (a content tool's step).</summary>
    public void SaveAsset(string key, EngineObject asset) => WriteFile(key, SaveAssetText(asset));

    void WriteFile(string key, string text)
    {
        var path = PathOf(key, ".json") ?? throw new ArgumentException($"'{key}' is not a content key", nameof(key));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllText(path, text);
    }
}

/// <summary>Replaces a file so that a crash leaves either the old or the new content, never a mix.</summary>
internal static class AtomicFile
{
    public static string TemporaryOf(string path) => path + ".tmp";

    public static void WriteAllText(string path, string text)
    {
        var tmp = TemporaryOf(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var sw = new StreamWriter(fs))
            {
                sw.Write(text);
                sw.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // A failed write or rename (a full disk, a folder where the file should be) leaves no temporary file behind.
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
