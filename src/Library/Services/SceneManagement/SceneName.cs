using Engine;

namespace Quillfen.Services;

/// <summary>The scenes of the application; a scene's content name is its value's name.</summary>
public enum SceneName
{
    Entry = 0,
    Core = 1,
    Menu = 2,
}

public static class SceneNameExtensions
{
    /// <summary>Binds every scene name to its file, "scenes/{name}", in the content's scene table (again is harmless).</summary>
    public static void RegisterScenes(SceneTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        foreach (var name in Enum.GetNames<SceneName>())
            if (!table.TryGetKey(name, out _)) table.Register(name, "scenes/" + name);
    }
}
