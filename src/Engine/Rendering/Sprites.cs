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
