using System.Buffers.Binary;

namespace Engine;

/// <summary>A sound file under content/ (WAV or OGG Vorbis). The engine reads its format and length; the device plays it.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string key, string? path, int channels, int frequency, long samples)
    {
        Name = Path.GetFileName(key);
        Key = key;
        FilePath = path;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
    }

    public string Key { get; }
    /// <summary>The file the device loads; null for a clip that only exists in memory.</summary>
    public string? FilePath { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Sample frames per channel.</summary>
    public long Samples { get; }
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>The device's handle for this clip, created on first play.</summary>
    internal object? DeviceData;

    /// <summary>Loads a clip by content key (".wav" then ".ogg"); a missing or broken file is logged and gives null.</summary>
    public static AudioClip? Load(string key)
    {
        var path = ContentFiles.Find(key, ".wav", ".ogg");
        if (path is null)
        {
            Log.Error($"Audio clip '{key}' not found under content/");
            return null;
        }
        return LoadFile(key, path);
    }

    internal static AudioClip? LoadFile(string key, string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? ReadWav(key, path, bytes) : ReadOgg(key, path, bytes);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            Log.Error($"Audio clip '{key}' ({path}) could not be read: {e.Message}");
            return null;
        }
    }

    static AudioClip ReadWav(string key, string path, byte[] b)
    {
        var s = b.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8)) throw new InvalidDataException("not a WAV file");
        int channels = 0, rate = 0, bits = 0;
        long dataBytes = -1;
        for (int at = 12; at + 8 <= s.Length;)
        {
            var id = s.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(s[(at + 4)..]);
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= s.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(s[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8)) dataBytes = Math.Min(size, s.Length - body);
            long next = body + size + (size & 1);
            if (next > int.MaxValue) break;
            at = (int)next;
        }
        if (channels <= 0 || rate <= 0 || bits <= 0 || dataBytes < 0) throw new InvalidDataException("missing fmt or data chunk");
        return new AudioClip(key, path, channels, rate, dataBytes / (channels * (bits / 8)));
    }

    static AudioClip ReadOgg(string key, string path, byte[] b)
    {
        var s = b.AsSpan();
        if (s.Length < 58 || !s[..4].SequenceEqual("OggS"u8)) throw new InvalidDataException("not an OGG file");
        // First page: one segment holding the identification header "\x01vorbis".
        int segs = s[26];
        int header = 27 + segs;
        if (header + 16 > s.Length || s[header] != 1 || !s.Slice(header + 1, 6).SequenceEqual("vorbis"u8)) throw new InvalidDataException("not an OGG Vorbis stream");
        int channels = s[header + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(s[(header + 12)..]);
        // The last page's granule position is the stream's length in samples.
        long granule = 0;
        for (int at = s.Length - 27; at >= 0; at--)
            if (s[at] == 'O' && s.Slice(at, 4).SequenceEqual("OggS"u8)) { granule = BinaryPrimitives.ReadInt64LittleEndian(s[(at + 6)..]); break; }
        if (channels <= 0 || rate <= 0) throw new InvalidDataException("bad Vorbis header");
        return new AudioClip(key, path, channels, rate, Math.Max(0, granule));
    }
}
