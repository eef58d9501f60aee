using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Reads one content file into objects. Problems are logged with the file and the path inside it; a bad value keeps
/// the field's constructor value and the rest of the file still loads. After-load hooks run once everything is set.
/// </summary>
internal sealed partial class ContentReader
{
    internal const string TypeKey = "$type";
    internal const string EnabledKey = "$enabled";
    internal const string RefKey = "$ref";
    internal const string AssetKey = "$asset";
    internal const string TemplateKey = "$template";
    internal const string SceneKey = "$scene";
    internal const string ContextKey = "$context";

    readonly ContentManager? _manager;
    readonly Logger _log;
    readonly List<(ISerializationCallbackReceiver Target, ContentPath Path)> _hooks = new();
    readonly List<(object Target, JsonObject Node, ContentPath Path)> _pending = new();
    List<GameObject>? _roots;
    // Whether the field being read takes NaN and infinities (it is marked so); nested records read their own fields.
    bool _allowNonFinite;

    public ContentReader(ContentManager? manager, string file, Logger log)
    {
        _manager = manager;
        File = file;
        _log = log;
    }

    public string File { get; }
    public int ErrorCount { get; private set; }

    /// <summary>Parses a file's bytes; a file that is not strict JSON (see <see cref="StrictJson"/>) is logged (and counted) here.</summary>
    public JsonNode? Parse(ReadOnlySpan<byte> bytes)
    {
        var node = StrictJson.Parse(bytes, out var problem);
        Report(problem);
        return node;
    }

    /// <summary>Parses a file's text, as <see cref="Parse(ReadOnlySpan{byte})"/>.</summary>
    public JsonNode? Parse(string text)
    {
        var node = StrictJson.Parse(text, out var problem);
        Report(problem);
        return node;
    }

    void Report(string? problem)
    {
        if (problem is null) return;
        ErrorCount++;
        _log.Error($"Content '{File}': {problem}");
    }

    // ---- reporting -------------------------------------------------------------------------------------

    internal void Error(ContentPath path, string problem)
    {
        ErrorCount++;
        _log.Error($"Content '{File}' at {path}: {problem}");
    }

    internal void Warning(ContentPath path, string problem) => _log.Warning($"Content '{File}' at {path}: {problem}");
}
