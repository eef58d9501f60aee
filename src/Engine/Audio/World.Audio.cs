namespace Engine;

public sealed partial class World
{
    AudioState? _audio;
    /// <summary>The world's voices and sound device.</summary>
    public AudioState Audio => _audio ??= new AudioState(this);
}
