namespace Engine;

/// <summary>
/// The pixels of a texture on the CPU, row by row from the bottom-left. A texture from a PNG file decodes its file on
/// the first read; one made in memory starts transparent. The window backend draws textures from their files, so a
/// texture made in memory is for reading back and not drawn.
/// </summary>
public sealed partial class Texture2D
{
    Color[]? _pixels;

    /// <summary>A texture in memory, all pixels transparent.</summary>
    public Texture2D(int width, int height) : this(string.Empty, CheckSize(width, nameof(width)), CheckSize(height, nameof(height)))
    {
        Name = "Texture2D";
    }

    static int CheckSize(int value, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value, name);
        return value;
    }

    /// <summary>A copy of the block of pixels at (x, y) of width w and height h, rows from the bottom.</summary>
    public Color[] GetPixels(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > Width || y + h > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Block ({x}, {y}, {w}, {h}) is outside the {Width}x{Height} texture");
        var src = Pixels;
        var result = new Color[w * h];
        for (int row = 0; row < h; row++)
            Array.Copy(src, (y + row) * Width + x, result, row * w, w);
        return result;
    }

    /// <summary>Replaces every pixel; <paramref name="colors"/> holds width × height pixels, rows from the bottom.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height)
            throw new ArgumentException($"Expected {Width * Height} pixels for a {Width}x{Height} texture, got {colors.Length}", nameof(colors));
        colors.CopyTo(_pixels ??= new Color[Width * Height]);
    }

    /// <summary>Ends a batch of pixel changes. Reads already see them; nothing is uploaded (see the class notes).</summary>
    public void Apply() { }

    Color[] Pixels => _pixels ??= LoadPixels();

    Color[] LoadPixels()
    {
        var pixels = new Color[Width * Height];
        if (Path is null) return pixels;
        try
        {
            var image = PngDecoder.Decode(File.ReadAllBytes(Path));
            if (image.Width != Width || image.Height != Height)
                throw new InvalidDataException($"image is {image.Width}x{image.Height}, expected {Width}x{Height}");
            image.Pixels.CopyTo(pixels, 0);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Texture '{Key}' ({Path}) pixels could not be read, reading as transparent: {e.Message}");
        }
        return pixels;
    }
}
