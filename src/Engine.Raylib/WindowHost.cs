using System.Diagnostics;
using System.Numerics;
using Engine.Raylib.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

public sealed class WindowOptions
{
    public int Width { get; set; } = ScreenState.DefaultWidth;
    public int Height { get; set; } = ScreenState.DefaultHeight;
    public string Title { get; set; } = "Ragdoll";
    /// <summary>Frames per second the loop waits for; 0 or less runs unpaced (benchmarks).</summary>
    public int TargetFrameRate { get; set; } = 30;
    public bool Resizable { get; set; } = true;
    /// <summary>Stop after this many frames; 0 runs until the window closes or the game quits.</summary>
    public int MaxFrames { get; set; }
    /// <summary>Write the last frame here as PNG.</summary>
    public string? ScreenshotPath { get; set; }
    public int Seed { get; set; }
    /// <summary>Seconds per frame regardless of the wall clock (repeatable window runs); null follows real time.</summary>
    public float? FixedDelta { get; set; }
    public string? DataDirectory { get; set; }
    public bool ConsoleLog { get; set; } = true;
}

/// <summary>
/// Runs a world in a native window: real-time frames, the window's mouse and keyboard as input, the scene drawn from
/// the world's drawn camera, then the overlay drawers (UI). Owns the GL context; one per process.
/// </summary>
public sealed class WindowHost : HostBase, IOverlayHost
{
    readonly List<IOverlayDrawer> _overlays = new();
    readonly Comparison<IOverlayDrawer> _byOrder = static (a, b) => a.Order.CompareTo(b.Order);
    readonly Action<World> _render;
    SceneRenderer? _renderer;
    bool _overlaysDirty = true, _windowOpen;
    long _frames;
    static int _traceLevel = (int)TraceLogLevel.Warning;

    /// <summary>The window library's log level while the window is open.</summary>
    internal static TraceLogLevel TraceLevel => (TraceLogLevel)_traceLevel;

    public WindowHost(WindowOptions? options = null)
        : base((options ??= new WindowOptions()).Seed, options.DataDirectory, options.ConsoleLog)
    {
        Options = options;
        World.Screen.SetSize(Options.Width, Options.Height);
        _render = Render;
        // The window draws the UI, the toasts and the platform's overlays over every scene.
        AddOverlay(new UIDrawer());
        AddOverlay(new ToastDrawer());
        AddOverlay(new PlatformOverlayDrawer());
    }

    public WindowOptions Options { get; }
    public override long Frame => _frames;
    /// <summary>Milliseconds the last frame's scene draw took.</summary>
    public double LastSceneDrawMilliseconds => _renderer?.LastDrawMilliseconds ?? 0;

    /// <summary>Shapes and mesh draw calls of the last frame's lit pass.</summary>
    internal (int Shapes, int Calls) LastSceneDrawCounts => _renderer?.LastLitCounts ?? default;

    /// <summary>Pixels the last frame's full-screen passes ran their shaders over.</summary>
    internal int LastScenePassPixels => _renderer?.LastPassPixels ?? 0;

    public void AddOverlay(IOverlayDrawer drawer) { _overlays.Add(drawer); _overlaysDirty = true; }
    public bool RemoveOverlay(IOverlayDrawer drawer) => _overlays.Remove(drawer);

    /// <summary>The first overlay of type <typeparamref name="T"/>, or none.</summary>
    public T? FindOverlay<T>() where T : class, IOverlayDrawer
    {
        foreach (var o in _overlays) if (o is T t) return t;
        return null;
    }

    /// <summary>Opens the window, the audio device and the drawing resources.</summary>
    public override void Open()
    {
        if (_windowOpen) return;
        // Without a display the window library crashes inside its set-up instead of failing.
        if (WindowSystem.DisplayUnavailable(Environment.GetEnvironmentVariable("DISPLAY"), OperatingSystem.IsLinux(), out var probe) is { } reason)
            throw new InvalidOperationException(reason);
        SetTraceLogLevel((TraceLogLevel)_traceLevel);
        var flags = ConfigFlags.Msaa4xHint;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        SetConfigFlags(flags);
        try { InitWindow(Options.Width, Options.Height, Options.Title); }
        finally { WindowSystem.CloseProbe(probe); }
        if (!IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display?)");
        _windowOpen = true;
        WindowSystem.HookButtonEvents();
        // A lost connection allows no further drawing: the game quits (and saves) there and then.
        WindowSystem.WatchWindow(World.Application.Quit);
        SetWindowMinSize(180, 320);
        SetTargetFPS(Math.Max(0, Options.TargetFrameRate));
        // ESC belongs to the game, not to raylib's close shortcut.
        SetExitKey(KeyboardKey.Null);
        World.Application.TargetFrameRate = Options.TargetFrameRate;
        World.Screen.SetSize(GetScreenWidth(), GetScreenHeight());
        World.Input.Source = new RaylibInputSource();
        World.Audio.Device = RaylibAudioDevice.TryOpen(World.Logger);
        _renderer = new SceneRenderer(World.Logger, ContentFiles.Root);
    }

    /// <summary>Runs frames until the window closes, the game quits or the frame limit is reached.</summary>
    public void Run() => Run(Options.MaxFrames);

    // Closed by the player, or destroyed by another program: either way the game quits as it does itself.
    protected override bool CloseRequested => WindowShouldClose() || WindowSystem.WindowLost;

    bool _minimized, _background;

    /// <summary>One real-time frame: the world steps, then the scene and overlays are drawn.</summary>
    public void StepFrame() => Step();

    public override void Step()
    {
        if (IsWindowResized()) World.Screen.SetSize(GetScreenWidth(), GetScreenHeight());
        if (WindowSystem.TakeOtherError() is { } error) World.Logger.Warning($"The window system refused a request (error {error.Code}, request {error.Request}); the game goes on");
        // A minimized window counts as unfocused: the engine's focus handlers hear both as one.
        bool minimized = IsWindowMinimized();
        // A full-screen ad holds the focus while it shows, as a phone's ad activity does.
        bool focused = IsWindowFocused() && !minimized && !Sdk.Overlays.OverlayLayer.For(World).FocusTaken;
        if (focused != World.Application.IsFocused) World.Application.SetFocus(focused);
        // The ad SDK hears of the app going to the background only from the window itself.
        if (minimized != _minimized)
        {
            _minimized = minimized;
            _background = minimized;
            Sdk.Ads.MobileAds.For(World).ReportAppState(minimized ? Sdk.Ads.AppState.Background : Sdk.Ads.AppState.Foreground);
        }
        else if (World.Application.IsDebugBuild && IsKeyPressed(KeyboardKey.F8))
        {
            // Debug builds: F8 plays a trip to the background and back without hiding the window.
            _background = !_background;
            Sdk.Ads.MobileAds.For(World).ReportAppState(_background ? Sdk.Ads.AppState.Background : Sdk.Ads.AppState.Foreground);
        }
        World.Step(Options.FixedDelta ?? GetFrameTime(), _render);
    }

    void Render(World world)
    {
        _frames++;
        BeginDrawing();
        try
        {
            ClearBackground(Raylib_cs.Color.Black);
            _renderer!.Draw(world);
            if (_overlaysDirty) { _overlays.Sort(_byOrder); _overlaysDirty = false; }
            for (int i = 0; i < _overlays.Count; i++)
            {
                try { _overlays[i].Draw(world, this); }
                catch (Exception e) { world.Logger.Exception(e, $"Overlay {_overlays[i].GetType().Name}"); }
            }
            if (Options.ScreenshotPath is { } path && Options.MaxFrames > 0 && _frames == Options.MaxFrames) SaveScreenshot(path);
        }
        finally { EndDrawing(); }
    }

    /// <summary>Writes what has been drawn so far this frame as PNG.</summary>
    public void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!ExportImage(image, path)) World.Logger.Error($"Screenshot could not be written to {path}");
            else World.Logger.Info($"Screenshot written to {path}");
        }
        finally { UnloadImage(image); }
    }

    /// <summary>Draws the current world once more into the back buffer without stepping; benchmarks time this.</summary>
    /// <param name="oneByOne">Every shape in its own call, as before shapes were batched: the benchmarks' baseline.</param>
    /// <param name="lastPassThroughTarget">The last full-screen pass into a target copied to the screen, as before: a baseline.</param>
    /// <param name="fullDetail">Round shapes at their full tessellation, as before.</param>
    /// <param name="anyLightCount">The lit shader that loops to the uniform light counts, as before.</param>
    /// <param name="fullScreenFill">The normals cleared, the passes run and the gradient blended over the whole screen, as before: a baseline.</param>
    /// <param name="screenshotPath">Where to write the drawn scene as PNG before the swap; none writes nothing.</param>
    internal double DrawSceneOnly(bool oneByOne = false, bool lastPassThroughTarget = false, bool fullDetail = false, bool anyLightCount = false,
        bool fullScreenFill = false, string? screenshotPath = null)
    {
        _renderer!.DrawOneByOne = oneByOne;
        _renderer.FullDetail = fullDetail;
        _renderer.AnyLightCount = anyLightCount;
        _renderer.LastPassThroughTarget = lastPassThroughTarget;
        _renderer.FullScreenFill = fullScreenFill;
        long t = Stopwatch.GetTimestamp();
        BeginDrawing();
        _renderer!.Draw(World);
        if (screenshotPath is not null) SaveScreenshot(screenshotPath);
        EndDrawing();
        return (Stopwatch.GetTimestamp() - t) * 1000.0 / Stopwatch.Frequency;
    }

    protected override void DisposeWorld()
    {
        World.Audio.Dispose();
        base.DisposeWorld();
        if (_windowOpen)
        {
            _renderer?.Dispose();
            WindowSystem.Unhook();
            CloseWindow();
        }
    }
}
