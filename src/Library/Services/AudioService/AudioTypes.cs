using Engine;
using Game.Game;
using Quillfen.Utility;

namespace Game.Game
{
    /// <summary>Sound ids: the keys of the audio bank and of every sound effect.</summary>
    public enum AudioID
    {
        None = 0,
        BackgroundMusic = 1,
        ClickUIButton = 11,
        Death = 21,
        Explosion = 22,
        MattressExplosion = 23,
        MattressInflates_0 = 24,
        FallAll = 25,
        CarsAll = 26,
        BigBenFall = 27,
        Spring = 28,
        Fuse = 29,
        Carriage = 30,
        Piano = 31,
        Elephant = 32,
        Throw = 33,
        WoodBreak = 34,
        StoneBreak = 35,
        Hit = 36,
        Lose = 37,
        MattressInflates_1 = 38,
        MattressInflates_2 = 39,
        MattressInflates_3 = 40,
    }
}

namespace Quillfen.Services
{
    /// <summary>One sound of the bank: its clip, volume and pitch.</summary>
    [Serializable]
    public class AudioData
    {
        public AudioClip? Clip;
        public float Volume = 1f;
        public float Pitch = 1f;
    }

    /// <summary>The sounds of the application by id.</summary>
    public class AudioBank : SettingsAsset
    {
        public SerializableDictionary<AudioID, AudioData> AudioDataDictionary = new();
    }

    /// <summary>
    /// Where the audio service's core-scene part hears that a level starts; the game binds one in the core scene's
    /// container over its message bus.
    /// </summary>
    public interface ILevelStartNotifier
    {
        event Action? OnLevelStart;
    }
}
