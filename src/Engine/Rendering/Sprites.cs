using System.Buffers.Binary;
using System.Numerics;

namespace Engine;

/// <summary>An image under content/ (PNG), drawn by the backend. Headless worlds know its size only.</summary>
public sealed partial class Texture2D : EngineObject
{
    public Texture2D(string key, int width, int height, string? path = null)
    {
        Name = key;
        Key = key;
        Width = width;
        Height = height;
        Path = path;
    }

    /// <summary>Content key: the path under content/ without extension.</summary>
    public string Key { get; }
    /// <summary>The file it came from, or null for a texture without one.</summary>
    public string? Path { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Loads a PNG by content key; a missing or broken file is logged and gives null.</summary>
    public static Texture2D? Load(string key)
    {
        var path = ContentFiles.Find(key, ".png");
        if (path is null)
        {
            Log.Error($"Texture '{key}' not found under content/");
            return null;
        }
        try
        {
            Span<byte> header = stackalloc byte[24];
            using (var f = File.OpenRead(path))
                if (f.Read(header) < 24) throw new InvalidDataException("file too short");
            // PNG signature then the IHDR chunk: width and height are big-endian at bytes 16 and 20.
            if (header[0] != 0x89 || header[1] != (byte)'P' || header[12] != (byte)'I' || header[13] != (byte)'H')
                throw new InvalidDataException("not a PNG file");
            int w = BinaryPrimitives.ReadInt32BigEndian(header[16..]), h = BinaryPrimitives.ReadInt32BigEndian(header[20..]);
            if (w <= 0 || h <= 0) throw new InvalidDataException("bad image size");
            return new Texture2D(key, w, h, path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"Texture '{key}' ({path}) could not be read: {e.Message}");
            return null;
        }
    }
}

/// <summary>A rectangle of a texture with a pivot and a scale in pixels per world unit.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
        Border = border;
        Name = texture.Name;
    }

    public static Sprite Create(Texture2D texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public Texture2D Texture { get; }
    /// <summary>Pixels of the texture, origin bottom-left.</summary>
    public Rect Rect { get; }
    /// <summary>Normalised point of the rect that sits on the transform.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Left, bottom, right, top borders in pixels (sliced drawing).</summary>
    public Vector4 Border { get; }

    /// <summary>Local bounds in world units, z flat.</summary>
    public Bounds Bounds
    {
        get
        {
            var size = new Vector3(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit, 0f);
            var center = new Vector3((0.5f - Pivot.X) * size.X, (0.5f - Pivot.Y) * size.Y, 0f);
            return new Bounds(center, size);
        }
    }
}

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
