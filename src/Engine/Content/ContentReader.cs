using System.Buffers;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads one content file into objects. Problems are logged with the file and the path inside it; a bad value keeps
/// the field's constructor value and the rest of the file still loads. After-load hooks run once everything is set.
/// The file is parsed once into a document over its bytes and read from there: no value is copied out of the file
/// but the texts the objects keep. Dispose the reader when the objects are built, to give the buffers back.
/// </summary>
internal sealed partial class ContentReader : IDisposable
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
    readonly List<(object Target, JsonElement Node, ContentPath Path)> _pending = new();
    List<GameObject>? _roots;
    // Whether the field being read takes NaN and infinities (it is marked so); nested records read their own fields.
    bool _allowNonFinite;
    JsonDocument? _document;
    byte[]? _rented;

    public ContentReader(ContentManager? manager, string file, Logger log)
    {
        _manager = manager;
        File = file;
        _log = log;
    }

    public string File { get; }
    public int ErrorCount { get; private set; }

    /// <summary>
    /// Parses a file's bytes, which must stay unchanged until the reader is disposed; a file that is not strict JSON
    /// (see <see cref="StrictJson"/>) is logged (and counted) here.
    /// </summary>
    public JsonElement? Parse(ReadOnlyMemory<byte> bytes)
    {
        _document?.Dispose();
        _document = StrictJson.ParseDocument(bytes, out var problem);
        Report(problem);
        return _document?.RootElement;
    }

    /// <summary>Reads a file into a pooled buffer and parses it, as <see cref="Parse"/>; throws for a file it cannot read.</summary>
    public JsonElement? ParseFile(string path)
    {
        int read = 0;
        using (var handle = System.IO.File.OpenHandle(path))
        {
            long length = RandomAccess.GetLength(handle);
            if (length > Array.MaxLength) throw new IOException($"the file is larger than {Array.MaxLength} bytes");
            ReturnBuffer();
            _rented = ArrayPool<byte>.Shared.Rent((int)length);
            while (read < length)
            {
                int n = RandomAccess.Read(handle, _rented.AsSpan(read, (int)length - read), read);
                if (n == 0) break;
                read += n;
            }
        }
        return Parse(_rented.AsMemory(0, read));
    }

    public void Dispose()
    {
        _document?.Dispose();
        _document = null;
        ReturnBuffer();
    }

    void ReturnBuffer()
    {
        if (_rented is null) return;
        ArrayPool<byte>.Shared.Return(_rented);
        _rented = null;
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
