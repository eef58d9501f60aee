using System.Buffers.Binary;
using StbImageSharp;

namespace Engine;

/// <summary>
/// Reads the pixels of a PNG file of any colour type, bit depth and interlacing, through the image library. A file
/// that is not a PNG or that the library cannot decode raises <see cref="InvalidDataException"/>; one too large to
/// hold <see cref="NotSupportedException"/>. Pixels come out row by row from the bottom, as textures keep them.
/// </summary>
internal static class PngDecoder
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // Decoding takes width × height × 4 bytes plus the colours; past this a broken header would ask for gigabytes.
    const long MaxPixels = 64L * 1024 * 1024;

    public readonly record struct Image(int Width, int Height, Color[] Pixels);

    public static Image Decode(byte[] file)
    {
        // The library reads other formats too; a texture file must be a PNG whatever its contents look like.
        if (file.Length < Signature.Length || !file.AsSpan(0, Signature.Length).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        if (file.Length >= 24)
        {
            long w = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(16)), h = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(20));
            if (w * h > MaxPixels) throw new NotSupportedException($"image too large ({w}x{h})");
        }
        ImageResult image;
        try { image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException(string.IsNullOrEmpty(e.Message) ? "corrupt or unsupported PNG" : $"corrupt or unsupported PNG ({e.Message})", e);
        }
        int width = image.Width, height = image.Height;
        if (width <= 0 || height <= 0 || image.Data is null || image.Data.Length < width * height * 4) throw new InvalidDataException("bad image size");

        const float k = 1f / 255f;
        var data = image.Data;
        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
        {
            int inRow = y * width * 4, outRow = (height - 1 - y) * width;
            for (int x = 0; x < width; x++)
            {
                int i = inRow + x * 4;
                pixels[outRow + x] = new Color(data[i] * k, data[i + 1] * k, data[i + 2] * k, data[i + 3] * k);
            }
        }
        return new Image(width, height, pixels);
    }
}
