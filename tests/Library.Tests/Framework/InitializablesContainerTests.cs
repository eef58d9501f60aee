/*
 * Checks how a container of services or core systems starts its items: ranked ones in sequence,
 * then the unranked together, each injected before use, with a failure or missing binding stopping
 * the run. A test builds probes that write to a shared ProbeLog, installs them through
 * FrameworkSetup, and lets the headless host advance frames until the start task ends. It then
 * compares the log and the probes' counters with the expected order. InitializableUtility, which
 * starts and awaits plain sets of items, is exercised directly as well. The host has to exist
 * before any setup is made, because frames and the log sink come from it.
 */
using Engine;
using Engine.DI;
using Quillfen.CoreSystems;
using Quillfen.Game;
using Quillfen.Services;

namespace Library.Tests.Framework;

public sealed class InitializablesContainerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets its own host, and
    /// Dispose tears it down before the next one in the class runs.
    /// </summary>
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Ranked_services_start_one_after_another_by_rank_then_the_unranked_together()
    {
        // Probes add themselves to log.All as they are constructed, so the order of the next two
        // lines decides the order in which ranks are read back below.
        var log = new ProbeLog();
        var ranked = new[] { new Probe("r0", log, 0.2f), new Probe("r1", log, 0.2f), new Probe("r2", log, 0.2f) };
        var unranked = new[] { new Probe("u0", log, 0.2f), new Probe("u1", log, 0.2f) };
        var setup = FrameworkSetup.Create(ranked, unranked);

        _host.RunToEnd(setup.Services.InitializeAsync(CancellationToken.None));

        // A ranked item's rank is its index in the ordered list, and -1 marks an unranked one.
        Assert.Equal(new[] { 0, 1, 2, -1, -1 }, log.All.Select(p => p.Rank));
        // Starts at 1 because each item is compared with its predecessor. The gap check shows that
        // the three 0.2 s starts add up rather than overlap, and the 1e-6 allows for floating
        // point rounding.
        for (int i = 1; i < ranked.Length; i++)
        {
            Assert.True(ranked[i].StartedAt >= ranked[i - 1].FinishedAt, $"r{i} started before r{i - 1} finished");
            Assert.True(ranked[i].FinishedAt - ranked[i - 1].FinishedAt >= 0.2 - 1e-6, $"r{i} finished less than 0.2 s after r{i - 1}");
        }
        Assert.All(unranked, u => Assert.True(u.StartedAt >= ranked[2].FinishedAt));
        // Exact equality is intended: both unranked starts begin at the same host time, although
        // each takes 0.2 s. One after the other, u1 would begin at least 0.2 s later.
        Assert.Equal(unranked[0].StartedAt, unranked[1].StartedAt);
        Assert.Equal(new[] { "start u0", "start u1" }, log.Events.Where(e => e.StartsWith("start u", StringComparison.Ordinal)));
        Assert.True(setup.Services.IsInitialized);
    }

    [Fact]
    public void Equal_ranks_keep_installation_order()
    {
        var log = new ProbeLog();
        // Ranks repeat and are out of order on purpose. Sorting by rank while keeping insertion
        // order within a rank gives b, e (0), d (1), a, c (2), and f with -1 goes last as unranked
        // instead of first as the smallest number.
        var items = new (string Name, int Order)[] { ("a", 2), ("b", 0), ("c", 2), ("d", 1), ("e", 0), ("f", -1) };
        // Called for its side effect: the next line reads ApplicationContext.Current, which needs
        // an application context to be in place.
        FrameworkSetup.Create();
        var container = new ServicesContainer(ApplicationContext.Current.Container);
        foreach (var (name, order) in items)
        {
            IService probe = new Probe(name, log, 0.05f);
            // The rank is set by hand because this container is filled directly and no installer
            // assigns one.
            probe.Order = order;
            container.AddToRuntimeList(probe);
        }

        _host.RunToEnd(container.InitializeAsync(CancellationToken.None));

        Assert.Equal(new[] { "b", "e", "d", "a", "c", "f" },
            log.Events.Where(e => e.StartsWith("start ", StringComparison.Ordinal)).Select(e => e[6..]));
    }

    [Fact]
    public void A_second_start_logs_the_item_type_and_starts_nothing()
    {
        var log = new ProbeLog();
        var probe = new Probe("s", log);
        var setup = FrameworkSetup.Create(unordered: new IService[] { probe });
        _host.RunToEnd(setup.Services.InitializeAsync(CancellationToken.None));

        // No frames are run for this call. The repeated start has to return a task that is already
        // complete.
        var again = setup.Services.InitializeAsync(CancellationToken.None);

        Assert.True(again.IsCompletedSuccessfully);
        Assert.True(_host.LogSink.Contains("Container of Quillfen.Services.IService already initialized"));
        // Both counters still hold the values from the first start, so the second call neither
        // injected nor started the probe again.
        Assert.Equal((1, 1), (probe.Starts, probe.Injections));
    }

    /// <summary>
    /// Each row holds the type to unbind, whether the core system container is tested instead of
    /// the services one, and the exact error text. The TickableManager message has no "bind it
    /// before" part, and the last row shows that the item type named in the text follows the
    /// container.
    /// </summary>
    public static TheoryData<string, bool, string> MissingCollaborators => new()
    {
        { nameof(IGameEventsContainer), false, "Error resolving IGameEventsContainer, bind it before initializing Quillfen.Services.IService" },
        { nameof(ITicksContainer), false, "Error resolving ITicksContainer, bind it before initializing Quillfen.Services.IService" },
        { nameof(TickableManager), false, "Error resolving TickableManager" },
        { nameof(IGameEventsContainer), true, "Error resolving IGameEventsContainer, bind it before initializing Quillfen.CoreSystems.ICoreSystem" },
    };

    [Theory]
    [MemberData(nameof(MissingCollaborators))]
    public void A_missing_collaborator_is_logged_and_the_start_completes_without_starting_anything(string unbound, bool core, string message)
    {
        var log = new ProbeLog();
        var probe = new Probe("p", log);
        var setup = core
            ? FrameworkSetup.Create(systems: new ICoreSystem[] { probe })
            : FrameworkSetup.Create(unordered: new IService[] { probe });
        // Any name other than the first two selects TickableManager, so a new row for another type
        // needs its own arm here.
        var type = unbound switch
        {
            nameof(IGameEventsContainer) => typeof(IGameEventsContainer),
            nameof(ITicksContainer) => typeof(ITicksContainer),
            _ => typeof(TickableManager),
        };
        // Asserting the result proves that the binding existed, so the error below is caused by
        // its removal.
        Assert.True(setup.App.Container.Unbind(type));

        var start = core ? setup.CoreSystems.InitializeAsync(CancellationToken.None) : setup.Services.InitializeAsync(CancellationToken.None);

        Assert.True(start.IsCompletedSuccessfully);
        // Single also demands that nothing else was logged as an error: the start stops at the
        // first collaborator it can't resolve.
        Assert.Equal(message, Assert.Single(_host.LogSink.Errors).Message);
        Assert.Equal((0, 0), (probe.Starts, probe.Injections));
        Assert.False(core ? setup.CoreSystems.IsInitialized : setup.Services.IsInitialized);
    }

    [Fact]
    public void An_empty_container_starts_at_once()
    {
        var setup = FrameworkSetup.Create();
        var start = setup.Services.InitializeAsync(CancellationToken.None);
        Assert.True(start.IsCompletedSuccessfully);
        Assert.True(setup.Services.IsInitialized);
        // Starting the services container initializes the ticks container too, even when there is
        // no service to start.
        Assert.True(setup.Ticks.Initialized);
    }

    [Fact]
    public void A_set_that_is_already_started_is_neither_injected_nor_started_again_but_a_partly_started_one_is()
    {
        var log = new ProbeLog();
        var a = new Probe("a", log);
        var b = new Probe("b", log);
        var setup = FrameworkSetup.Create();
        var di = setup.App.Container;
        _host.RunToEnd(InitializableUtility.InitializeAsync(new IInitializable[] { a, b }, di, CancellationToken.None));
        Assert.Equal((1, 1), (a.Starts, a.Injections));

        // Both items are already initialized, so the whole set is skipped and the counters stay at
        // 1.
        _host.RunToEnd(InitializableUtility.InitializeAsync(new IInitializable[] { a, b }, di, CancellationToken.None));
        Assert.Equal((1, 1, 1, 1), (a.Starts, a.Injections, b.Starts, b.Injections));

        ((IInitializable)b).Release();
        // With b released the set counts as not started, and it is then handled as a whole: a is
        // injected and started a second time although it was still initialized.
        _host.RunToEnd(InitializableUtility.InitializeAsync(new IInitializable[] { a, b }, di, CancellationToken.None));
        Assert.Equal((2, 2, 2, 2), (a.Starts, a.Injections, b.Starts, b.Injections));
    }

    [Fact]
    public void A_failing_ranked_start_fails_the_container_and_starts_nothing_after_it()
    {
        var log = new ProbeLog();
        var r0 = new Probe("r0", log) { ThrowOnStart = true };
        var r1 = new Probe("r1", log);
        var u = new Probe("u", log);
        var setup = FrameworkSetup.Create(new IService[] { r0, r1 }, new IService[] { u });

        var start = setup.Services.InitializeAsync(CancellationToken.None);
        // Waits for completion alone, so that the fault can be examined on the task itself.
        _host.RunUntil(() => start.IsCompleted, 10);

        Assert.True(start.IsFaulted);
        Assert.Equal((0, 0), (r1.Starts, u.Starts));
        Assert.False(setup.Services.IsInitialized);
        // Running frames after the failure shows that r0 isn't ticked by a container that never
        // finished starting.
        _host.RunFrames(2);
        Assert.Equal(0, r0.Ticks);
    }

    [Fact]
    public void WaitUntilAllInitialized_completes_at_the_first_frame_at_which_every_item_started()
    {
        var log = new ProbeLog();
        var fast = new Probe("fast", log);
        var slow = new Probe("slow", log, 0.2f);
        var items = new IInitializable[] { fast, slow };
        var di = FrameworkSetup.Create().App.Container;
        var start = InitializableUtility.InitializeAsync(items, di, CancellationToken.None);
        // The wait begins while slow still has 0.2 s to go, so it must be pending here.
        var wait = InitializableUtility.WaitUntilAllInitializedAsync(items, CancellationToken.None);
        Assert.False(wait.IsCompleted);
        // -1 means not seen yet. Both values record the first frame at which their condition held.
        int allStartedAt = -1, waitEndedAt = -1;
        // The limit of 30 frames ends the loop even if the wait never completes, in which case
        // waitEndedAt stays -1 and the equality below fails.
        for (int frame = 1; frame <= 30 && waitEndedAt < 0; frame++)
        {
            _host.Step();
            if (allStartedAt < 0 && InitializableUtility.AllInitialized(items)) allStartedAt = frame;
            if (wait.IsCompleted) waitEndedAt = frame;
        }
        // Guards the test itself: if the items had started by the first frame, equal frame numbers
        // would say little about the wait.
        Assert.True(allStartedAt > 1);
        Assert.Equal(allStartedAt, waitEndedAt);
        _host.RunToEnd(start);
        // With everything started, the wait returns a completed task without needing a frame.
        Assert.True(InitializableUtility.WaitUntilAllInitializedAsync(items, CancellationToken.None).IsCompletedSuccessfully);

        using var cancel = new CancellationTokenSource();
        ((IInitializable)slow).Release();
        // Slow was released just before, so this wait can't complete by itself and can end only
        // through the token.
        var cancelled = ServicesContainer.WaitUntilAllInitializedAsync(new IService[] { slow }, cancel.Token);
        cancel.Cancel();
        // The cancellation is checked after one more frame, which gives the polling wait a chance
        // to notice the token.
        _host.Step();
        Assert.True(cancelled.IsCanceled);
    }
}
