/*
 * Checks how ticks are spread from the host's frame loop to services and core systems, and how
 * quitting takes everything down again. Containers add their items to a shared TicksContainer,
 * which registers with a TickableManager once and passes on normal, fixed and late ticks in
 * registration order. Application.Quit reaches the containers through the game events object, and
 * they stop an item's ticks before releasing it. Tests that need running items start the services
 * container before the core systems, since that start also initializes the ticks container.
 */
using Engine;
using Engine.DI;
using Quillfen.CoreSystems;
using Quillfen.Game;
using Quillfen.Services;

namespace Library.Tests.Framework;

public sealed class TicksAndQuitTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Core_systems_tick_only_after_all_started_then_once_per_frame_step_and_late_frame_in_order()
    {
        var log = new ProbeLog();
        var slow = new Probe("slow", log, 0.3f);
        var fast = new Probe("fast", log);
        var setup = FrameworkSetup.Create(systems: new ICoreSystem[] { slow, fast });
        var steps = new GameObject("steps").AddComponent<FixedStepCounter>();

        // Needed although no service is installed: this start initializes the ticks container that
        // the core systems depend on.
        _host.RunToEnd(setup.Services.InitializeAsync(CancellationToken.None));
        _host.RunToEnd(setup.CoreSystems.InitializeAsync(CancellationToken.None));
        Assert.True(fast.FinishedAt < slow.FinishedAt);

        // Drops what was logged during start-up, so the sequences compared below cover exactly the
        // 12 frames that follow.
        log.Events.Clear();
        log.OtherTicks.Clear();
        // Counters may have moved already, so they are compared as differences from this snapshot.
        // Items 1 to 3 belong to slow and items 4 to 6 to fast.
        var before = (slow.Ticks, slow.FixedTicks, slow.LateTicks, fast.Ticks, fast.FixedTicks, fast.LateTicks, Steps: steps.Steps);
        _host.RunFrames(12);
        int physicsSteps = steps.Steps - before.Steps;

        Assert.Equal(0, slow.TicksBeforeAllStarted + fast.TicksBeforeAllStarted);
        // More physics steps than frames are required, so that a fixed tick wrongly sent once per
        // frame would give a different count.
        Assert.True(physicsSteps > 12);
        foreach (var p in new[] { slow, fast })
        {
            int t = p == slow ? before.Item1 : before.Item4, f = p == slow ? before.Item2 : before.Item5, l = p == slow ? before.Item3 : before.Item6;
            Assert.Equal((12, physicsSteps, 12), (p.Ticks - t, p.FixedTicks - f, p.LateTicks - l));
        }
        Assert.Equal(string.Concat(Enumerable.Repeat("tick slow|tick fast|", 12)), string.Concat(log.Events.Select(e => e + "|")));
        // Every kind keeps registration order: slow was listed first and finished starting last.
        var fixedTicks = log.OtherTicks.Where(e => e.StartsWith("fixed ", StringComparison.Ordinal));
        var lateTicks = log.OtherTicks.Where(e => e.StartsWith("late ", StringComparison.Ordinal));
        Assert.Equal(Enumerable.Repeat(new[] { "fixed slow", "fixed fast" }, physicsSteps).SelectMany(p => p), fixedTicks);
        Assert.Equal(Enumerable.Repeat(new[] { "late slow", "late fast" }, 12).SelectMany(p => p), lateTicks);
    }

    [Fact]
    public void A_throwing_tick_target_is_logged_and_the_targets_after_it_still_tick()
    {
        var log = new ProbeLog();
        var bad = new Probe("bad", log) { ThrowOnTick = true };
        var good = new Probe("good", log);
        var setup = FrameworkSetup.Create(systems: new ICoreSystem[] { bad, good });
        _host.RunToEnd(setup.Services.InitializeAsync(CancellationToken.None));
        _host.RunToEnd(setup.CoreSystems.InitializeAsync(CancellationToken.None));
        // Taken after start-up, so that exactly the three frames below are counted.
        int goodTicks = good.Ticks;
        _host.RunFrames(3);
        Assert.Equal(goodTicks + 3, good.Ticks);
        Assert.True(_host.LogSink.Contains("tick of bad failed"));
    }

    [Fact]
    public void Quit_releases_services_then_core_systems_in_installation_order_each_after_its_ticks_stopped()
    {
        var log = new ProbeLog();
        var s1 = new Probe("s1", log);
        var s2 = new Probe("s2", log) { ThrowOnRelease = true };
        var s3 = new Probe("s3", log);
        var c1 = new Probe("c1", log);
        var c2 = new Probe("c2", log);
        // Installation order is the ranked s1, then the unranked s2 and s3, then the core systems
        // c1 and c2. The release order must match it, and it isn't reversed.
        var setup = FrameworkSetup.Create(new IService[] { s1 }, new IService[] { s2, s3 }, new ICoreSystem[] { c1, c2 });
        _host.RunToEnd(setup.Services.InitializeAsync(CancellationToken.None));
        _host.RunToEnd(setup.CoreSystems.InitializeAsync(CancellationToken.None));
        _host.RunFrames(2);
        // Leaves just the events caused by quitting.
        log.Events.Clear();

        // The checks follow with no frame in between, so the releases have to happen inside this
        // call.
        Application.Quit();

        Assert.Equal(new[] { "release s1", "release s2", "release s3", "release c1", "release c2" },
            log.Events.Where(e => e.StartsWith("release", StringComparison.Ordinal)));
        Assert.All(log.All, p => Assert.False(p.TickedDuringOwnRelease, p.Name + " ticked during its own release"));
        // Holds for s2 as well: it no longer counts as initialized although its release threw. The
        // exception is logged and s3, c1 and c2 are still released.
        Assert.All(log.All, p => Assert.False(p.IsInitialized));
        Assert.True(_host.LogSink.Contains("release of s2 failed"));
        Assert.False(setup.Ticks.Initialized);
        Assert.Empty(setup.Services.RuntimeList);
        Assert.False(setup.CoreSystems.IsInitialized);

        int ticks = c1.Ticks;
        // Frames that run after quitting must neither tick nor release the items a second time.
        _host.RunFrames(2);
        Assert.Equal(ticks, c1.Ticks);
        Assert.Equal(1, c1.Releases);
    }

    [Fact]
    public void A_container_whose_start_stopped_early_still_releases_its_items()
    {
        var log = new ProbeLog();
        var probe = new Probe("p", log);
        var setup = FrameworkSetup.Create(unordered: new IService[] { probe });
        // Without this binding the start logs an error and returns before starting any item.
        setup.App.Container.Unbind<ITicksContainer>();
        setup.Services.InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        setup.Services.Release();
        // The probe was never started, yet it is released once. Release goes by the runtime list
        // and not by whether the start succeeded.
        Assert.Equal(1, probe.Releases);
        Assert.Empty(setup.Services.RuntimeList);
    }

    /// <summary>
    /// Has no FixedTick on purpose, to show that a target is registered just for the kinds it
    /// implements.
    /// </summary>
    sealed class Target : ITickable, ILateTickable
    {
        public int Ticks, LateTicks;
        public void Tick() => Ticks++;
        public void LateTick() => LateTicks++;
    }

    /// <summary>
    /// Counts all three kinds in one field, which keeps the total easy to predict in the allocation
    /// test.
    /// </summary>
    sealed class AllKinds : ITickable, IFixedTickable, ILateTickable
    {
        public int Ticks;
        public void Tick() => Ticks++;
        public void FixedTick() => Ticks++;
        public void LateTick() => Ticks++;
    }

    [Fact]
    public void Ticks_container_registration_follows_the_targets_interfaces_once_per_kind()
    {
        ITicksContainer ticks = new TicksContainer();
        var manager = new TickableManager(_host.World);
        var other = new TickableManager(_host.World);
        var target = new Target();
        ticks.TryAddTicks(target);
        // Adding the same target again has no effect. Otherwise the first step would tick it
        // twice.
        ticks.TryAddTicks(target);
        // An object with no tick interface is ignored, and so is the removal of an unregistered
        // target below.
        ticks.TryAddTicks("not a target");
        ticks.TryRemoveTicks(new Target());
        ticks.TryInitialize(manager);
        // The container is already attached to the first manager, so this second attempt does
        // nothing and other stays empty.
        ticks.TryInitialize(other);
        _host.Step();
        Assert.Equal((1, 1), (target.Ticks, target.LateTicks));
        // Even the fixed count is 1, though Target has no FixedTick: what the manager holds is the
        // container itself, once per kind, and not its targets.
        Assert.Equal((1, 1, 1), (manager.TickableCount, manager.FixedTickableCount, manager.LateTickableCount));
        Assert.Equal(0, other.TickableCount);

        ticks.TryRelease();
        // Releasing twice is harmless. It detaches the container from the manager but keeps its
        // targets.
        ticks.TryRelease();
        _host.Step();
        Assert.Equal(1, target.Ticks);
        // Attaches to the manager found in a new setup's container. The target ticks again without
        // being added again, going from 1 to 2.
        ticks.Initialize(FrameworkSetup.Create().App.Container);
        _host.Step();
        Assert.Equal((2, 2), (target.Ticks, target.LateTicks));

        ticks.TryRemoveTicks(target);
        _host.Step();
        Assert.Equal((2, 2), (target.Ticks, target.LateTicks));
    }

    [Fact]
    public void Ticks_container_extension_logs_when_there_is_no_dispatcher()
    {
        ITicksContainer ticks = new TicksContainer();
        // An empty container has no TickableManager to resolve, so an error is logged and the
        // ticks container stays uninitialized.
        ticks.Initialize(new DiContainer());
        Assert.True(_host.LogSink.Contains("Cant resolve tickableManager"));
        Assert.False(ticks.Initialized);
    }

    [Fact]
    public void Quit_event_reaches_each_subscriber_once_even_when_one_unsubscribes_or_throws()
    {
        var setup = FrameworkSetup.Create();
        var events = setup.App.Container.Resolve<IGameEventsContainer>();
        // The quit event lives on an object that must survive scene changes, or subscribers would
        // lose it when a scene unloads.
        Assert.True(((ApplicationCallbacks)events).GameObject.Scene.IsPersistent);
        var calls = new List<string>();
        // Declared before it is assigned so that the lambda can refer to itself when it
        // unsubscribes.
        Action? first = null;
        first = () => { calls.Add("first"); events.OnApplicationQuitEvent -= first; };
        events.OnApplicationQuitEvent += first;
        // Sits between the other two, so "last" is reached only if the exception is caught for
        // each handler separately.
        events.OnApplicationQuitEvent += () => { calls.Add("throwing"); throw new InvalidOperationException("handler failed"); };
        events.OnApplicationQuitEvent += () => calls.Add("last");

        // The callback is invoked once more by hand on the next line. "throwing" and "last" are
        // still subscribed but must not run twice, so the event is raised for the first quit
        // alone.
        Application.Quit();
        ((ApplicationCallbacks)events).OnApplicationQuit();

        Assert.Equal(new[] { "first", "throwing", "last" }, calls);
        Assert.True(_host.LogSink.Contains("handler failed"));
    }

    [Fact]
    public void Steady_tick_fan_out_allocates_nothing()
    {
        var ticks = new TicksContainer();
        var targets = Enumerable.Range(0, 8).Select(_ => new AllKinds()).ToArray();
        foreach (var t in targets) ((ITicksContainer)ticks).TryAddTicks(t);
        // One warm-up round keeps one-time allocations out of the measurement.
        ticks.Tick(); ticks.FixedTick(); ticks.LateTick();

        // Counts the current thread's allocations, so tests running in parallel don't disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { ticks.Tick(); ticks.FixedTick(); ticks.LateTick(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each target got 3 kinds times 101 rounds, the warm-up plus 100 measured ones, which
        // makes 303.
        Assert.All(targets, t => Assert.Equal(303, t.Ticks));
    }
}
