namespace Engine;

public sealed partial class ContentManager
{
    static ContentManager()
    {
        // Sound files load through this manager's root, so a world pointed elsewhere finds its own clips.
        RegisterLoader(typeof(AudioClip), static (manager, key) =>
        {
            foreach (var ext in new[] { ".wav", ".ogg" })
            {
                var path = manager.PathOf(key, ext);
                if (path is not null && File.Exists(path)) return AudioClip.LoadFile(key, path);
            }
            manager.Log.Error($"Content: no sound file '{key}.wav' or '{key}.ogg' under {manager.Root}");
            return null;
        });
    }
}
