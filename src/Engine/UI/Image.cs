using System.Numerics;

namespace Engine.UI;

public enum ImageType { Simple = 0, Filled = 1 }
public enum FillMethod { Horizontal = 0, Vertical = 1 }
/// <summary>Where a filled image starts: Left or Bottom (0), Right or Top (1).</summary>
public enum FillOrigin { LeftOrBottom = 0, RightOrTop = 1 }

/// <summary>A rectangle filled with a colour or a sprite; a filled image shows only <see cref="FillAmount"/> of itself.</summary>
public sealed class Image : Graphic
{
    [SerializeField] Sprite? _sprite;
    [SerializeField] ImageType _type;
    [SerializeField] FillMethod _fillMethod;
    [SerializeField] FillOrigin _fillOrigin;
    [SerializeField] float _fillAmount = 1f;

    /// <summary>The picture stretched over the rectangle; none draws a plain colour.</summary>
    public Sprite? Sprite { get => _sprite; set => _sprite = value; }
    public ImageType Type { get => _type; set => _type = value; }
    public FillMethod FillMethod { get => _fillMethod; set => _fillMethod = value; }
    public FillOrigin FillOrigin { get => _fillOrigin; set => _fillOrigin = value; }
    public float FillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }

    /// <summary>
    /// The part of the rectangle that is drawn, in local space, with the matching part of the sprite as fractions
    /// of the sprite's rectangle (0..1, origin bottom-left).
    /// </summary>
    public void GetDrawnArea(out Rect local, out Rect uv)
    {
        local = RectTransform.Rect;
        uv = new Rect(0, 0, 1, 1);
        if (_type != ImageType.Filled) return;
        float f = _fillAmount;
        bool fromMax = _fillOrigin == FillOrigin.RightOrTop;
        if (_fillMethod == FillMethod.Horizontal)
        {
            float w = local.Width * f;
            local = new Rect(fromMax ? local.XMax - w : local.X, local.Y, w, local.Height);
            uv = new Rect(fromMax ? 1f - f : 0f, 0f, f, 1f);
        }
        else
        {
            float h = local.Height * f;
            local = new Rect(local.X, fromMax ? local.YMax - h : local.Y, local.Width, h);
            uv = new Rect(0f, fromMax ? 1f - f : 0f, 1f, f);
        }
    }

    /// <summary>Screen-space corners of the drawn area: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetDrawnCorners(Span<Vector2> corners, out Rect uv)
    {
        GetDrawnArea(out var r, out uv);
        var t = RectTransform;
        corners[0] = Flat(t.TransformPoint(new Vector3(r.XMin, r.YMin, 0)));
        corners[1] = Flat(t.TransformPoint(new Vector3(r.XMin, r.YMax, 0)));
        corners[2] = Flat(t.TransformPoint(new Vector3(r.XMax, r.YMax, 0)));
        corners[3] = Flat(t.TransformPoint(new Vector3(r.XMax, r.YMin, 0)));
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
