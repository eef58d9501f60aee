using System.Numerics;

namespace Engine;

public enum SpriteDrawMode { Simple = 0, Sliced = 1, Tiled = 2 }

/// <summary>How tiled drawing fills its size: whole tiles repeated, or tiles stretched to fit.</summary>
public enum SpriteTileMode { Continuous = 0, Adaptive = 1 }

/// <summary>How a sprite reacts to sprite masks (stored; the backend draws no masks).</summary>
public enum SpriteMaskInteraction { None = 0, VisibleInsideMask = 1, VisibleOutsideMask = 2 }

/// <summary>A sprite on a flat quad in the transform's xy plane, facing -z.</summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField] Sprite? _sprite;
    [SerializeField] Color _color = Color.White;
    [SerializeField] bool _flipX;
    [SerializeField] bool _flipY;
    [SerializeField] SpriteDrawMode _drawMode;
    [SerializeField] Vector2 _size = Vector2.One;
    [SerializeField] string _sortingLayerName = "Default";
    [SerializeField] SpriteTileMode _tileMode;
    [SerializeField] SpriteMaskInteraction _maskInteraction;

    public Sprite? Sprite { get => _sprite; set { _sprite = value; if (value is not null && _drawMode == SpriteDrawMode.Simple) { var s = value.Bounds.Size; _size = new Vector2(s.X, s.Y); } } }
    public Color Color { get => _color; set => _color = value; }
    public bool FlipX { get => _flipX; set => _flipX = value; }
    public bool FlipY { get => _flipY; set => _flipY = value; }
    public SpriteDrawMode DrawMode { get => _drawMode; set => _drawMode = value; }
    /// <summary>Drawn size in local units for sliced and tiled drawing; simple drawing uses the sprite's size.</summary>
    public Vector2 Size { get => _size; set => _size = value; }
    /// <summary>Named sorting layer (stored and copied; the backend orders by <see cref="Renderer.SortingOrder"/>).</summary>
    public string SortingLayerName { get => _sortingLayerName; set => _sortingLayerName = value ?? "Default"; }
    public SpriteTileMode TileMode { get => _tileMode; set => _tileMode = value; }
    public SpriteMaskInteraction MaskInteraction { get => _maskInteraction; set => _maskInteraction = value; }

    /// <summary>The local rectangle drawn, before the transform.</summary>
    public Bounds LocalBounds
    {
        get
        {
            if (_sprite is null) return default;
            var b = _sprite.Bounds;
            if (_drawMode != SpriteDrawMode.Simple)
            {
                var scale = new Vector3(_size.X / MathF.Max(b.Size.X, 1e-6f), _size.Y / MathF.Max(b.Size.Y, 1e-6f), 1f);
                b = new Bounds(b.Center * scale, new Vector3(_size, 0f));
            }
            return b;
        }
    }

    public override Bounds Bounds => _sprite is null ? new Bounds(Transform.Position, Vector3.Zero) : LocalBounds.Transformed(Transform.LocalToWorldMatrix);
}
