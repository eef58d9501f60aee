using System.Globalization;

namespace Engine;

/// <summary>
/// Where in a content file a value sits, as a chain of pieces spelled out only when a message names it: building
/// every value's full path as text cost more than the objects the file describes.
/// </summary>
internal sealed class ContentPath
{
    enum Piece : byte { Text, Number, Member, Element }

    readonly ContentPath? _parent;
    readonly string? _text;
    readonly int _index;
    readonly Piece _piece;

    ContentPath(ContentPath? parent, string? text, int index, Piece piece)
    {
        _parent = parent;
        _text = text;
        _index = index;
        _piece = piece;
    }

    public static implicit operator ContentPath(string text) => new(null, text, 0, Piece.Text);
    public static ContentPath operator +(ContentPath path, string text) => new(path, text, 0, Piece.Text);
    public static ContentPath operator +(ContentPath path, int index) => new(path, null, index, Piece.Number);

    /// <summary>The path of a member: this path, a dot and the key, in one piece.</summary>
    public ContentPath Member(string key) => new(this, key, 0, Piece.Member);

    /// <summary>The path of an array element: this path and the index in brackets, in one piece.</summary>
    public ContentPath Element(int index) => new(this, null, index, Piece.Element);

    public override string ToString()
    {
        var sb = new System.Text.StringBuilder();
        Append(sb);
        return sb.ToString();
    }

    void Append(System.Text.StringBuilder sb)
    {
        _parent?.Append(sb);
        switch (_piece)
        {
            case Piece.Text: sb.Append(_text); break;
            case Piece.Number: sb.Append(_index.ToString(CultureInfo.InvariantCulture)); break;
            case Piece.Member: sb.Append('.').Append(_text); break;
            default: sb.Append('[').Append(_index.ToString(CultureInfo.InvariantCulture)).Append(']'); break;
        }
    }
}
