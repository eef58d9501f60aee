using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Reads the JSON files the engine owns (content, preferences): UTF-8 only, no comments, no trailing commas, no key
/// repeated in an object, and every text a valid .NET string. Everything is checked here, at parse time, so a file
/// that passes can be walked and read without the JSON library throwing later; a file that fails gives its problem.
/// </summary>
internal static class StrictJson
{
    static readonly JsonDocumentOptions Options = new()
    {
        AllowDuplicateProperties = false,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>The tree of a file's bytes (a leading byte-order mark is allowed), or null with the problem.</summary>
    public static JsonNode? Parse(ReadOnlySpan<byte> bytes, out string? problem)
    {
        int start = Utf8Start(bytes, out problem);
        // Straight from the bytes: a text copy of a large file costs twice its size before any object is built.
        return start < 0 ? null : Parse(bytes[start..], null, out problem);
    }

    /// <summary>Where the text starts (after a byte-order mark), or -1 with the problem when it is not valid UTF-8.</summary>
    static int Utf8Start(ReadOnlySpan<byte> bytes, out string? problem)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        int start = bytes.StartsWith(bom) ? bom.Length : 0;
        int invalid = FirstInvalidUtf8(bytes[start..]);
        problem = invalid >= 0 ? $"not valid UTF-8 (byte {invalid + 1})" : null;
        return invalid >= 0 ? -1 : start;
    }

    /// <summary>
    /// The parsed document over a file's bytes, which it reads in place (they must stay unchanged while it is used),
    /// or null with the problem. The caller disposes it.
    /// </summary>
    public static JsonDocument? ParseDocument(ReadOnlyMemory<byte> bytes, out string? problem)
    {
        int start = Utf8Start(bytes.Span, out problem);
        if (start < 0) return null;
        JsonDocument document;
        try { document = JsonDocument.Parse(bytes[start..], Options); }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            problem = ParseProblem(e);
            return null;
        }
        var steps = new List<JsonWalk.Step>();
        problem = CheckTexts(document.RootElement, steps);
        if (problem is null) return document;
        document.Dispose();
        return null;
    }

    /// <summary>The tree of a text, or null with the problem.</summary>
    public static JsonNode? Parse(string text, out string? problem) => Parse(default, text, out problem);

    static JsonNode? Parse(ReadOnlySpan<byte> bytes, string? text, out string? problem)
    {
        JsonNode? node;
        try { node = text is null ? JsonNode.Parse(bytes, documentOptions: Options) : JsonNode.Parse(text, documentOptions: Options); }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            problem = ParseProblem(e);
            return null;
        }
        problem = CheckTexts(node, "$");
        return problem is null ? node : null;
    }

    static string ParseProblem(Exception e) => e switch
    {
        JsonException { LineNumber: long line } j => $"not valid JSON (line {line + 1}, position {j.BytePositionInLine + 1}): {FirstLine(j.Message)}",
        JsonException j => $"not valid JSON: {FirstLine(j.Message)}",
        // The repeated-key check decodes every key as it parses.
        _ => "a key is not valid text (half of a surrogate pair)",
    };

    static string FirstLine(string message)
    {
        int end = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return end < 0 ? message : message[..end];
    }

    // The library decodes texts lazily and throws when one holds half of a surrogate pair.
    static string? CheckTexts(JsonNode? node, ContentPath path)
    {
        switch (node)
        {
            case JsonObject o:
                try
                {
                    foreach (var (key, value) in o)
                        if (CheckTexts(value, path + "." + key) is { } p) return p;
                }
                catch (InvalidOperationException) { return $"a key in {path} is not valid text (half of a surrogate pair)"; }
                return null;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                    if (CheckTexts(a[i], path + "[" + i + "]") is { } p) return p;
                return null;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                try { v.GetValue<string>(); }
                catch (InvalidOperationException) { return $"the text at {path} is not valid text (half of a surrogate pair)"; }
                return null;
            default:
                return null;
        }
    }

    // Only escaped texts can hold half of a surrogate pair (the bytes are valid UTF-8), so only those are decoded.
    static string? CheckTexts(JsonElement e, List<JsonWalk.Step> steps)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (JsonWalk.IsEscaped(JsonMarshal.GetRawUtf8PropertyName(p)))
                    {
                        try { _ = p.Name; }
                        catch (InvalidOperationException) { return $"a key in {JsonWalk.PathOf("$", steps)} is not valid text (half of a surrogate pair)"; }
                    }
                    steps.Add(new JsonWalk.Step(p, 0, true));
                    if (CheckTexts(p.Value, steps) is { } problem) return problem;
                    steps.RemoveAt(steps.Count - 1);
                }
                return null;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    steps.Add(new JsonWalk.Step(default, i++, false));
                    if (CheckTexts(item, steps) is { } problem) return problem;
                    steps.RemoveAt(steps.Count - 1);
                }
                return null;
            case JsonValueKind.String when JsonWalk.IsEscaped(JsonMarshal.GetRawUtf8Value(e)):
                try { e.GetString(); }
                catch (InvalidOperationException) { return $"the text at {JsonWalk.PathOf("$", steps)} is not valid text (half of a surrogate pair)"; }
                return null;
            default:
                return null;
        }
    }

    static int FirstInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return -1;
        int at = 0;
        while (at < bytes.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(bytes[at..], out _, out int used) != OperationStatus.Done) return at;
            at += used;
        }
        return -1;
    }
}
