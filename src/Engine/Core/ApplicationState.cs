namespace Engine;

/// <summary>Application facilities of a world: frame rate, debug flag, exit token, quit and focus.</summary>
public sealed class ApplicationState
{
    readonly World _world;
    CancellationTokenSource _exit = new();

    internal ApplicationState(World world) { _world = world; }

    public int TargetFrameRate { get; set; } = -1;
#if DEBUG
    public bool IsDebugBuild { get; set; } = true;
#else
    public bool IsDebugBuild { get; set; }
#endif
    public string Version { get; set; } = "1.0.0";
    public bool IsQuitting { get; private set; }
    public bool IsFocused { get; private set; } = true;
    /// <summary>Where the game keeps its data (preference store, logs).</summary>
    public string PersistentDataPath { get; set; } = DefaultDataPath();

    public CancellationToken ExitCancellationToken => _exit.Token;

    public event Action? Quitting;
    public event Action<bool>? FocusChanged;

    static string DefaultDataPath()
    {
        string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.GetTempPath();
        return Path.Combine(baseDir, "RagdollGame");
    }

    /// <summary>
    /// Quits once: every live behaviour that has woken hears OnApplicationQuit, then the Quitting event, then the exit
    /// token is cancelled.
    /// </summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        using (_world.MakeCurrent())
        {
            var behaviours = new List<Behaviour>();
            CollectLiveBehaviours(behaviours);
            foreach (var b in behaviours)
                if (!b.IsDestroyed) _world.InvokeHook(b, static x => x.OnApplicationQuit(), nameof(Behaviour.OnApplicationQuit));
            if (Quitting is { } quitting)
                foreach (var handler in quitting.GetInvocationList())
                {
                    // Each subscriber is told even when one before it fails.
                    try { ((Action)handler)(); }
                    catch (Exception e) { _world.Logger.Exception(e, "Application quit"); }
                }
            SaveChangedPreferences();
            try { _exit.Cancel(); }
            catch (Exception e) { _world.Logger.Exception(e, "Exit token"); }
        }
    }

    public void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        using (_world.MakeCurrent())
        {
            var behaviours = new List<Behaviour>();
            CollectLiveBehaviours(behaviours);
            foreach (var b in behaviours)
                if (!b.IsDestroyed) _world.InvokeHook(b, x => x.OnApplicationFocus(focused), nameof(Behaviour.OnApplicationFocus));
            if (FocusChanged is { } focusChanged)
                foreach (var handler in focusChanged.GetInvocationList())
                {
                    try { ((Action<bool>)handler)(focused); }
                    catch (Exception e) { _world.Logger.Exception(e, "Application focus"); }
                }
            // A desktop player expects what they did to be kept when they switch away (and may never come back).
            if (!focused) SaveChangedPreferences();
        }
    }

    // After every handler, so what they write on the way out is saved too.
    void SaveChangedPreferences()
    {
        try { _world.PreferencesIfCreated?.SaveIfChanged(); }
        catch (Exception e) { _world.Logger.Exception(e, "Saving the preferences"); }
    }

    void CollectLiveBehaviours(List<Behaviour> into)
    {
        var roots = new List<GameObject>();
        _world.GetAllRootObjects(roots);
        foreach (var r in roots) r.GetComponentsInChildren(true, into);
        // A behaviour that never woke has not run any of its set-up, so it has nothing to answer with.
        into.RemoveAll(static b => !b.Awoken);
    }

    internal void DisposeExitSource()
    {
        try { _exit.Dispose(); } catch (ObjectDisposedException) { }
    }
}

/// <summary>Static facade over the current world's application facilities.</summary>
public static class Application
{
    static ApplicationState S => World.Current.Application;

    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static bool IsDebugBuild => S.IsDebugBuild;
    public static string Version => S.Version;
    public static bool IsQuitting => S.IsQuitting;
    public static string PersistentDataPath => S.PersistentDataPath;
    public static bool IsFocused => S.IsFocused;
    public static CancellationToken ExitCancellationToken => S.ExitCancellationToken;
    public static void Quit() => S.Quit();

    /// <summary>Raised once, after the behaviours heard OnApplicationQuit and before the exit token is cancelled.</summary>
    public static event Action? Quitting { add => S.Quitting += value; remove => S.Quitting -= value; }
    public static event Action<bool>? FocusChanged { add => S.FocusChanged += value; remove => S.FocusChanged -= value; }
}
