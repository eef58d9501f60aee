/*
 * Test doubles that write what happens to them into a shared RecordJournal, so that a test can
 * compare the order of injection, initialization, ticks and release as strings. Modules receive
 * the journal through Construct, and RecordingModule passes it on to a RecordingProvider held in
 * Extra. RecordingTicksContainer writes to the journal as well, around a real container. An entry
 * is a step followed by a name, such as "initialize a", which is what Take filters by.
 */
using Engine;
using Engine.DI;
using Quillfen.Game;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.LevelsModules.ComponentsProviders;

namespace Game.Tests.Level;

/// <summary>What the test records saw, in order; bound in the injection container of each test.</summary>
public sealed class RecordJournal
{
    public readonly List<string> Events = new();
    public void Add(string e) => Events.Add(e);
    /// <summary>
    /// Matches the start of the entry, so "provider" returns the steps of providers, while
    /// "initialize" leaves out "provider initialize a".
    /// </summary>
    public string[] Take(string prefix) => Events.Where(e => e.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
}

/// <summary>A module that records each step of its life and every tick it gets.</summary>
[Serializable]
public class RecordingModule : ILevelModule, IProvidersDependency, ITickable, IFixedTickable
{
    public string Name = "";
    /// <summary>
    /// Both flags throw only after the step is recorded, so the journal shows that a failing step
    /// was reached.
    /// </summary>
    public bool FailInitialize, FailRelease;
    [SerializeReference] public IComponentsProvider? Placement;
    [SerializeReference] public IComponentsProvider? Extra;

    [NonSerialized] RecordJournal? _journal;
    [NonSerialized] public int Initializations, Ticks, FixedTicks;
    [NonSerialized] public bool Released;
    /// <summary>
    /// Taken at the moment of Initialize, so a test can tell whether the placement was already
    /// resolved by then; null when Placement is empty, is no ITransformProvider or has no component
    /// yet.
    /// </summary>
    [NonSerialized] public Transform? PlacementAtInitialize;

    public IEnumerable<IComponentsProvider?> Providers
    {
        get
        {
            yield return Placement;
            yield return Extra;
        }
    }

    public void Construct(RecordJournal journal)
    {
        _journal = journal;
        journal.Add("inject " + Name);
        // A provider does not get the journal by injection here, so the module hands it over; this
        // has to happen before the provider's first step, or that step goes unrecorded.
        if (Extra is RecordingProvider p) p.Journal = journal;
    }

    public void Initialize()
    {
        Initializations++;
        // Cleared so that a module initialized again after a release does not report its new ticks
        // as late ones.
        Released = false;
        PlacementAtInitialize = (Placement as ITransformProvider)?.Component;
        _journal?.Add("initialize " + Name);
        if (FailInitialize) throw new InvalidOperationException("initialize of " + Name + " failed on purpose");
    }

    public void Release()
    {
        Released = true;
        _journal?.Add("release " + Name);
        if (FailRelease) throw new InvalidOperationException("release of " + Name + " failed on purpose");
    }

    public void Tick()
    {
        Ticks++;
        // Ordinary ticks are only counted; one that arrives after Release is also recorded,
        // because it means the module was not taken out of the ticks in time.
        if (Released) _journal?.Add("tick after release " + Name);
    }

    public void FixedTick() => FixedTicks++;
}

/// <summary>A module without ticks or providers.</summary>
[Serializable]
public sealed class QuietModule : ILevelModule
{
    public string Name = "";
    [NonSerialized] RecordJournal? _journal;

    /// <summary>
    /// Unlike RecordingModule it leaves no "inject" entry, so its first trace is "initialize".
    /// </summary>
    public void Construct(RecordJournal journal) => _journal = journal;
    public void Initialize() => _journal?.Add("initialize " + Name);
    public void Release() => _journal?.Add("release " + Name);
}

/// <summary>A provider with every step a provider can have, recording them.</summary>
[Serializable]
public sealed class RecordingProvider : IFromContainerProvider, IFromExecutionDataProvider, ILevelInitializable, ILevelReleasable
{
    public string Name = "";
    [NonSerialized] public RecordJournal? Journal;

    public void Initialize(ComponentsProvidersContainer container) => Journal?.Add("provider container " + Name);
    public void Initialize(VuvIrer.CoreSystems.LevelExecutionData executionData) => Journal?.Add("provider data " + Name);
    public void Initialize() => Journal?.Add("provider initialize " + Name);
    public void Release() => Journal?.Add("provider release " + Name);
}

/// <summary>Records tick registrations, then hands them to a real ticks container.</summary>
public sealed class RecordingTicksContainer : ITicksContainer
{
    readonly ITicksContainer _inner;
    readonly RecordJournal _journal;

    public RecordingTicksContainer(ITicksContainer inner, RecordJournal journal)
    {
        _inner = inner;
        _journal = journal;
    }

    public bool Initialized => _inner.Initialized;
    /// <summary>
    /// Initialize and release of the container pass straight through; only adding and removing
    /// ticks leaves entries.
    /// </summary>
    public void TryInitialize(TickableManager tickableManager) => _inner.TryInitialize(tickableManager);
    public void TryRelease() => _inner.TryRelease();

    public void TryAddTicks<T>(T target)
    {
        // Recorded before the call is passed on, so the entry is there even if the inner container
        // throws or ignores the target.
        _journal.Add("ticks " + NameOf(target));
        _inner.TryAddTicks(target);
    }

    public void TryRemoveTicks<T>(T target)
    {
        _journal.Add("unticks " + NameOf(target));
        _inner.TryRemoveTicks(target);
    }

    /// <summary>
    /// Modules appear under their Name, anything else under its type name, and null as "null"; a
    /// RecordingModule named a gives "ticks a".
    /// </summary>
    static string NameOf(object? target) => target switch
    {
        RecordingModule m => m.Name,
        QuietModule q => q.Name,
        _ => target?.GetType().Name ?? "null",
    };
}
