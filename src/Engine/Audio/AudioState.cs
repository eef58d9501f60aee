/*
 * Keeps a world's playing sounds as a list of voices timed by the clock, with the device as an
 * optional output. Start adds a voice and, the first time, hooks Advance into the world's late
 * ticks. Advance then moves, loops or ends the voices and sends the device new volume, pitch and
 * pan. Voices leave the list through StopAt, which stops the device's sound first.
 */
using System.Numerics;

namespace Engine;

/// <summary>A world's playing voices, advanced on unscaled time after each frame's late phase.</summary>
public sealed class AudioState : IDisposable
{
    struct Voice
    {
        public AudioSource Source;
        public AudioClip Clip;
        public float VolumeScale;
        public double Position;
        public bool OneShot;
        /// <summary>
        /// The device's handle, or -1 when there was no device or it failed to play; such a voice
        /// still advances and ends on time, silently.
        /// </summary>
        public int Handle;
    }

    readonly World _world;
    readonly List<Voice> _voices = new();
    Action? _tick;

    internal AudioState(World world) { _world = world; }

    /// <summary>The device; none means silent (headless worlds, or a machine without sound).</summary>
    public IAudioDevice? Device { get; set; }

    public int VoiceCount => _voices.Count;

    internal bool IsPlaying(AudioSource s)
    {
        foreach (var v in _voices) if (v.Source == s && !v.OneShot) return true;
        return false;
    }

    internal float TimeOf(AudioSource s)
    {
        foreach (var v in _voices) if (v.Source == s && !v.OneShot) return (float)v.Position;
        return 0f;
    }

    internal void Start(AudioSource s, AudioClip clip, float scale, bool oneShot)
    {
        // A source has one main voice at most, so a new one replaces it; one-shots add up.
        if (!oneShot)
            for (int i = _voices.Count - 1; i >= 0; i--)
                if (_voices[i].Source == s && !_voices[i].OneShot) StopAt(i);
        // Tested after the old main voice has stopped, so an empty clip still ends it.
        if (clip.Length <= 0f) return;
        var voice = new Voice { Source = s, Clip = clip, VolumeScale = scale, OneShot = oneShot, Handle = -1 };
        voice.Handle = DevicePlay(ref voice);
        _voices.Add(voice);
        if (_tick is null) { _tick = Advance; _world.Ticks.AddLate(_tick); }
    }

    internal void StopAll(AudioSource s)
    {
        for (int i = _voices.Count - 1; i >= 0; i--) if (_voices[i].Source == s) StopAt(i);
    }

    /// <summary>Stops every voice of the world.</summary>
    public void StopEverything()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) StopAt(i);
    }

    void StopAt(int i)
    {
        var v = _voices[i];
        DeviceStop(v.Handle);
        _voices.RemoveAt(i);
    }

    int DevicePlay(ref Voice v)
    {
        var d = Device;
        if (d is null) return -1;
        Mix(v, out float vol, out float pan);
        try { return d.Play(v.Clip, vol, MathF.Abs(v.Source.Pitch), pan); }
        catch (Exception e) { _world.Logger.Exception(e, "Audio device"); return -1; }
    }

    void DeviceStop(int handle)
    {
        var d = Device;
        if (d is null || handle < 0) return;
        try { d.Stop(handle); }
        catch (Exception e) { _world.Logger.Exception(e, "Audio device"); }
    }

    /// <summary>
    /// Pan stays at 0.5, the centre, for a flat source, without a drawn camera, or at the camera
    /// itself, where there is no direction to normalise.
    /// </summary>
    void Mix(in Voice v, out float volume, out float pan)
    {
        volume = v.Source.IsDestroyed ? 0f : v.Source.EffectiveVolume(v.VolumeScale);
        pan = 0.5f;
        float blend = v.Source.IsDestroyed ? 0f : v.Source.SpatialBlend;
        if (blend <= 0f) return;
        var cam = _world.Rendering.DrawnCamera;
        if (cam is null) return;
        var rel = v.Source.Transform.Position - cam.Transform.Position;
        float dist = rel.Length();
        if (dist < 1e-4f) return;
        float side = Vector3.Dot(rel / dist, cam.Transform.Right);
        // raylib-style pan: 1 is left, 0 right; fade with distance beyond one metre.
        pan = 0.5f - 0.5f * side * blend;
        // At 4 metres, blend 1 leaves 0.25 of the volume and blend 0.5 leaves 1 - 0.5 + 0.5 / 4 =
        // 0.625.
        volume *= 1f - blend + blend / MathF.Max(1f, dist);
    }

    void Advance()
    {
        float dt = _world.Time.UnscaledDeltaTime;
        var d = Device;
        // Runs backwards because StopAt removes entries: only voices already visited shift down.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source.IsDestroyed) { StopAt(i); continue; }
            v.Position += dt * MathF.Abs(v.Source.Pitch);
            float len = v.Clip.Length;
            if (v.Position >= len)
            {
                if (v.OneShot || !v.Source.Loop) { StopAt(i); continue; }
                // Keeps the overshoot: 2.05 seconds into a 2 second clip becomes 0.05.
                v.Position %= len;
                DeviceStop(v.Handle);
                v.Handle = DevicePlay(ref v);
            }
            else if (d is not null && v.Handle >= 0)
            {
                Mix(v, out float vol, out float pan);
                try { d.Update(v.Handle, vol, MathF.Abs(v.Source.Pitch), pan); }
                catch (Exception e) { _world.Logger.Exception(e, "Audio device"); }
            }
            // Voice is a struct, so the new position and handle are lost unless the copy is
            // written back.
            _voices[i] = v;
        }
    }

    public void Dispose()
    {
        // Must come before Device is cleared, since DeviceStop does nothing without one.
        StopEverything();
        var d = Device;
        Device = null;
        d?.Dispose();
    }
}
