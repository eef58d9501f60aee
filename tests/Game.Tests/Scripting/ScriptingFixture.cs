using System.Numerics;
using Engine;
using Engine.DI;
using Game.Tests.Ragdoll;
using Quillfen.CoreSystems;
using Quillfen.Game;
using Quillfen.Services;
using Quillfen.Utility;
using R3;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.Messages;

namespace Game.Tests.Scripting;

/// <summary>What the test records saw, in order.</summary>
public sealed class ScriptJournal
{
    public readonly List<string> Events = new();
    public void Add(string e) => Events.Add(e);
}

/// <summary>An action that writes each step of its life to the journal; it may fail on invocation.</summary>
[Serializable]
public class JournalAction : ILevelAction, ILevelInitializable, ILevelReleasable, ITickable
{
    public string Name = "";
    public bool Fail;
    [NonSerialized] ScriptJournal? _journal;
    [NonSerialized] public LevelExecutionData? LastData;
    [NonSerialized] public int Invocations, Ticks;

    public JournalAction() { }
    public JournalAction(string name, bool fail = false) { Name = name; Fail = fail; }

    public void Construct(ScriptJournal journal) => _journal = journal;
    public void Initialize() => _journal?.Add("init " + Name);
    public void Release() => _journal?.Add("release " + Name);
    public void Tick() => Ticks++;

    public void Invoke(LevelExecutionData executionData)
    {
        Invocations++;
        LastData = executionData;
        _journal?.Add("invoke " + Name);
        if (Fail) throw new InvalidOperationException("action " + Name + " failed on purpose");
    }
}

/// <summary>A condition the test sets by hand; it can start already fulfilled or fail to start.</summary>
[Serializable]
public class ManualCondition : ILevelCondition, ILevelInitializable, ILevelReleasable
{
    public string Name = "";
    public bool StartFulfilled, FailInitialize;
    [NonSerialized] ScriptJournal? _journal;
    [NonSerialized] ReactiveValue<bool> _fulfilled = new(false);

    public ManualCondition() { }
    public ManualCondition(string name, bool startFulfilled = false) { Name = name; StartFulfilled = startFulfilled; }

    public ReactiveValue<bool> Fulfilled => _fulfilled;
    public void Construct(ScriptJournal journal) => _journal = journal;

    public void Initialize()
    {
        _fulfilled = new ReactiveValue<bool>(StartFulfilled);
        _journal?.Add("init " + Name);
        if (FailInitialize) throw new InvalidOperationException("condition " + Name + " failed on purpose");
    }

    public void Release() => _journal?.Add("release " + Name);
    public void Set(bool value) => _fulfilled.Set(value);
}

/// <summary>An input core system whose press the test raises.</summary>
public sealed class FakeInput : Initializable, IInputCoreSystem
{
    public ReactiveProperty<InputMode> InputModeProperty { get; } = new(InputMode.InteractionWithObjects);
    public ReactiveProperty<bool> BlockModeProperty { get; } = new(false);
    public event Action<Vector2>? OnScreenInputStart;
    public event Action<Vector2>? OnScreenInputEnd;
    public Vector2 InputPosition { get; set; }
    public bool IsInputStart => false;
    public bool IsInputEnd => false;
    public bool IsInputHold => false;
    public int PressListeners => OnScreenInputStart?.GetInvocationList().Length ?? 0;
    public void Press(Vector2 p) => OnScreenInputStart?.Invoke(p);
    public void End(Vector2 p) => OnScreenInputEnd?.Invoke(p);
}

/// <summary>Records every dismember request with its frame and dismembers the way the core system's contract says.</summary>
public sealed class FakeDismember : Initializable, IDismemberCoreSystem
{
    public readonly List<(string Id, Vector3 Point, float Force, long Frame)> Calls = new();

    public void ApplyDismember(RagdollRuntimeData ragdollRuntimeData, Vector3 forcePoint, float forceMultiplier)
    {
        Calls.Add((ragdollRuntimeData.Id, forcePoint, forceMultiplier, Time.FrameCount));
        if (ragdollRuntimeData.State is RagdollState.Dismembered or RagdollState.GhostPassed) return;
        ragdollRuntimeData.ApplyDismemberedState();
    }
}

/// <summary>
/// A headless world with a running level published by a stand-in level loop, an injection container holding the
/// stand-in core systems, and a bus that is left as it was found.
/// </summary>
public sealed class ScriptingFixture : IDisposable
{
    public readonly HeadlessHost Host = new(new HostOptions { FixedDelta = 0.02f });
    public readonly DiContainer Di = new(null);
    public readonly TicksContainer Ticks = new();
    public readonly FakeLevelExecution Levels = new();
    public readonly FakeInput Input = new();
    public readonly FakeDismember Dismember = new();
    public readonly TestRagdollPhysics Physics = new(RagdollTemplateBuilder.CreatePhysicsSettings());
    public readonly ScriptJournal Journal = new();
    readonly Dictionary<MessageType, Delegate[]> _busBefore = new();

    public ScriptingFixture()
    {
        foreach (var (type, list) in MessagesUtility.Callbacks) _busBefore[type] = list.ToArray();
        Di.Bind<ILevelExecutionCoreSystem>().FromInstance(Levels);
        Di.Bind<IInputCoreSystem>().FromInstance(Input);
        Di.Bind<IDismemberCoreSystem>().FromInstance(Dismember);
        Di.Bind<IRagdollPhysicsCoreSystem>().FromInstance(Physics);
        Di.Bind<ScriptJournal>().FromInstance(Journal);
    }

    public LevelExecutionData? Level => Levels.Property.Value;

    /// <summary>Publishes a new running level with its own view (and camera when asked) and the given ragdolls.</summary>
    public LevelExecutionData StartLevel(LevelView? view = null, params RagdollRuntimeData[] ragdolls)
    {
        view ??= new GameObject("Level").AddComponent<LevelView>();
        var dict = new Dictionary<string, RagdollRuntimeData>();
        foreach (var r in ragdolls) dict.Add(r.Id, r);
        var data = new LevelExecutionData(null, view, 0, "ragdoll", dict, null)
        {
            CancellationTokenSource = new CancellationTokenSource(),
        };
        data.ModulesInitializationData = new ModulesInitializationData(Di, Ticks, view.ProvidersContainer, data);
        if (!view.ProvidersContainer.Initialized)
            view.ProvidersContainer.Initialize(dict.Select(p => new KeyValuePair<string, ComponentsProviderView>(p.Key, p.Value.ProviderView)));
        Levels.Property.Value = data;
        return data;
    }

    /// <summary>Ends the running level's waits the way the level's release does.</summary>
    public void CancelLevelToken()
    {
        var source = Level?.CancellationTokenSource;
        if (source is null) return;
        source.Cancel();
    }

    /// <summary>Starts a level module the way the level loop does: inject, providers, initialize, ticks.</summary>
    public T Start<T>(T module) where T : ILevelModule
    {
        Di.Inject(module);
        if (module is VuvIrer.LevelsModules.ComponentsProviders.IProvidersDependency d)
            VuvIrer.LevelsModules.ComponentsProviders.ProvidersExtensions.Initialize(d, Level!.LevelView!.ProvidersContainer, null);
        module.Initialize();
        ((ITicksContainer)Ticks).TryAddTicks(module);
        return module;
    }

    public void Stop(ILevelModule module)
    {
        module.Release();
        ((ITicksContainer)Ticks).TryRemoveTicks(module);
    }

    /// <summary>An animated ragdoll instance from the template builder, registered under <paramref name="id"/>.</summary>
    public RagdollRuntimeData Ragdoll(Vector3 position, string id = "ragdoll") => RagdollFixture.Ragdoll(Physics.Settings, position, id);

    /// <summary>A level view whose named references hold the given entries (a camera under "camera").</summary>
    public static LevelView View(params (string Key, ILevelReference Reference)[] references)
    {
        var view = new GameObject("Level").AddComponent<LevelView>();
        var field = typeof(LevelView).GetField("_levelReferences", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var dict = (IDictionary<string, ILevelReference?>)field.GetValue(view)!;
        foreach (var (key, reference) in references) dict[key] = reference;
        return view;
    }

    /// <summary>A perspective camera at <paramref name="position"/> looking along +z.</summary>
    public static Camera Camera(Vector3 position)
    {
        var go = new GameObject("Camera");
        go.Transform.Position = position;
        return go.AddComponent<Camera>();
    }

    /// <summary>The screen point of a world point seen by the camera.</summary>
    public static Vector2 ScreenOf(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public string[] Errors() => Host.LogSink.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToArray();

    public string[] Infos(string startsWith) =>
        Host.LogSink.Entries.Where(e => e.Message.StartsWith(startsWith, StringComparison.Ordinal)).Select(e => e.Message).ToArray();

    public void Dispose()
    {
        foreach (var (type, list) in MessagesUtility.Callbacks)
        {
            var before = _busBefore.TryGetValue(type, out var b) ? b : Array.Empty<Delegate>();
            list.RemoveAll(d => !before.Contains(d));
        }
        Host.Dispose();
    }
}
