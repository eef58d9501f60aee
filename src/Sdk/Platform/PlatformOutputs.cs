using System.Buffers;
using System.Text.Json;
using Engine;

namespace Sdk.Platform;

/// <summary>
/// One record being written: members after "t" and "kind". Texts pass through the outputs' secret filter, so an id
/// or key registered with <see cref="PlatformOutputs.AddSecret"/> never reaches a file.
/// </summary>
public sealed class OutputRecord
{
    readonly PlatformOutputs _owner;
    internal Utf8JsonWriter Writer = null!;

    internal OutputRecord(PlatformOutputs owner) { _owner = owner; }

    public OutputRecord String(string name, string? value)
    {
        if (value is null) Writer.WriteNull(name);
        else Writer.WriteString(name, _owner.Redact(value));
        return this;
    }

    public OutputRecord Number(string name, double value)
    {
        // JSON has no NaN or infinities: those are written as text.
        if (double.IsFinite(value)) Writer.WriteNumber(name, value);
        else Writer.WriteString(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return this;
    }

    public OutputRecord Number(string name, long value) { Writer.WriteNumber(name, value); return this; }

    public OutputRecord Bool(string name, bool value) { Writer.WriteBoolean(name, value); return this; }

    /// <summary>Starts an array member; add its items with <see cref="Item"/> and close it with <see cref="EndArray"/>.</summary>
    public OutputRecord StartArray(string name) { Writer.WriteStartArray(name); return this; }
    public OutputRecord EndArray() { Writer.WriteEndArray(); return this; }
    public OutputRecord StartObject() { Writer.WriteStartObject(); return this; }
    public OutputRecord StartObject(string name) { Writer.WriteStartObject(name); return this; }

    /// <summary>A member of whatever an analytics caller passes: texts, numbers and flags as such, anything else as its text.</summary>
    public OutputRecord Value(string name, object? value)
    {
        switch (value)
        {
            case null: Writer.WriteNull(name); break;
            case string s: String(name, s); break;
            case bool b: Writer.WriteBoolean(name, b); break;
            case int i: Writer.WriteNumber(name, i); break;
            case long l: Writer.WriteNumber(name, l); break;
            case float f: Number(name, f); break;
            case double d: Number(name, d); break;
            case decimal m: Writer.WriteNumber(name, m); break;
            case IFormattable formattable: String(name, formattable.ToString(null, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: String(name, value.ToString()); break;
        }
        return this;
    }
    public OutputRecord EndObject() { Writer.WriteEndObject(); return this; }
    public OutputRecord Item(string? value)
    {
        if (value is null) Writer.WriteNullValue();
        else Writer.WriteStringValue(_owner.Redact(value));
        return this;
    }
}

/// <summary>
/// The stand-ins' outputs: JSON lines under one folder, each record <c>{"t":unix ms,"kind":...,...}</c> written and
/// flushed to the operating system in one write, so a process killed after a record leaves every line whole. Safe
/// from any thread. Without a folder nothing is written.
/// </summary>
public sealed class PlatformOutputs : IDisposable
{
    public const string FolderName = "platform-out";
    public const string KitLog = "kit.log";
    public const string RemoteConfigAnalytics = "rc-analytics.jsonl";
    public const string Crash = "crash.jsonl";
    public const string Haptics = "haptics.jsonl";
    public const string Review = "review.jsonl";
    public const string SecondAnalytics = "analytics-b.jsonl";
    public const string FirstAnalytics = "analytics-a.jsonl";
    public const string Attribution = "attribution.jsonl";
    public const string Ads = "ads.jsonl";

    const string Redacted = "[redacted]";

    readonly object _gate = new();
    readonly Dictionary<string, FileStream> _files = new(StringComparer.Ordinal);
    readonly ArrayBufferWriter<byte> _buffer = new(1024);
    readonly Utf8JsonWriter _writer;
    readonly OutputRecord _record;
    readonly Func<DateTime> _clock;
    string[] _secrets = Array.Empty<string>();
    bool _disposed, _failureLogged;
    readonly Logger? _logger;

    public PlatformOutputs(string? folder, Func<DateTime> utcClock, Logger? logger = null)
    {
        Folder = folder;
        _clock = utcClock;
        _logger = logger;
        _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { SkipValidation = false });
        _record = new OutputRecord(this);
    }

    /// <summary>The folder records go to; none when this writer is off.</summary>
    public string? Folder { get; }

    public bool Enabled => Folder is not null;

    /// <summary>A text that must never be written (an advertising id, a key): any record text holding it is masked.</summary>
    public void AddSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return;
        lock (_gate)
        {
            if (Array.IndexOf(_secrets, secret) >= 0) return;
            var next = new string[_secrets.Length + 1];
            _secrets.CopyTo(next, 0);
            next[^1] = secret;
            _secrets = next;
        }
    }

    /// <summary>The text with every registered secret masked.</summary>
    public string Redact(string value)
    {
        var secrets = _secrets;
        for (int i = 0; i < secrets.Length; i++)
            if (value.Contains(secrets[i], StringComparison.Ordinal)) value = value.Replace(secrets[i], Redacted, StringComparison.Ordinal);
        return value;
    }

    /// <summary>Writes a record of <paramref name="kind"/> with no further members.</summary>
    public void Write(string file, string kind) => Write(file, kind, 0, static (_, _) => { });

    /// <summary>Writes one record; <paramref name="body"/> adds its members (pass a static lambda and a state to allocate nothing).</summary>
    public void Write<TState>(string file, string kind, TState state, Action<OutputRecord, TState> body)
    {
        if (Folder is null) return;
        lock (_gate)
        {
            if (_disposed) return;
            try
            {
                var stream = Open(file);
                if (stream is null) return;
                _buffer.ResetWrittenCount();
                _writer.Reset(_buffer);
                _record.Writer = _writer;
                _writer.WriteStartObject();
                _writer.WriteNumber("t", new DateTimeOffset(_clock()).ToUnixTimeMilliseconds());
                _writer.WriteString("kind", kind);
                body(_record, state);
                _writer.WriteEndObject();
                _writer.Flush();
                var line = _buffer.GetSpan(1);
                line[0] = (byte)'\n';
                _buffer.Advance(1);
                stream.Write(_buffer.WrittenSpan);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
            {
                ReportFailure(file, e);
            }
        }
    }

    FileStream? Open(string file)
    {
        if (_files.TryGetValue(file, out var stream)) return stream;
        Directory.CreateDirectory(Folder!);
        // No buffer of our own: each record reaches the operating system in its one write.
        stream = new FileStream(Path.Combine(Folder!, file), FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        _files.Add(file, stream);
        return stream;
    }

    void ReportFailure(string file, Exception e)
    {
        if (_failureLogged) return;
        _failureLogged = true;
        _logger?.Error($"Platform outputs: '{file}' cannot be written ({e.Message}); later records may be missing");
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var s in _files.Values) s.Dispose();
            _files.Clear();
            _writer.Dispose();
        }
    }
}
