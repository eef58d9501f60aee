using Engine;
using Quillfen.Services;
using VuvIrer.Starters;

namespace TestSupport;

/// <summary>What tests of the shipped game do around a boot: leave saved progress for it, find its core scene.</summary>
public static class ShippedGame
{
    /// <summary>Saves <paramref name="completedLevels"/> as the player's progress in the data folder, as a finished run would.</summary>
    public static void SaveProgress(string dataDirectory, int completedLevels)
    {
        using var host = new HeadlessHost(new HostOptions { DataDirectory = dataDirectory });
        IProgressService progress = new ProgressService();
        progress.InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        progress.SetLevelProgress(completedLevels);
    }

    /// <summary>The core scene's starter in any loaded scene, inactive ones included; null before it is loaded.</summary>
    public static CoreSceneStarter? FindCoreStarter(World world)
    {
        var roots = new List<GameObject>();
        foreach (var scene in world.Scenes)
        {
            roots.Clear();
            scene.GetRootObjects(roots);
            foreach (var root in roots)
                if (root.GetComponentInChildren<CoreSceneStarter>(includeInactive: true) is { } s) return s;
        }
        return null;
    }
}
