/*
 * Runs the level loop without a display for tests and puts in place of the ads, network and
 * fatality services doubles that record calls or wait for the test. The LevelLoopFixture
 * constructor makes the host and a ragdoll template; a test then builds levels with Level, Doll
 * and Table, gives the table to Scenario and calls StartSystems, which binds the services and
 * initialises the core systems. MainLight, Fatality and ExtraSystems are read during that call, so
 * they must be set before it. Afterwards the test drives Loop, advances the host's time and reads
 * Journal, Progress, Ads and the logs.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.DI;
using Quillfen;
using Quillfen.CoreSystems;
using Quillfen.Game;
using Quillfen.Services;
using R3;
using VuvIrer;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Level.RagdollStart;
using VuvIrer.Messages;

namespace Game.Tests.LevelLoop;

/// <summary>Ads that record every request; an interstitial completes at once unless held.</summary>
public sealed class RecordingAds : Initializable, IAdsService
{
    /// <summary>
    /// Level numbers in the order they were asked for; the parameterless ShowInterstitial adds
    /// nothing here.
    /// </summary>
    public readonly List<int> Interstitials = new();
    /// <summary>
    /// Completion callback of the latest held interstitial; a test invokes it to close the ad. It
    /// is not cleared afterwards, and another held request replaces it.
    /// </summary>
    public Action? Held;
    public bool Hold;
    public bool Disabled;

    public Action<string>? OnAdReceivedRewardEvent { get; set; }
    public Action<string>? OnAdReceivedOnceRewardEvent { get; set; }
    public Action<string>? OnAdDisplayedRewardEvent { get; set; }
    public Action<string>? OnAdClickedEvent { get; set; }
    public Action<bool>? OnInterstitialAdShowRequested { get; set; }
    public Action? OnRewardedAdReady { get; set; }
    public bool IsRewardedAdReady => false;
    public bool IsInterstitialReady => false;
    public bool AdsDisabled => Disabled;
    public float MaxWaitingTime => 0f;
    public ReadOnlyReactiveProperty<bool> ShouldWaitAppOpen { get; } = new ReactiveProperty<bool>(false);
    public bool ShowInterstitial() => false;

    public void ShowInterstitial(int level, Action action)
    {
        // Recorded before the callback runs, because the callback can start the next level within
        // this call.
        Interstitials.Add(level);
        if (Hold) Held = action;
        else action();
    }

    /// <summary>Every rewarded ad asked for, by placement.</summary>
    public readonly List<string> Rewarded = new();
    /// <summary>A rewarded ad pays out at once when set; otherwise it is closed before paying.</summary>
    public bool PayRewarded;

    public void ShowRewarded(string adType)
    {
        Rewarded.Add(adType);
        // The request is already recorded, but neither reward event is raised, so the caller sees
        // an ad that gave nothing.
        if (!PayRewarded) return;
        OnAdReceivedRewardEvent?.Invoke(adType);
        OnAdReceivedOnceRewardEvent?.Invoke(adType);
    }
    public void DisableAds(bool shouldDisable) => Disabled = shouldDisable;
    public void ShowInterstitialByTimer() { }
    public void ShowAppOpen(Action action) => action();
    /// <summary>
    /// Raises the reward without a request, so Rewarded stays unchanged and
    /// OnAdReceivedOnceRewardEvent is not raised.
    /// </summary>
    public void PayReward(string placement) => OnAdReceivedRewardEvent?.Invoke(placement);
}

/// <summary>Reachability the test switches.</summary>
public sealed class SwitchableNetwork : Initializable, INetworkService
{
    public bool Online = true;
    /// <summary>
    /// Counts calls to WaitNetworkAsync, including those made while Online is true.
    /// </summary>
    public int Waits;
    public bool HasConnection => Online;

    public Task WaitNetworkAsync(CancellationToken cancellationToken, bool withUI)
    {
        Waits++;
        // The condition reads the field anew, not its value at the call, so a test ends the wait
        // by setting Online to true and running frames.
        return Wait.Until(() => Online, cancellationToken);
    }
}

/// <summary>A fatality after the levels it is told; it ends only when the test ends it.</summary>
public sealed class RecordingFatality : Initializable, IFatalityCoreSystem
{
    /// <summary>
    /// Level numbers passed to CheckNeedFatality, kept whether the answer was yes or no.
    /// </summary>
    public readonly List<int> Asked = new();
    public int[] After = Array.Empty<int>();
    public int Started;

    /// <summary>
    /// Empty accessors meet the interface without storing handlers; of the three events only
    /// OnEndFatality can be raised.
    /// </summary>
    public event Action? OnStartFatalityPreview { add { } remove { } }
    public event Action? OnStartFatalitySelected { add { } remove { } }
    public event Action? OnEndFatality;

    public bool CheckNeedFatality(int currentLevel)
    {
        Asked.Add(currentLevel);
        return Array.IndexOf(After, currentLevel) >= 0;
    }

    /// <summary>
    /// Only counts the call. The caller stays in the fatality until the test calls End, which makes
    /// the state in between observable.
    /// </summary>
    public void StartFatality() => Started++;

    public void End() => OnEndFatality?.Invoke();
}

/// <summary>Counts the objects the level loop registers for ticks, so tests can see what stays behind.</summary>
public sealed class CountingTicksContainer : ITicksContainer
{
    readonly TicksContainer _inner = new();
    /// <summary>
    /// Compared by reference, so two objects that are equal by value count as two, while one object
    /// added twice counts once.
    /// </summary>
    readonly HashSet<object> _registered = new(ReferenceEqualityComparer.Instance);

    public int Registered => _registered.Count;
    public bool Initialized => _inner.Initialized;
    public void TryInitialize(TickableManager tickableManager) => _inner.TryInitialize(tickableManager);
    public void TryRelease() => _inner.TryRelease();

    public void TryAddTicks<T>(T target)
    {
        // An object with none of the three tick interfaces is still passed on but not counted, so
        // Registered holds only what could really tick.
        if (target is ITickable or IFixedTickable or ILateTickable) _registered.Add(target!);
        ((ITicksContainer)_inner).TryAddTicks(target);
    }

    public void TryRemoveTicks<T>(T target)
    {
        // No interface check is needed here: removing an object that was not counted changes
        // nothing.
        if (target is not null) _registered.Remove(target);
        ((ITicksContainer)_inner).TryRemoveTicks(target);
    }
}

/// <summary>
/// A headless core scene: the level loop, ragdoll physics and animation systems started by a core-systems
/// container, with recording ads, a switchable network, the no-fatality stand-in and code-made levels.
/// </summary>
public sealed class LevelLoopFixture : IDisposable
{
    /// <summary>
    /// A new GUID gives each fixture its own saved data. A second host opened on the same directory
    /// can read what this one has written.
    /// </summary>
    public readonly string DataDirectory = Path.Combine(Path.GetTempPath(), "level-loop-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly DiContainer Container = new();
    public readonly CountingTicksContainer Ticks = new();
    public readonly RecordingAds Ads = new();
    public readonly SwitchableNetwork Network = new();
    public IFatalityCoreSystem Fatality = new NoFatalityCoreSystem();
    /// <summary>Core systems a test adds beside the loop's (started with them, after them in the list).</summary>
    public readonly List<ICoreSystem> ExtraSystems = new();
    public readonly ProgressService Progress = new();
    public readonly GameStartSettings StartSettings = SettingsAsset.CreateInstance<GameStartSettings>();
    public RagdollsInstantiateSettings InstantiateSettings = SettingsAsset.CreateInstance<RagdollsInstantiateSettings>();
    public LevelsExecutionScenario Scenario = SettingsAsset.CreateInstance<LevelsExecutionScenario>();
    public readonly Material Background = new("Background");
    public readonly Transform LevelsParent;
    public readonly ComponentsProviderView RagdollTemplate;
    /// <summary>
    /// Filled by the handlers StartSystems attaches, in the order the loop raises its events, for
    /// example "started 1", "completed Win", "cycle 1".
    /// </summary>
    public readonly List<string> Journal = new();
    /// <summary>The core scene's main light the references report; none unless a test sets one before starting.</summary>
    public Light? MainLight;
    /// <summary>Height of the second ragdoll placement of levels made after it is set.</summary>
    public float SecondPlaceHeight;
    /// <summary>
    /// The three systems are null until StartSystems assigns them, despite their non-nullable
    /// types.
    /// </summary>
    public LevelExecutionCoreSystem Loop = null!;
    public RagdollPhysicsCoreSystem Physics = null!;
    public RagdollAnimationCoreSystem Animation = null!;
    /// <summary>
    /// Nullable because a test may end without calling StartSystems, and Dispose must still work
    /// then.
    /// </summary>
    CoreSystemsContainer? _systems;
    TickableManager? _tickables;
    ApplicationCallbacks? _callbacks;

    public LevelLoopFixture()
    {
        // The host comes first: the objects made below and the template's World.Current lookup
        // need its world.
        Host = new HeadlessHost(new HostOptions { DataDirectory = DataDirectory });
        LevelsParent = new GameObject("Levels").Transform;
        RagdollTemplate = BuildRagdollTemplate();
        // One template serves all three ids, so these ragdolls differ only by id and placement. An
        // id without a pair here, such as ragdoll_yellow, has no template. "Dance" is the animator
        // trigger that tests look for.
        InstantiateSettings.Setup(new[] { "Dance" }, new[]
        {
            KeyValuePair.Create("ragdoll", RagdollTemplate),
            KeyValuePair.Create("green_ragdoll", RagdollTemplate),
            KeyValuePair.Create("ragdoll_blue", RagdollTemplate),
        });
        // Progress is initialised here and not in StartSystems, so a test can store values with
        // SetInt before the loop starts.
        Start(Progress);
    }

    public static ComponentsProviderView BuildRagdollTemplate()
    {
        var go = RagdollTemplateBuilder.Build();
        go.SetActive(false);
        // The argument true lets the search reach inactive objects; the template was deactivated
        // just above, so its animator would otherwise be missed.
        var animator = go.GetComponentInChildren<Animator>(true)!;
        animator.Controller = World.Current.Content.Load<AnimatorController>("animation/ragdoll/RagdollAnimator");
        return go.GetComponent<ComponentsProviderView>()!;
    }

    /// <summary>A level with its own floor and one placement per ragdoll, each at its own x.</summary>
    public LevelSettings Level(string name, params RagdollStartSettings[] ragdolls) => Level(name, null, ragdolls);

    /// <summary>The same, with a module list of its own on the level view (copied with each instantiation).</summary>
    public LevelSettings Level(string name, VuvIrer.LevelsModules.ILevelModule?[]? viewModules, params RagdollStartSettings[] ragdolls)
    {
        var root = new GameObject("LevelView_" + name);
        // This object is only a template and stays inactive. The loop runs an instance of it,
        // active under LevelsParent.
        root.SetActive(false);
        LevelView view;
        if (viewModules is null) view = root.AddComponent<LevelView>();
        else view = root.AddComponent<ModulesLevelView>().WithModules(viewModules);
        var floor = new GameObject("Floor");
        floor.Transform.SetParent(root.Transform, false);
        // The box below is 1 high and centred here, so its top lies at -0.5 + 0.5 = 0. Tests rely
        // on this when they take a height below 0 as fallen through the floor.
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var main = new GameObject("RagdollPlacement");
        main.Transform.SetParent(root.Transform, false);
        view.SetRagdollPlacement(main.Transform);
        for (int i = 0; i < ragdolls.Length; i++)
        {
            // Must match the id that Doll builds: Doll(id, 1) looks for "place1".
            var id = "place" + i;
            var place = new GameObject(id);
            place.Transform.SetParent(root.Transform, false);
            // Placements stand 2 apart on x (0, 2, 4 and so on), which keeps ragdolls from
            // overlapping. Only index 1 is raised by SecondPlaceHeight.
            place.Transform.LocalPosition = new Vector3(i * 2f, i == 1 ? SecondPlaceHeight : 0f, 0f);
            var provider = place.AddComponent<ComponentsProviderView>();
            provider.SerializedComponents.Add(place.Transform);
            view.ProvidersContainer.SerializedProviders.Add(id, provider);
        }
        var settings = SettingsAsset.CreateInstance<LevelSettings>();
        // The level's Id is the name without this prefix, which is why Level("1") appears in the
        // journal as "started 1".
        settings.Name = "LevelSettings_" + name;
        settings.Setup(view, ragdollsStartSettings: ragdolls);
        return settings;
    }

    /// <summary>
    /// The place must be below the number of ragdolls given to the same Level call, since Level
    /// makes just that many placements.
    /// </summary>
    public static RagdollStartSettings Doll(RagdollId id, int place, RagdollStartState state = RagdollStartState.Animation) =>
        new(id, "place" + place, state);

    /// <summary>
    /// Entries may be null, for tests of broken tables. Without an order argument the sort table
    /// gets an empty array, and the levels then run in list order.
    /// </summary>
    public LevelsTable Table(LevelSettings?[] levels, params int[] order)
    {
        var sort = SettingsAsset.CreateInstance<LevelSortTable>();
        sort.Order = order;
        var table = SettingsAsset.CreateInstance<LevelsTable>();
        table.Setup(levels, sort);
        return table;
    }

    /// <summary>Binds everything and starts the core systems the way the core scene does.</summary>
    public void StartSystems(float delayAfterDismember = 3f, bool save = true) =>
        StartSystems(new LevelExecutionCoreSystem(Scenario, InstantiateSettings, Background, StartSettings, delayAfterDismember, save));

    /// <summary>The same with a level loop made by the test.</summary>
    public void StartSystems(LevelExecutionCoreSystem loop, bool journal = true)
    {
        _tickables = new TickableManager(Host.World);
        _callbacks = new GameObject("Callbacks").AddComponent<ApplicationCallbacks>();
        Container.Bind<TickableManager>().FromInstance(_tickables);
        Container.Bind<IGameEventsContainer>().FromInstance(_callbacks);
        Container.Bind<ITicksContainer>().FromInstance(Ticks);
        Container.Bind<IProgressService>().FromInstance(Progress);
        Container.Bind<IAdsService>().FromInstance(Ads);
        Container.Bind<INetworkService>().FromInstance(Network);
        var references = new GameObject("CoreSceneReferences").AddComponent<CoreSceneReferences>();
        // MainLight is read once here; setting it later does not reach the references.
        references.Setup(MainLight, LevelsParent);
        Container.Bind<ICoreSceneReferences>().FromInstance(references);

        Loop = loop;
        Physics = new RagdollPhysicsCoreSystem(RagdollTemplateBuilder.CreatePhysicsSettings());
        Animation = new RagdollAnimationCoreSystem();
        _systems = new CoreSystemsContainer(Container);
        // Binding finishes for the whole list before initialisation begins, so a system can also
        // find one that stands after it.
        foreach (ICoreSystem system in new ICoreSystem[] { Loop, Physics, Animation, Fatality }.Concat(ExtraSystems))
        {
            Container.BindInterfacesDerivedFrom<ICoreSystem>(system);
            _systems.AddToRuntimeList(system);
        }
        // Attached before initialisation so that no event is missed. With journal false the
        // fixture adds no listener, which lets a test check the loop when nobody listens.
        if (journal)
        {
            Loop.OnLevelStarted += d => Journal.Add("started " + d.LevelSettings!.Id);
            Loop.OnLevelCompleted += r => Journal.Add("completed " + r);
            Loop.OnCycleCompleted += c => Journal.Add("cycle " + c);
        }
        Run(_systems.InitializeAsync(CancellationToken.None));
    }

    /// <summary>
    /// Null until StartLevel has built a level, in spite of the return type, so read it only after
    /// a successful start.
    /// </summary>
    public LevelExecutionData Running => Loop.ExecutionData.CurrentValue!;

    public void Start(IInitializable item) => Run(item.InitializeAsync(CancellationToken.None));

    public void Run(Task task) => Host.RunToEnd(task, 600);

    /// <summary>
    /// A missing key gives 0, since a failed TryGetValue leaves the default; 0 therefore does not
    /// tell "never saved" from "saved as 0".
    /// </summary>
    public int Int(string key)
    {
        Progress.IntValuesDictionary.TryGetValue(key, out var v);
        return v;
    }

    public void SetInt(string key, int value) => Progress.IntValuesDictionary.SetValue(key, value);

    /// <summary>Every ragdoll of the running level dismembered, then the dismember delay run out.</summary>
    public void WinRunningLevel()
    {
        foreach (var r in Running.RagdollDict.Values) r.ApplyDismemberedState();
        // The extra 0.1 carries the run just past the delay: 3.1 seconds for the default of 3. The
        // delay counts scaled time, so at a time scale of 0.5 this would cover only 1.55 of it.
        Host.RunSeconds(Loop.DelayAfterDismember + 0.1f);
    }

    /// <summary>
    /// Walks the whole scene, level templates and fixture objects included, so compare it with an
    /// earlier count and not with a fixed number.
    /// </summary>
    public int ObjectCount()
    {
        int count = 0;
        foreach (var root in Host.World.ActiveScene.GetRootObjects()) count += Count(root.Transform);
        return count;
    }

    static int Count(Transform t)
    {
        // Starts at 1 for the object itself: a root with two childless children gives 3.
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    /// <summary>
    /// The message registry is reached statically and not through this fixture, so compare with a
    /// count taken earlier.
    /// </summary>
    public static int BusSubscriptions()
    {
        int n = 0;
        foreach (var list in MessagesUtility.Callbacks.Values) n += list.Count;
        return n;
    }

    /// <summary>
    /// Includes the levels above the one asked for: a request for Info also returns warnings and
    /// errors.
    /// </summary>
    public string[] Logs(LogLevel atLeast) => Host.LogSink.Entries.Where(e => e.Level >= atLeast).Select(e => e.Message).ToArray();

    public void Dispose()
    {
        // Systems are released while their tick manager and host still exist; the host goes last
        // because the others run in its world.
        _systems?.Release();
        _tickables?.Dispose();
        Host.Dispose();
        // Deleted only after the host is gone. A missing directory or a file still in use raises
        // one of these exceptions, and neither should fail a test that has passed.
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A level view whose module list is set in code.</summary>
public sealed class ModulesLevelView : LevelView
{
    /// <summary>
    /// The entries are typed by an interface, so they are serialised by reference; this is how an
    /// instance of the view receives the modules.
    /// </summary>
    [SerializeReference] VuvIrer.LevelsModules.ILevelModule?[] _modules = Array.Empty<VuvIrer.LevelsModules.ILevelModule?>();

    public override VuvIrer.LevelsModules.ILevelModule?[] LevelModules => _modules;

    /// <summary>
    /// Returns the view itself so Level can chain it to AddComponent. Call it before the level
    /// starts, because the running level is a copy made from this view.
    /// </summary>
    public ModulesLevelView WithModules(VuvIrer.LevelsModules.ILevelModule?[] modules)
    {
        _modules = modules;
        return this;
    }
}
