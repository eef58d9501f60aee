using System.Globalization;

namespace Engine;

/// <summary>
/// Where in a content file a value sits, as a chain of pieces spelled out only when a message names it: building
/// every value's full path as text cost more than the objects the file describes.
/// </summary>
internal sealed class ContentPath
{
    readonly ContentPath? _parent;
    readonly string? _text;
    readonly int _index;

    ContentPath(ContentPath? parent, string? text, int index)
    {
        _parent = parent;
        _text = text;
        _index = index;
    }

    public static implicit operator ContentPath(string text) => new(null, text, 0);
    public static ContentPath operator +(ContentPath path, string text) => new(path, text, 0);
    public static ContentPath operator +(ContentPath path, int index) => new(path, null, index);

    public override string ToString()
    {
        var sb = new System.Text.StringBuilder();
        Append(sb);
        return sb.ToString();
    }

    void Append(System.Text.StringBuilder sb)
    {
        _parent?.Append(sb);
        if (_text is not null) sb.Append(_text);
        else sb.Append(_index.ToString(CultureInfo.InvariantCulture));
    }
}
