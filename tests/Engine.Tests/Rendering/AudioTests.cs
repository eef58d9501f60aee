/*
 * Exercises audio from the WAV file up to the output device: clip loading, source playback,
 * one-shots and mixer volume. WriteWav makes silent clips of a known length in a temporary folder,
 * and stepping the headless host advances playback, so the timing checks need no sound hardware.
 * The mixer test installs FakeDevice in the world's audio, which records what a real device would
 * have been told.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class AudioTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly string _dir = Directory.CreateTempSubdirectory("audio-tests").FullName;

    public void Dispose()
    {
        // The host goes first, then the folder with the clips it may have loaded.
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Writes 16-bit PCM silence. Length is frames / rate, so 4000 frames at 8000 give 0.5 s
    /// whatever the channel count; in stereo that is 4000 * 2 * 2 = 16000 data bytes.
    /// </summary>
    string WriteWav(string name, int frames, int rate = 8000, short channels = 1)
    {
        var path = Path.Combine(_dir, name + ".wav");
        // Disposed on return, so the file is flushed and closed before the caller loads it.
        using var w = new BinaryWriter(File.Create(path));
        int data = frames * channels * 2;
        // The RIFF size leaves out its own 8-byte header: 4 bytes for WAVE, 24 for the format
        // chunk and 8 for the data header make the 36.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write(channels); w.Write(rate); w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        return path;
    }

    /// <summary>
    /// Hands out voice numbers from 0 and keeps the latest volume from either Play or Update, so a
    /// test can read it after starting a clip or after a step.
    /// </summary>
    sealed class FakeDevice : IAudioDevice
    {
        public readonly List<string> Calls = new();
        public float LastVolume;
        int _next;
        public int Play(AudioClip clip, float volume, float pitch, float pan) { Calls.Add($"play {clip.Key}"); LastVolume = volume; return _next++; }
        public void Update(int voice, float volume, float pitch, float pan) => LastVolume = volume;
        public void Stop(int voice) => Calls.Add($"stop {voice}");
        public void Dispose() { }
    }

    [Fact]
    public void Wav_clip_reads_its_format_and_length_and_a_broken_file_is_logged()
    {
        var clip = AudioClip.LoadFile("beep", WriteWav("beep", 4000, 8000, 2));
        Assert.NotNull(clip);
        Assert.Equal(2, clip!.Channels);
        Assert.Equal(0.5f, clip.Length, 4);

        var bad = Path.Combine(_dir, "bad.wav");
        // The RIFF and WAVE marks are right but no readable chunk follows, so the load has to fail
        // after the first check, with null and a log entry.
        File.WriteAllBytes(bad, "RIFFxxxxWAVEjunk"u8.ToArray());
        Assert.Null(AudioClip.LoadFile("bad", bad));
        Assert.True(_host.LogSink.Contains("Audio clip 'bad'"));
        Assert.Null(AudioClip.Load("no/such/clip"));
        Assert.Null(AudioClip.Load("../outside"));
    }

    [Fact]
    public void Source_plays_for_the_clips_length_loops_when_asked_and_stops()
    {
        var clip = AudioClip.LoadFile("beep", WriteWav("beep", 4000))!; // 0.5 s
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        Assert.True(source.IsPlaying);
        // 0.4 s is inside the 0.5 s clip; the next 0.2 s carries playback past its end.
        _host.RunSeconds(0.4f);
        Assert.True(source.IsPlaying);
        _host.RunSeconds(0.2f);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // 1.3 s is more than two full passes, so Time must have wrapped to stay within the clip.
        _host.RunSeconds(1.3f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0f, 0.5f);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, _host.World.Audio.VoiceCount);
    }

    [Fact]
    public void One_shots_overlap_without_counting_as_the_main_clip_and_pitch_shortens_playback()
    {
        var clip = AudioClip.LoadFile("beep", WriteWav("beep", 4000))!;
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.PlayOneShot(clip);
        source.PlayOneShot(clip, 0.5f);
        Assert.False(source.IsPlaying);
        Assert.Equal(2, _host.World.Audio.VoiceCount);
        // Set after both shots have started, so it must reach running voices: 0.5 s at double
        // pitch lasts 0.25 s, under the 0.3 s run.
        source.Pitch = 2f;
        _host.RunSeconds(0.3f);
        Assert.Equal(0, _host.World.Audio.VoiceCount);
    }

    [Fact]
    public void Mixer_parameters_set_group_volume_in_decibels_and_the_device_hears_it()
    {
        var device = new FakeDevice();
        _host.World.Audio.Device = device;
        var mixer = new AudioMixer { Name = "Main" };
        var sounds = mixer.AddGroup("Sounds");
        mixer.ExposeParameter("SoundsVolume", "Sounds");
        Assert.False(mixer.SetFloat("Missing", 0f));
        Assert.False(mixer.GetFloat("Missing", out _));

        // Halving the amplitude is 20 * log10(0.5), about -6.02 dB, which the group turns back
        // into a factor of 0.5.
        Assert.True(mixer.SetFloat("SoundsVolume", 20f * MathF.Log10(0.5f)));
        Assert.True(mixer.GetFloat("SoundsVolume", out float db));
        Assert.Equal(-6.0206f, db, 3);
        Assert.Equal(0.5f, sounds.EffectiveVolume, 4);

        var clip = AudioClip.LoadFile("beep", WriteWav("beep", 4000))!;
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.OutputAudioMixerGroup = sounds;
        source.Volume = 0.8f;
        source.Clip = clip;
        source.Play();
        // Source volume times group volume: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, device.LastVolume, 4);
        // -140 dB is a factor of 1e-7, so the volume falls to about 8e-8. The step is what carries
        // the change to the voice already playing.
        mixer.SetFloat("SoundsVolume", -140f);
        _host.Step();
        Assert.True(device.LastVolume < 1e-6f);
        source.GameObject.SetActive(false);
        // Voice 0 is the first number the fake device gave out, so this is the source's own voice
        // being stopped.
        Assert.Contains("stop 0", device.Calls);
        Assert.False(source.IsPlaying);
    }
}
