using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// Reads the pixels of an 8-bit, non-interlaced PNG (greyscale, greyscale with alpha, RGB, RGBA or palette, with
/// tRNS transparency). Malformed files raise <see cref="InvalidDataException"/>, other kinds of PNG
/// <see cref="NotSupportedException"/>. Pixels come out row by row from the bottom, as textures keep them.
/// </summary>
internal static class PngDecoder
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public readonly record struct Image(int Width, int Height, Color[] Pixels);

    public static Image Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colorType = -1, channels = 0;
        byte[]? palette = null, transparency = null;
        using var compressed = new MemoryStream();
        int at = Signature.Length;
        bool ended = false;
        while (!ended)
        {
            if (file.Length - at < 12) throw new InvalidDataException("file ends inside a chunk");
            int length = BinaryPrimitives.ReadInt32BigEndian(file[at..]);
            if (length < 0 || length > file.Length - at - 12) throw new InvalidDataException("chunk longer than the file");
            var type = file.Slice(at + 4, 4);
            var data = file.Slice(at + 8, length);
            at += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) throw new InvalidDataException("header chunk too short");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                int depth = data[8];
                colorType = data[9];
                if (width <= 0 || height <= 0) throw new InvalidDataException("bad image size");
                if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("unknown compression or filter method");
                if (data[12] != 0) throw new NotSupportedException("interlaced PNG is not supported");
                channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"unknown colour type {colorType}") };
                if (depth != 8) throw new NotSupportedException($"PNG bit depth {depth} is not supported (8 bits per channel only)");
                if ((long)width * height * channels > int.MaxValue / 2) throw new NotSupportedException("image too large");
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) transparency = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) compressed.Write(data);
            else if (type.SequenceEqual("IEND"u8)) ended = true;
            else if ((type[0] & 0x20) == 0) throw new NotSupportedException($"critical PNG chunk '{System.Text.Encoding.ASCII.GetString(type)}' is not supported");
        }
        if (colorType < 0) throw new InvalidDataException("no header chunk");
        if (colorType == 3 && (palette is null || palette.Length % 3 != 0)) throw new InvalidDataException("palette image without a valid palette");

        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        compressed.Position = 0;
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            try { z.ReadExactly(raw); }
            catch (EndOfStreamException) { throw new InvalidDataException("image data shorter than the image"); }
        }
        Unfilter(raw, stride, height, channels);

        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
        {
            var row = raw.AsSpan(y * (stride + 1) + 1, stride);
            int outRow = (height - 1 - y) * width;
            for (int x = 0; x < width; x++)
                pixels[outRow + x] = ToColor(row.Slice(x * channels, channels), colorType, palette, transparency);
        }
        return new Image(width, height, pixels);
    }

    /// <summary>Undoes the per-row filters in place; each row starts with its filter byte.</summary>
    static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int start = y * (stride + 1);
            var row = raw.AsSpan(start + 1, stride);
            var prior = y > 0 ? raw.AsSpan(start - stride, stride) : Span<byte>.Empty;
            int filter = raw[start];
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0;
                int b = y > 0 ? prior[i] : 0;
                int c = i >= bpp && y > 0 ? prior[i - bpp] : 0;
                row[i] = filter switch
                {
                    0 => row[i],
                    1 => (byte)(row[i] + a),
                    2 => (byte)(row[i] + b),
                    3 => (byte)(row[i] + ((a + b) >> 1)),
                    4 => (byte)(row[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"unknown row filter {filter} in row {y}"),
                };
            }
        }
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static Color ToColor(ReadOnlySpan<byte> px, int colorType, byte[]? palette, byte[]? trns)
    {
        const float k = 1f / 255f;
        switch (colorType)
        {
            case 0:
                return new Color(px[0] * k, px[0] * k, px[0] * k, KeyMatches(trns, px[0]) ? 0f : 1f);
            case 4:
                return new Color(px[0] * k, px[0] * k, px[0] * k, px[1] * k);
            case 2:
                return new Color(px[0] * k, px[1] * k, px[2] * k, KeyMatches(trns, px[0], px[1], px[2]) ? 0f : 1f);
            case 6:
                return new Color(px[0] * k, px[1] * k, px[2] * k, px[3] * k);
            default:
                int i = px[0];
                if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException($"palette index {i} outside the palette");
                float alpha = trns is not null && i < trns.Length ? trns[i] * k : 1f;
                return new Color(palette[i * 3] * k, palette[i * 3 + 1] * k, palette[i * 3 + 2] * k, alpha);
        }
    }

    // tRNS for greyscale and RGB images names one transparent colour as 16-bit samples.
    static bool KeyMatches(byte[]? trns, byte grey) => trns is { Length: >= 2 } && BinaryPrimitives.ReadUInt16BigEndian(trns) == grey;

    static bool KeyMatches(byte[]? trns, byte r, byte g, byte b) =>
        trns is { Length: >= 6 }
        && BinaryPrimitives.ReadUInt16BigEndian(trns) == r
        && BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2)) == g
        && BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4)) == b;
}
