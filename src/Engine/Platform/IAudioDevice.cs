namespace Engine;

/// <summary>
/// The sound device a world plays through. The engine keeps every voice's timeline (what plays, where, until
/// when), so a world without a device behaves the same, only silent.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Starts a voice; returns its handle, or -1 when it cannot play.</summary>
    int Play(AudioClip clip, float volume, float pitch, float pan);
    void Update(int voice, float volume, float pitch, float pan);
    void Stop(int voice);
}
