/*
 * Provides recording probes and a ready-made container setup for tests of service and core system
 * start, ticking and release. FrameworkSetup.Create takes probes as ordered services, unordered
 * services or core systems and installs them in an application context and, on request, a scene
 * context. Each probe writes to one shared ProbeLog, so the order of events across probes can be
 * read from a single list. During its own release a probe also ticks the shared container by hand,
 * to find out whether it is still registered.
 */
using Engine;
using Engine.DI;
using Quillfen.CoreSystems;
using Quillfen.Game;
using Quillfen.Services;
using QuillfenLibrary.Game;

namespace Library.Tests.Framework;

public interface IProbeService : IService { }
public interface IProbeSystem : ICoreSystem { }

/// <summary>What the probes saw, in the order they saw it.</summary>
public sealed class ProbeLog
{
    public readonly List<string> Events = new();
    public readonly List<Probe> All = new();
    /// <summary>Physics-step and late ticks, as "fixed name" and "late name".</summary>
    public readonly List<string> OtherTicks = new();
    /// <summary>
    /// True for an empty list as well, and it takes in probes that were created but never started.
    /// </summary>
    public bool AllStarted => All.TrueForAll(static p => p.Started);
}

/// <summary>A service or core system that records its start window, ticks and release.</summary>
public class Probe : Initializable, IProbeService, IProbeSystem, ITickable, IFixedTickable, ILateTickable
{
    readonly ProbeLog _log;
    readonly float _wait;
    ITicksContainer? _ticks;
    bool _releasing;

    public Probe(string name, ProbeLog log, float wait = 0f)
    {
        Name = name;
        _log = log;
        _wait = wait;
        // Registered on construction, so a probe that has not started yet already keeps AllStarted
        // false.
        log.All.Add(this);
    }

    public string Name { get; }
    /// <summary>
    /// NaN marks a moment that was not reached; ordering comparisons with it are false, so a test
    /// cannot mistake it for an early time.
    /// </summary>
    public double StartedAt = double.NaN, FinishedAt = double.NaN;
    public int Starts, Injections, Releases, Ticks, FixedTicks, LateTicks, TicksBeforeAllStarted;
    public bool Started;
    public bool ThrowOnStart, ThrowOnRelease, ThrowOnTick;
    public bool TickedDuringOwnRelease;

    // Not named Order: a public Order here would re-map the interface property onto itself.
    public int Rank => ((IInitializable)this).Order;
    public bool IsInitialized => ((IInitializable)this).Initialized;

    public void Construct(ITicksContainer ticks)
    {
        _ticks = ticks;
        // Counts how often the container was handed over, so a repeated injection can be seen.
        Injections++;
    }

    protected override async Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        Starts++;
        StartedAt = Time.TimeAsDouble;
        _log.Events.Add("start " + Name);
        // Thrown after the start is logged and before Started is set: a failed start leaves "start
        // x" with no "started x", and FinishedAt stays NaN.
        if (ThrowOnStart) throw new InvalidOperationException("start of " + Name + " failed");
        // With no wait the hook runs through without suspending, so both events land in the log
        // within one call.
        if (_wait > 0) await Wait.Seconds(_wait, cancellationToken);
        FinishedAt = Time.TimeAsDouble;
        Started = true;
        _log.Events.Add("started " + Name);
    }

    protected override void OnRelease()
    {
        Releases++;
        // Cleared before the manual ticks below, so AllStarted is false while they run and each
        // probe they reach also raises TicksBeforeAllStarted.
        Started = false;
        _log.Events.Add("release " + Name);
        // Drive the shared ticks container by hand: a target still registered would hear it.
        if (_ticks is TicksContainer ticks)
        {
            // Marks the span of the manual ticks: if one of them reaches this probe, Count sets
            // TickedDuringOwnRelease.
            _releasing = true;
            ticks.Tick();
            ticks.FixedTick();
            ticks.LateTick();
            _releasing = false;
        }
        // Thrown last, so the release is counted and logged even when it is made to fail.
        if (ThrowOnRelease) throw new InvalidOperationException("release of " + Name + " failed");
    }

    void Count()
    {
        if (_releasing) TickedDuringOwnRelease = true;
        if (!_log.AllStarted) TicksBeforeAllStarted++;
    }

    public void Tick()
    {
        Ticks++;
        Count();
        _log.Events.Add("tick " + Name);
        // Thrown after the tick is recorded, so a failing tick still shows in the counts and in
        // Events.
        if (ThrowOnTick) throw new InvalidOperationException("tick of " + Name + " failed");
    }

    public void FixedTick() { FixedTicks++; Count(); _log.OtherTicks.Add("fixed " + Name); }
    public void LateTick() { LateTicks++; Count(); _log.OtherTicks.Add("late " + Name); }
}

public sealed class FixedStepCounter : Behaviour
{
    public int Steps;
    public override void FixedUpdate() => Steps++;
}

/// <summary>The application context with the callbacks and services installers, and optionally a core scene context.</summary>
public sealed class FrameworkSetup
{
    public required ApplicationContext App { get; init; }
    public required ServicesInstaller ServicesInstaller { get; init; }
    public SceneContext? CoreScene { get; init; }

    public ServicesContainer Services => App.Container.Resolve<ServicesContainer>();
    /// <summary>
    /// Needs a setup created with systems; otherwise CoreScene is null and this throws.
    /// </summary>
    public CoreSystemsContainer CoreSystems => CoreScene!.Container.Resolve<CoreSystemsContainer>();
    public TicksContainer Ticks => (TicksContainer)App.Container.Resolve<ITicksContainer>();

    public static FrameworkSetup Create(IService[]? ordered = null, IService[]? unordered = null, ICoreSystem[]? systems = null)
    {
        var app = ApplicationContext.Create();
        app.AddInstaller(app.GameObject.AddComponent<GameCallbacksInstaller>());
        var services = SettingsAsset.CreateInstance<ServicesInstaller>();
        // The lists have to be in the installer before app.Install runs its bindings; a null
        // argument counts as an empty list.
        services._orderedServices = ordered ?? Array.Empty<IService>();
        services._services = unordered ?? Array.Empty<IService>();
        app.AddInstaller(services);
        app.Install();

        SceneContext? core = null;
        // Null means no core scene at all, while an empty array still creates one with no systems
        // in it.
        if (systems is not null)
        {
            var go = new GameObject("CoreSceneContext");
            core = go.AddComponent<SceneContext>();
            var installer = go.AddComponent<CoreSystemsInstaller>();
            installer._systems = systems;
            core.AddInstaller(installer);
            // Installed after the application context, so that context is complete by the time the
            // scene binds its systems.
            core.Install();
        }
        return new FrameworkSetup { App = app, ServicesInstaller = services, CoreScene = core };
    }
}
