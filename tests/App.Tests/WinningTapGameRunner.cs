using System.Numerics;
using App;
using Engine;
using Engine.Raylib;
using Quillfen.Services;
using VuvIrer.CoreSystems;
using TestSupport;
using VuvIrer.Testing;

namespace App.Tests;

/// <summary>
/// The shipped game booted from its entry scene in a real window, as the executable boots it, with fixed frame steps
/// so a run repeats, pointer input injected through the world's input queue, and screenshots on request.
/// </summary>
internal sealed class WinningTapGameRunner : IDisposable
{
    public readonly WindowHost Host;
    readonly ScreenshotOverlay _shot = new();

    /// <param name="platform">The stand-ins' settings; none: those of a world nobody started (ads close at once).</param>
    public WinningTapGameRunner(string dataDirectory, int width = ScreenState.DefaultWidth, int height = ScreenState.DefaultHeight,
        Sdk.Platform.PlatformSettings? platform = null)
    {
        // No frame-rate cap: every frame advances the same fixed step, so real time only slows the run down.
        Host = new WindowHost(new WindowOptions
        {
            DataDirectory = dataDirectory, TargetFrameRate = 0, Resizable = false, ConsoleLog = false, FixedDelta = 1f / 30f,
            Width = width, Height = height,
        });
        if (platform is not null) Sdk.Platform.PlatformStandIn.Attach(Host.World, platform, Path.Combine(dataDirectory, Sdk.Platform.PlatformOutputs.FolderName));
        Host.Open();
        Host.AddOverlay(_shot);
        // The machine's own network state stays in charge, as in the executable's window.
        ShippedGame.Load(Host, new BootOptions { ForceNetwork = false });
    }

    public World World => Host.World;

    public ILevelExecutionCoreSystem? LevelLoop() => ShippedGame.LevelLoop(World);

    /// <summary>Steps until a level runs; its data, or null when none runs within the budget.</summary>
    public LevelExecutionData? WaitForLevel(int budget) => ShippedGame.ReachLevel(Host, budget);

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Steps one frame and writes what it drew.</summary>
    public void Shot(string path)
    {
        _shot.Pending = path;
        Host.StepFrame();
    }

    // The window polls the real pointer first and only queues it when it moved, so these events are not overwritten.
    public void Press(Vector2 screenPoint) => Host.PressAt(screenPoint);

    public void Move(Vector2 screenPoint) => Host.MoveTo(screenPoint);

    public void Release(Vector2 screenPoint) => World.Input.QueueMouseUp(0, screenPoint);

    /// <summary>The tutorial's hint views, which an idle level shows over the scene after a second.</summary>
    public List<GameObject> TutorialHints()
    {
        var hints = new List<GameObject>();
        var roots = new List<GameObject>();
        foreach (var scene in World.Scenes.Append(World.DontDestroyScene))
        {
            roots.Clear();
            scene.GetRootObjects(roots);
            foreach (var root in roots)
                foreach (var view in root.GetComponentsInChildren<VuvIrer.UI.TutorialUIView>())
                    hints.Add(view.GameObject);
        }
        return hints;
    }

    public void Dispose() => Host.Dispose();
}
