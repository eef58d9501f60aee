using Engine;
using Quillfen.Services;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Starters;
using VuvIrer.Testing;

namespace TestSupport;

/// <summary>How one boot of the shipped game differs from the plainest: saved progress, build flavour, stand-ins, content.</summary>
public sealed record BootOptions
{
    /// <summary>The network reported up, so the machine's own state never holds the boot behind the no-internet popup.</summary>
    public bool ForceNetwork { get; init; } = true;
    /// <summary>Levels the player has finished, saved in the data folder before the boot; 0 leaves the folder as it is.</summary>
    public int CompletedLevels { get; init; }
    /// <summary>A release build: only the start settings decide how much is logged. Otherwise the world's own flag stays.</summary>
    public bool ReleaseBuild { get; init; }
    /// <summary>Starts the platform stand-ins from the data folder, as the headless executable does.</summary>
    public bool PlatformStandIns { get; init; }
    /// <summary>A content folder other than the shipped one (a copy a test breaks).</summary>
    public string? ContentRoot { get; init; }
    /// <summary>Runs on the world just before the entry scene loads (settings a test changes, stand-ins it attaches).</summary>
    public Action<World>? BeforeLoad { get; init; }
}

/// <summary>
/// The one way tests and benchmarks boot the shipped game, and the verbs they drive it with: boot at a saved level,
/// reach the level loop, start a level, run frames. Pointer verbs (press, move, release at a screen point) are the
/// engine's host input extensions. Failures throw with what was awaited, so xunit and benchmark runs both report them.
/// </summary>
public static class ShippedGame
{
    /// <summary>The scene the game boots from, as the executable boots it.</summary>
    public const string EntryScene = "Entry";

    /// <summary>Frames the game may take from its boot to its first running level.</summary>
    public const int StartBudget = 1500;

    /// <summary>Saves <paramref name="completedLevels"/> as the player's progress in the data folder, as a finished run would.</summary>
    public static void SaveProgress(string dataDirectory, int completedLevels)
    {
        using var host = new HeadlessHost(new HostOptions { DataDirectory = dataDirectory });
        IProgressService progress = new ProgressService();
        progress.InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        progress.SetLevelProgress(completedLevels);
    }

    /// <summary>A headless host over the data folder with the shipped game loading from "Entry", the network up.</summary>
    public static HeadlessHost Boot(string dataDirectory, BootOptions? options = null)
    {
        options ??= new BootOptions();
        if (options.CompletedLevels > 0) SaveProgress(dataDirectory, options.CompletedLevels);
        var host = new HeadlessHost(new HostOptions { DataDirectory = dataDirectory });
        Load(host, options);
        return host;
    }

    /// <summary>
    /// Loads the shipped game from "Entry" into a host made by the caller (a window host, for one): the network up,
    /// the game's content types and scene names registered as the executable registers them.
    /// </summary>
    public static void Load(HostBase host, BootOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        options ??= new BootOptions();
        var world = host.World;
        if (options.ContentRoot is not null) world.Content.Root = options.ContentRoot;
        if (options.ForceNetwork) world.Network.Forced = NetworkReachability.ReachableViaLocalAreaNetwork;
        if (options.ReleaseBuild) world.Application.IsDebugBuild = false;
        if (options.PlatformStandIns) Sdk.Platform.PlatformStandIn.Start(world, null, headless: host is HeadlessHost);
        options.BeforeLoad?.Invoke(world);
        ContentTypes.RegisterAssembly(typeof(EntrySceneStarter).Assembly);
        SceneNameExtensions.RegisterScenes(world.Content.Scenes);
        SceneLoader.LoadSceneAsync(world, EntryScene);
    }

    /// <summary>
    /// A headless host that boots the shipped game from "Entry" as the executable does: the network up, a release
    /// build, the platform stand-ins started from the data folder.
    /// </summary>
    public static HeadlessHost BootAsExecutable(string dataDirectory) =>
        Boot(dataDirectory, new BootOptions { ReleaseBuild = true, PlatformStandIns = true });

    /// <summary>The level loop of the world's active scene once its context is installed; null before.</summary>
    public static ILevelExecutionCoreSystem? LevelLoop(World world) => AutoPlayer.LevelLoopOf(world);

    /// <summary>Steps until a level runs; its data, or null when none runs within the budget.</summary>
    public static LevelExecutionData? ReachLevel(HostBase host, int maxFrames = StartBudget)
    {
        LevelExecutionData? level = null;
        host.RunUntil(() => (level = LevelLoop(host.World)?.ExecutionData.CurrentValue) is { LevelView: not null }, maxFrames);
        return level is { LevelView: not null } ? level : null;
    }

    /// <summary>Steps until a level runs and returns the level loop; throws when none runs within the budget.</summary>
    public static ILevelExecutionCoreSystem ReachLevelLoop(HostBase host, int maxFrames = StartBudget)
    {
        if (ReachLevel(host, maxFrames) is null) throw new InvalidOperationException($"the game did not reach its first level within {maxFrames} frames");
        return LevelLoop(host.World)!;
    }

    /// <summary>The place of the level with that id in the play order; throws when none has it.</summary>
    public static int IndexOf(ILevelExecutionCoreSystem loop, string levelId)
    {
        int index = Array.FindIndex(loop.Levels, l => l.Id == levelId);
        return index >= 0 ? index : throw new InvalidOperationException($"no shipped level has the id '{levelId}'");
    }

    /// <summary>Starts the level at that place in the play order and runs the frame that removes the last one.</summary>
    public static LevelExecutionData StartLevel(HostBase host, int index)
    {
        var loop = LevelLoop(host.World) ?? throw new InvalidOperationException("the game has no level loop yet");
        using (host.World.MakeCurrent()) loop.StartLevel(index);
        host.Step();
        return loop.ExecutionData.CurrentValue is { LevelView: not null } level ? level : throw new InvalidOperationException($"level {index} did not start");
    }

    /// <summary>Starts the level with that id, then runs <paramref name="settleFrames"/> more frames.</summary>
    public static LevelExecutionData StartLevel(HostBase host, string levelId, int settleFrames = 0)
    {
        var level = StartLevel(host, IndexOf(LevelLoop(host.World) ?? throw new InvalidOperationException("the game has no level loop yet"), levelId));
        host.RunFrames(settleFrames);
        return level;
    }

    /// <summary>Quits the booted game, destroys every object of every scene and disposes the host.</summary>
    public static void Shutdown(HostBase host)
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
