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

    /// <summary>
    /// A headless host that boots the shipped game from "Entry" as the executable does: the network up, a release
    /// build, the platform stand-ins started from the data folder.
    /// </summary>
    public static HeadlessHost BootAsExecutable(string dataDirectory)
    {
        var host = new HeadlessHost(new HostOptions { DataDirectory = dataDirectory });
        var world = host.World;
        world.Network.Forced = NetworkReachability.ReachableViaLocalAreaNetwork;
        world.Application.IsDebugBuild = false;
        Sdk.Platform.PlatformStandIn.Start(world, null, headless: true);
        SceneNameExtensions.RegisterScenes(world.Content.Scenes);
        SceneLoader.LoadSceneAsync(world, "Entry");
        return host;
    }

    /// <summary>Quits the booted game, destroys every object of every scene and disposes the host.</summary>
    public static void Shutdown(HeadlessHost host)
    {
        using (host.World.MakeCurrent()) host.World.Application.Quit();
        var roots = new List<GameObject>();
        foreach (var scene in host.World.Scenes.ToArray()) { roots.Clear(); scene.GetRootObjects(roots); foreach (var r in roots) EngineObject.DestroyImmediate(r); }
        roots.Clear();
        host.World.DontDestroyScene.GetRootObjects(roots);
        foreach (var r in roots) EngineObject.DestroyImmediate(r);
        host.Dispose();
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
