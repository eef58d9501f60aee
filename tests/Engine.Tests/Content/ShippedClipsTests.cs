/*
 * Reads every .wav file under the repository's content/audio folder and compares the level at both
 * ends with the clip's own peak. Clips turns each file into a test case of its own, named by its
 * path relative to the content folder, and ReadPcm16 walks the file's chunks to get the samples.
 * Only the first channel is judged.
 */
using System.Buffers.Binary;
using System.Reflection;

namespace Engine.Tests.Content;

/// <summary>The shipped sound clips start and end in silence, so no voice clicks when it starts or stops.</summary>
public sealed class ShippedClipsTests
{
    static string RepoContent() =>
        Path.Combine(typeof(ShippedClipsTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!, "content");

    /// <summary>The samples of a 16-bit PCM WAV file's first channel, and its sample rate.</summary>
    static (short[] Samples, int Rate) ReadPcm16(string path)
    {
        var b = File.ReadAllBytes(path).AsSpan();
        int channels = 0, rate = 0, bits = 0;
        // The first 12 bytes are the RIFF header; after it each chunk has a 4-byte id and a 4-byte
        // length, hence the 8 bytes needed to go on.
        for (int at = 12; at + 8 <= b.Length;)
        {
            var id = System.Text.Encoding.ASCII.GetString(b.Slice(at, 4));
            int size = BinaryPrimitives.ReadInt32LittleEndian(b[(at + 4)..]);
            // A length beyond the end of the file is cut to the bytes present.
            var body = b.Slice(at + 8, Math.Min(size, b.Length - at - 8));
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                // The format chunk must come before the data, otherwise bits is still 0 and this
                // fails.
                Assert.True(bits == 16 && channels > 0, $"{path}: {bits}-bit, {channels} channels");
                // One frame takes 2 bytes per channel: 400 bytes of stereo give 100 samples, read
                // at every fourth byte.
                var samples = new short[body.Length / (2 * channels)];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2 * channels)..]);
                return (samples, rate);
            }
            // Chunks are padded to an even length, so one of size 5 advances 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }

    public static TheoryData<string> Clips()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(RepoContent(), "audio"), "*.wav", SearchOption.AllDirectories).Order())
            data.Add(Path.GetRelativePath(RepoContent(), f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_shipped_clip_fades_in_from_silence_and_out_to_silence(string clip)
    {
        var (s, rate) = ReadPcm16(Path.Combine(RepoContent(), clip));
        // Widened to int first, because Math.Abs of the short -32768 throws.
        int peak = s.Max(x => Math.Abs((int)x));
        Assert.True(peak > 0, "a silent clip");
        // Integer division: a peak of 20000 allows 200, and a peak under 100 allows only 0.
        Assert.True(Math.Abs((int)s[0]) <= peak / 100, $"starts at {s[0]} of a peak of {peak}");
        // The last few milliseconds: an abrupt stop of a loud wave is heard as a click.
        int tail = rate * 3 / 1000;
        int loudest = s.Skip(s.Length - tail).Max(x => Math.Abs((int)x));
        Assert.True(loudest <= peak / 100, $"the last 3 ms reach {loudest} of a peak of {peak}");
    }
}
