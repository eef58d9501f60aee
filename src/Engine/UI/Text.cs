namespace Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }

/// <summary>
/// A text label drawn with the shipped font. <see cref="FontSize"/> is in canvas units (the line height scales with
/// the canvas). Wrapped text breaks at spaces to fit the rectangle's width; explicit line breaks always break.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] string _value = "";
    [SerializeField] int _fontSize = 28;
    [SerializeField] TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] float _lineSpacing = 1f;

    /// <summary>The text shown.</summary>
    public string Value { get => _value; set => _value = value ?? ""; }
    public int FontSize { get => _fontSize; set => _fontSize = Math.Max(1, value); }
    public TextAnchor Alignment { get => _alignment; set => _alignment = value; }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set => _horizontalOverflow = value; }
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get => _lineSpacing; set => _lineSpacing = value; }
}
