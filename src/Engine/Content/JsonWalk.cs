using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reading a parsed file without copying it: keys and texts as characters decoded into a caller's scratch space
/// (a string only for escaped or long ones), and the way down to a value kept as steps, spelled out as a
/// <see cref="ContentPath"/> only when a message names it.
/// </summary>
internal static class JsonWalk
{
    /// <summary>Longest key or text decoded into scratch space; anything longer becomes a string.</summary>
    public const int Scratch = 256;

    public static ReadOnlySpan<char> Key(JsonProperty p, Span<char> scratch) =>
        Decode(JsonMarshal.GetRawUtf8PropertyName(p), scratch) is int n ? scratch[..n] : p.Name.AsSpan();

    /// <summary>A text value's characters (the element must be a string).</summary>
    public static ReadOnlySpan<char> Text(JsonElement e, Span<char> scratch)
    {
        var raw = JsonMarshal.GetRawUtf8Value(e);
        // The raw value keeps its quotes.
        return Decode(raw[1..^1], scratch) is int n ? scratch[..n] : e.GetString().AsSpan();
    }

    /// <summary>Whether a key or text holds escapes, the only way a valid UTF-8 file holds half of a surrogate pair.</summary>
    public static bool IsEscaped(ReadOnlySpan<byte> raw) => raw.IndexOf((byte)'\\') >= 0;

    static int? Decode(ReadOnlySpan<byte> raw, Span<char> scratch)
    {
        if (raw.Length > scratch.Length || IsEscaped(raw)) return null;
        return Encoding.UTF8.GetChars(raw, scratch);
    }

    /// <summary>One step down a file: a member by its property, or an array element by its index.</summary>
    public readonly record struct Step(JsonProperty Property, int Index, bool IsMember);

    /// <summary>The path of the steps taken from a start.</summary>
    public static ContentPath PathOf(ContentPath start, List<Step> steps)
    {
        var path = start;
        foreach (var s in steps) path = s.IsMember ? path.Member(s.Property.Name) : path.Element(s.Index);
        return path;
    }
}
