/*
 * Checks that textures return the right colours, both from memory and from PNG files that the
 * tests encode themselves. RawRow supplies the unfiltered bytes of a 5x3 image; the encoders
 * filter, compress and wrap them in chunks, while Expected turns the same bytes directly into
 * colours. FileTexture writes the encoded bytes to a temporary folder, and a later GetPixels call
 * makes the texture decode them. Rows run top-down in the file and bottom-up in GetPixels, so
 * comparisons flip y. Decoding problems show up as entries in the host's log sink, which tests
 * count as well as the pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>Texture pixels in memory and decoded from PNG files written here, one per colour type and row filter.</summary>
public sealed class TexturePixelsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the error counts taken from
    /// this host's log sink cover one case only.
    /// </summary>
    readonly HeadlessHost _host = new();
    /// <summary>
    /// The random suffix keeps instances that run at the same time out of each other's folders.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "png-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder has to exist before FileTexture calls WriteAllBytes, which does not create
    /// missing directories.
    /// </summary>
    public TexturePixelsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The host goes first, then the files its textures may have read. An IOException from the
        // delete is swallowed, so a leftover folder does not fail a test that passed.
        _host.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Width and height differ, so a decoder that swaps them cannot pass. Other values depend on
    /// this size: the "6x3" message, the 2x2 block read at (1, 1), and which interlace passes
    /// contain pixels.
    /// </summary>
    const int W = 5, H = 3;

    // Five coarse levels: neighbours differ for Sub, Up and Average, and Paeth meets ties between up and up-left.
    static byte Sample(int x, int y, int c) => (byte)((x + y + c + x * y) % 5 * 30);

    /// <summary>
    /// RGB triples, so entry i starts at byte i * 3; entry 3 is (77, 88, 99).
    /// </summary>
    static readonly byte[] Palette = { 10, 20, 30, 200, 100, 50, 0, 255, 128, 77, 88, 99 };
    static readonly byte[] PaletteAlpha = { 255, 128, 0 }; // the fourth entry has no alpha: opaque

    /// <summary>
    /// Samples per pixel for each PNG colour type: grey 1, RGB 3, palette index 1, grey with alpha
    /// 2, and RGBA 4 through the default arm.
    /// </summary>
    static int Channels(int colorType) => colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

    /// <summary>Row y (top-down, as in the file) of raw samples.</summary>
    static byte[] RawRow(int colorType, int y)
    {
        int ch = Channels(colorType);
        var row = new byte[W * ch];
        // Palette rows hold indices, not colours: row 0 is 0, 1, 2, 3, 0, so all four entries are
        // used. For grey, row 1 is 30, 90, 0, 60, 120.
        for (int x = 0; x < W; x++)
            for (int c = 0; c < ch; c++)
                row[x * ch + c] = colorType == 3 ? (byte)((x + y) % 4) : Sample(x, y, c);
        return row;
    }

    /// <summary>
    /// The colour a correct decoder should give for column x of a top-down file row. It reads the
    /// unfiltered samples, so it does not depend on the filter, bit depth or interlacing used for
    /// encoding. Callers holding a bottom-up y must pass H - 1 - y.
    /// </summary>
    static Color Expected(int colorType, int x, int fileRow)
    {
        const float k = 1f / 255f;
        // The slice starts at the pixel's first sample, so s[0] to s[3] are its channels, or s[0]
        // is its palette index.
        var s = RawRow(colorType, fileRow).AsSpan(x * Channels(colorType));
        return colorType switch
        {
            0 => new Color(s[0] * k, s[0] * k, s[0] * k, 1f),
            4 => new Color(s[0] * k, s[0] * k, s[0] * k, s[1] * k),
            2 => new Color(s[0] * k, s[1] * k, s[2] * k, 1f),
            6 => new Color(s[0] * k, s[1] * k, s[2] * k, s[3] * k),
            _ => new Color(Palette[s[0] * 3] * k, Palette[s[0] * 3 + 1] * k, Palette[s[0] * 3 + 2] * k, s[0] < PaletteAlpha.Length ? PaletteAlpha[s[0]] * k : 1f),
        };
    }

    /// <summary>
    /// Encodes one row as PNG does: a filter-type byte, then each byte minus a prediction from its
    /// neighbours. The row and prior hold raw bytes, not filtered ones, because the decoder
    /// predicts from bytes it has already restored. A null prior marks the first row of an image or
    /// pass, where the row above counts as zeros.
    /// </summary>
    static byte[] Filter(byte[] row, byte[]? prior, int filter, int bpp)
    {
        var o = new byte[row.Length + 1];
        o[0] = (byte)filter;
        for (int i = 0; i < row.Length; i++)
        {
            // Here a is the same channel one pixel to the left, b the byte above and c the byte
            // above a. Neighbours outside the image are 0, and bpp is the distance in bytes
            // between whole pixels, not between samples.
            int a = i >= bpp ? row[i - bpp] : 0, b = prior?[i] ?? 0, c = i >= bpp && prior is not null ? prior[i - bpp] : 0;
            // Paeth estimates a + b - c and takes the nearest neighbour, with ties going to a,
            // then b, then c. For grey at x = 1, y = 1: a = 30, b = 30, c = 0, so p = 60, pa = pb
            // = 30, pc = 60, and a wins. A decoder must break ties in the same order or the row
            // comes out wrong.
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            int pred = filter switch
            {
                0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
            };
            // The cast wraps modulo 256, which the decoder's addition undoes. Sub on grey row 1 at
            // x = 2 gives 0 - 90 = -90, stored as 166; then 166 + 90 = 256 wraps back to 0.
            o[i + 1] = (byte)(row[i] - pred);
        }
        return o;
    }

    /// <summary>
    /// CRC-32 as PNG uses it, worked out bit by bit with the reflected polynomial: it starts from
    /// all ones, takes the low bit first, and is inverted at the end.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var d in data)
        {
            crc ^= d;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// Writes one chunk: big-endian length, four-letter type, data, CRC. The length counts the data
    /// alone, while the CRC covers type and data, hence the joined array. The four-byte buffer is
    /// reused for the CRC once the length has been written.
    /// </summary>
    static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed.AsSpan(4));
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(typed));
        s.Write(n);
    }

    /// <summary>A PNG of the test image; <paramref name="filterOfRow"/> picks each row's filter.</summary>
    static byte[] Png(int colorType, Func<int, int> filterOfRow, int depth = 8, int interlace = 0, int? idatLength = null)
    {
        var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Header layout: width at 0, height at 4, bit depth at 8, colour type at 9, interlace at
        // 12. Bytes 10 and 11 stay 0, the only compression and filter methods PNG defines.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, W);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), H);
        // Depth and interlace change only the header here; the rows below stay 8-bit and plain.
        // BrokenFiles uses that to make headers that disagree with their data.
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colorType; ihdr[12] = (byte)interlace;
        Chunk(ms, "IHDR", ihdr);
        // The palette must come before its alpha table, and both before the image data.
        if (colorType == 3) { Chunk(ms, "PLTE", Palette); Chunk(ms, "tRNS", PaletteAlpha); }
        var raw = new MemoryStream();
        byte[]? prior = null;
        for (int y = 0; y < H; y++)
        {
            var row = RawRow(colorType, y);
            raw.Write(Filter(row, prior, filterOfRow(y), Channels(colorType)));
            // Keeps the raw row, not the filtered output, as the next row's reference.
            prior = row;
        }
        var z = new MemoryStream();
        // The compressor has to be disposed before z is read, since that writes out the last block
        // and the checksum; leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var idat = z.ToArray();
        // The cut happens before the split and the CRCs, so a shortened file still has valid
        // chunks and fails only in its compressed data.
        if (idatLength is { } cut) idat = idat[..cut];
        // Split the data over two chunks: the decoder must join them.
        Chunk(ms, "IDAT", idat.AsSpan(0, idat.Length / 2));
        Chunk(ms, "tEXt", "Comment\0ancillary chunks are skipped"u8);
        Chunk(ms, "IDAT", idat.AsSpan(idat.Length / 2));
        Chunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    // Adam7: each pass's first column and row, then its column and row steps.
    static readonly (int X, int Y, int Dx, int Dy)[] Passes = { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) };

    /// <summary>A well-formed PNG of the test image at 8 or 16 bits per sample (each 8-bit sample repeated), plain or interlaced.</summary>
    static byte[] EncodedPng(int colorType, int depth, bool interlaced)
    {
        // The filter distance grows with the depth: 16-bit RGB has 3 * 2 = 6 bytes per pixel.
        int bytes = depth / 8, bpp = Channels(colorType) * bytes;
        // Takes every dx-th pixel of row y from column x0. Writing a byte twice makes a 16-bit
        // sample of v * 257, and v * 257 / 65535 equals v / 255, so Expected holds at both depths:
        // 30 becomes 7710, the same fraction.
        byte[] Samples(int y, int x0, int dx)
        {
            var full = RawRow(colorType, y);
            int ch = Channels(colorType);
            var row = new List<byte>();
            for (int x = x0; x < W; x += dx)
                for (int c = 0; c < ch; c++)
                    for (int b = 0; b < bytes; b++) row.Add(full[x * ch + c]);
            return row.ToArray();
        }
        var raw = new MemoryStream();
        // A plain image is treated as one pass that visits every pixel. At 5x3 the pass starting
        // at row 4 writes nothing, and the last one writes the whole of row 1.
        foreach (var (x0, y0, dx, dy) in interlaced ? Passes : new[] { (0, 0, 1, 1) })
        {
            if (x0 >= W) continue; // a pass with no columns has no rows either
            // Each pass is filtered as an image of its own, so its first row must not refer to the
            // pass before.
            byte[]? prior = null;
            for (int y = y0; y < H; y += dy)
            {
                var row = Samples(y, x0, dx);
                // Filters follow the image row, so rows 0, 1 and 2 use None, Sub and Up. In the
                // pass that starts at (0, 2), Up meets a first row and must predict from zeros.
                raw.Write(Filter(row, prior, y % 5, bpp));
                prior = row;
            }
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, W);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), H);
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colorType; ihdr[12] = (byte)(interlaced ? 1 : 0);
        Chunk(ms, "IHDR", ihdr);
        if (colorType == 3) { Chunk(ms, "PLTE", Palette); Chunk(ms, "tRNS", PaletteAlpha); }
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>
    /// Palette images stay at 8 bits, as PNG allows no 16-bit indices. Plain 8-bit files are left
    /// out because the filter test covers them, which leaves 13 cases.
    /// </summary>
    public static TheoryData<int, int, bool> DepthsAndInterlacing()
    {
        var data = new TheoryData<int, int, bool>();
        foreach (var type in new[] { 0, 2, 3, 4, 6 })
            foreach (var depth in type == 3 ? new[] { 8 } : new[] { 8, 16 })
                foreach (var interlaced in new[] { false, true })
                    if (depth == 16 || interlaced) data.Add(type, depth, interlaced);
        return data;
    }

    [Theory, MemberData(nameof(DepthsAndInterlacing))]
    public void Sixteen_bit_and_interlaced_pngs_decode_to_the_same_pixels(int colorType, int depth, bool interlaced)
    {
        var texture = FileTexture(EncodedPng(colorType, depth, interlaced));
        var pixels = texture.GetPixels(0, 0, W, H);
        // Row y of the result counts from the bottom, so it matches file row H - 1 - y.
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                Assert.Equal(Expected(colorType, x, H - 1 - y), pixels[y * W + x]);
        Assert.Empty(_host.LogSink.Errors);
    }

    /// <summary>
    /// Saves the bytes under a fresh name and makes a texture over them. The declared size defaults
    /// to the test image's but is independent of the file, so a test can make the two disagree.
    /// </summary>
    Texture2D FileTexture(byte[] png, int width = W, int height = H)
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(path, png);
        return new Texture2D("test", width, height, path);
    }

    public static TheoryData<int, int> ColorTypesAndFilters()
    {
        var data = new TheoryData<int, int>();
        foreach (var type in new[] { 0, 2, 3, 4, 6 })
            for (int filter = 0; filter <= 5; filter++) data.Add(type, filter); // 5: a different filter on each row
        return data;
    }

    [Theory, MemberData(nameof(ColorTypesAndFilters))]
    public void Png_pixels_decode_for_every_colour_type_and_row_filter_with_the_bottom_row_first(int colorType, int filter)
    {
        // Case 5 gives rows 0, 1 and 2 the filters Up, Average and Paeth, so the decoder must read
        // the type anew for each row.
        var texture = FileTexture(Png(colorType, y => filter == 5 ? (y + 2) % 5 : filter));
        var pixels = texture.GetPixels(0, 0, W, H);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                Assert.Equal(Expected(colorType, x, H - 1 - y), pixels[y * W + x]);
        Assert.Empty(_host.LogSink.Errors);
    }

    public static TheoryData<string, byte[]> BrokenFiles() => new()
    {
        { "16-bit header over 8-bit rows", Png(6, _ => 0, depth: 16) },
        { "interlaced header over plain rows", Png(6, _ => 0, interlace: 1) },
        { "data cut short", Png(2, _ => 1, idatLength: 12) },
        { "not a PNG", "plain text, no signature"u8.ToArray() },
        { "unknown row filter", UnknownFilter() },
    };

    // A stored (uncompressed) zlib stream lets the test put filter byte 9 on a row.
    static byte[] UnknownFilter()
    {
        // Three grey rows, each one filter byte plus five samples: 18 bytes, zero apart from the
        // unknown filter type on the first row.
        var raw = new byte[(W + 1) * H];
        raw[0] = 9;
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.NoCompression, leaveOpen: true)) zs.Write(raw);
        var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, W);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), H);
        ihdr[8] = 8; ihdr[9] = 0;
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    [Theory, MemberData(nameof(BrokenFiles))]
    public void A_png_the_decoder_cannot_read_logs_one_error_and_reads_as_transparent(string why, byte[] file)
    {
        var texture = FileTexture(file);
        Assert.True(Array.TrueForAll(texture.GetPixels(0, 0, W, H), p => p == Color.Clear), why);
        // Reads a second time on purpose: the single error asserted below then shows that a failed
        // decode is neither retried nor reported again.
        Assert.True(Array.TrueForAll(texture.GetPixels(1, 1, 2, 2), p => p == Color.Clear), why);
        var error = Assert.Single(_host.LogSink.Errors);
        Assert.Contains("'test'", error.Message);
        Assert.Contains("transparent", error.Message);
    }

    [Fact]
    public void A_file_texture_decodes_on_first_read_and_a_size_other_than_its_own_is_an_error()
    {
        var path = Path.Combine(_dir, "late.png");
        var texture = new Texture2D("late", W, H, path);
        File.WriteAllBytes(path, Png(6, _ => 4)); // written after the texture was made: nothing was read yet
        // Pixel (0, 0) is the bottom left one, which is the last row of the file.
        Assert.Equal(Expected(6, 0, H - 1), texture.GetPixels(0, 0, 1, 1)[0]);

        // The texture claims 6x3 while the file is 5x3. The single error asserted below also shows
        // that the late file above was read without one.
        var wrongSize = FileTexture(Png(6, _ => 0), width: W + 1);
        Assert.Equal(Color.Clear, wrongSize.GetPixels(0, 0, 1, 1)[0]);
        Assert.Contains("6x3", Assert.Single(_host.LogSink.Errors).Message);
    }

    [Fact]
    public void Memory_texture_starts_transparent_and_reads_back_blocks_of_what_was_set()
    {
        var texture = new Texture2D(3, 2);
        Assert.All(texture.GetPixels(0, 0, 3, 2), p => Assert.Equal(Color.Clear, p));
        var colors = new Color[6];
        for (int i = 0; i < 6; i++) colors[i] = new Color(i / 10f, 0f, 0f, 1f);
        texture.SetPixels(colors);
        texture.Apply();
        // Block (1, 0) 2x2: row 0 is pixels 1, 2; row 1 is pixels 4, 5.
        Assert.Equal(new[] { colors[1], colors[2], colors[4], colors[5] }, texture.GetPixels(1, 0, 2, 2));
        // Five colours do not fill a 3x2 texture. The next reads leave it by running past the
        // right edge (2 + 2 > 3) and by starting at a negative row, and the last line asks for a
        // width of zero.
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new Color[5]));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixels(2, 0, 2, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixels(0, -1, 1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }
}
