/*
 * Checks how the engine drives behaviours through a frame: hook order, deferred destruction,
 * exceptions thrown in hooks, quitting, focus, fixed steps, log filtering and seeded random
 * numbers. xUnit builds a new instance of the class for each test case, so every case starts with
 * its own HeadlessHost and Dispose ends it. Tests set up objects through the static engine API,
 * advance time with Step or RunFrames, then read counters on small nested behaviours or entries in
 * the host's LogSink. The host must exist before any object is created, which the field
 * initializer guarantees.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class FrameLoopTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Writes every hook it hears into a journal shared by the test.</summary>
    class Recorder : Behaviour
    {
        /// <summary>
        /// May stay null: the counters below still work, and Note then writes nothing.
        /// </summary>
        public List<string>? Into;
        public string Label = "";
        public int Updates, Destroys, Disables, Quits, FocusLost;
        void Note(string hook) => Into?.Add($"{Label}.{hook}");
        public override void Awake() => Note("Awake");
        public override void OnEnable() => Note("OnEnable");
        public override void Start() => Note("Start");
        public override void Update() { Updates++; Note("Update"); }
        public override void LateUpdate() => Note("LateUpdate");
        public override void OnDisable() { Disables++; Note("OnDisable"); }
        public override void OnDestroy() { Destroys++; Note("OnDestroy"); }
        /// <summary>
        /// Counted but not journalled, so quitting never shows up in an order check.
        /// </summary>
        public override void OnApplicationQuit() => Quits++;
        /// <summary>
        /// Only a loss counts; regaining focus leaves the number unchanged.
        /// </summary>
        public override void OnApplicationFocus(bool focused) { if (!focused) FocusLost++; }
    }

    /// <summary>
    /// Attaches a Recorder with its label and journal already set, and leaves the object's own
    /// active flag as it found it.
    /// </summary>
    static Recorder Add(GameObject go, string tag, List<string>? into)
    {
        // Added to an inactive object so the journal is attached before Awake.
        bool active = go.ActiveSelf;
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Label = tag;
        r.Into = into;
        // Awake and OnEnable run inside this call if the object was active and its ancestors are
        // too. With an inactive parent, setting the flag back to true wakes nothing yet.
        go.SetActive(active);
        return r;
    }

    /// <summary>
    /// Proves that a whole tree finishes one phase before the next begins. Waking is the exception:
    /// there the parent gets both Awake and OnEnable before the child gets either.
    /// </summary>
    [Fact]
    public void Hooks_run_in_engine_order_parent_before_child_and_start_on_the_next_frame()
    {
        var log = new List<string>();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        Add(parent, "p", log);
        Add(child, "c", log);
        // The child's own flag is true again here, yet it stays asleep because the parent is
        // inactive.
        Assert.Empty(log);

        parent.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable"], log);

        log.Clear();
        _host.Step();
        // Start waits for the first frame after waking, and runs for both objects before either
        // one updates.
        Assert.Equal(["p.Start", "c.Start", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"], log);

        log.Clear();
        EngineObject.Destroy(parent);
        _host.Step();
        // Destroy only marks the tree. The objects still get a full Update and LateUpdate in the
        // following step, then OnDisable runs for parent and child before OnDestroy runs for
        // either.
        Assert.Equal(["p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"], log);
    }

    sealed class DestroysParentInUpdate : Behaviour
    {
        public GameObject? Target;
        public bool ChildFoundAfterDestroy, ChildFoundInLate;
        public override void Update()
        {
            // Acts on the second frame only, so the recorders have already started and updated
            // once when the parent is destroyed.
            if (Target is null || Time.FrameCount != 2) return;
            EngineObject.Destroy(Target);
            EngineObject.Destroy(Target); // a second call must not run the handlers again
            // Looks the child up both by component and by name straight after Destroy, since
            // either lookup could break if the tree were taken apart at once.
            ChildFoundAfterDestroy = Target.GetComponentInChildren<Recorder>() is not null && Target.Transform.Find("child") is not null;
        }
        public override void LateUpdate()
        {
            // LateUpdate comes after the Update calls of the same frame, so this shows the child
            // outliving the whole update phase.
            if (Target is not null && Time.FrameCount == 2) ChildFoundInLate = !Target.Transform.GetChild(0).IsDestroyed;
        }
    }

    /// <summary>
    /// Covers both sides of the frame boundary: the child can still be found while the frame runs,
    /// and the entire tree is gone once Step returns.
    /// </summary>
    [Fact]
    public void Destroying_a_parent_during_update_keeps_children_for_the_frame_and_runs_handlers_once()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var parentRec = Add(parent, "p", null);
        var childRec = Add(child, "c", null);
        var killer = new GameObject("killer").AddComponent<DestroysParentInUpdate>();
        killer.Target = parent;

        _host.Step();
        // Frame 2, in which the killer acts. Its flags are set during this call, and the tree is
        // torn down before it returns.
        _host.Step();
        Assert.True(killer.ChildFoundAfterDestroy);
        Assert.True(killer.ChildFoundInLate);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(childRec.IsDestroyed);

        // Taken after the teardown, so any rise over the next three frames would mean a destroyed
        // behaviour is still being updated.
        int updatesThen = childRec.Updates;
        _host.RunFrames(3);
        Assert.Equal(updatesThen, childRec.Updates);
        Assert.Equal((1, 1), (parentRec.Destroys, childRec.Destroys));
        Assert.Equal((1, 1), (parentRec.Disables, childRec.Disables));
        Assert.DoesNotContain(parent, _host.World.ActiveScene.GetRootObjects());
        // The target was queued by two Destroy calls; neither may leave an entry behind.
        Assert.Equal(0, _host.World.PendingDestroyCount);
    }

    sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The thrower is created between two healthy behaviours, so the counts show that an exception
    /// neither stops those after it nor disables those before it.
    /// </summary>
    [Fact]
    public void A_throwing_update_is_logged_once_per_frame_and_the_other_behaviours_still_update()
    {
        var first = Add(new GameObject("a"), "a", null);
        new GameObject("bad").AddComponent<Thrower>();
        var last = Add(new GameObject("b"), "b", null);

        _host.RunFrames(4);

        var errors = _host.LogSink.Entries.Where(e => e.Level == LogLevel.Exception).ToList();
        Assert.Equal(4, errors.Count);
        // Frame numbers start at 1, and the thrower is called again on each frame instead of being
        // switched off after its first failure.
        Assert.Equal([1L, 2L, 3L, 4L], errors.Select(e => e.Frame));
        Assert.All(errors, e => Assert.IsType<InvalidOperationException>(e.Exception));
        Assert.Equal((4, 4), (first.Updates, last.Updates));
    }

    sealed class ThrowsInAwakeAndStart : Behaviour
    {
        public int Updates;
        public override void Awake() => throw new InvalidOperationException("awake");
        public override void Start() => throw new InvalidOperationException("start");
        public override void Update() => Updates++;
    }

    [Fact]
    public void Failing_wake_and_start_are_logged_and_the_behaviour_still_runs()
    {
        // Awake throws inside AddComponent, yet the call still returns the component: the engine
        // logs the exception rather than passing it to the caller.
        var b = new GameObject("x").AddComponent<ThrowsInAwakeAndStart>();
        _host.RunFrames(2);
        // One entry from Awake and one from Start over two frames. A Start that was retried after
        // failing would make it three.
        Assert.Equal(2, _host.LogSink.Count(LogLevel.Exception));
        Assert.Equal(2, b.Updates);
    }

    sealed class ThrowsOnQuit : Behaviour
    {
        public override void OnApplicationQuit() => throw new InvalidOperationException("quit hook failed");
    }

    /// <summary>
    /// Live here means woken and not destroyed. Inactive objects and those kept across scene loads
    /// count; destroyed ones and those that never woke do not.
    /// </summary>
    [Fact]
    public void Quit_cancels_the_exit_token_and_tells_each_live_behaviour_once()
    {
        // Created first, so the behaviours after it prove that a failing hook does not end the
        // round.
        new GameObject("first").AddComponent<ThrowsOnQuit>();
        var live = Add(new GameObject("live"), "l", null);
        var sleeping = new GameObject("sleeping");
        var asleep = Add(sleeping, "s", null);
        sleeping.SetActive(false); // woke once, inactive now: still live
        var kept = Add(new GameObject("kept"), "k", null);
        EngineObject.DontDestroyOnLoad(kept);
        var gone = Add(new GameObject("gone"), "g", null);
        EngineObject.DestroyImmediate(gone.GameObject);
        var neverWoke = new GameObject("never");
        neverWoke.SetActive(false);
        // Added while the object is inactive, so its Awake never runs and it must not hear about
        // quitting.
        var unwoken = neverWoke.AddComponent<Recorder>();

        int quittingEvents = 0;
        // Subscribed first on purpose: the handlers after it must still run.
        Application.Quitting += () => throw new InvalidOperationException("quit handler failed");
        Application.Quitting += () => quittingEvents++;
        var token = Application.ExitCancellationToken;
        // Starts as true so the check below also fails if the handler never runs.
        bool tokenCancelledDuringHooks = true;
        Application.Quitting += () => tokenCancelledDuringHooks = token.IsCancellationRequested;

        Application.Quit();
        // The second call must change nothing; every count below stays at one.
        Application.Quit();

        Assert.True(token.IsCancellationRequested);
        // The token is cancelled only after the Quitting handlers have run, so they still see it
        // as not cancelled.
        Assert.False(tokenCancelledDuringHooks);
        Assert.True(Application.IsQuitting);
        Assert.Equal(1, quittingEvents);
        Assert.Equal((1, 1, 1), (live.Quits, asleep.Quits, kept.Quits));
        Assert.Equal((0, 0), (gone.Quits, unwoken.Quits));
        Assert.True(_host.LogSink.Contains("quit handler failed"));
        Assert.True(_host.LogSink.Contains("quit hook failed"));
    }

    /// <summary>
    /// The host starts focused, so the first SetFocus(false) is a change and the second is not.
    /// Three calls give two changes: one loss and one gain.
    /// </summary>
    [Fact]
    public void Focus_changes_reach_behaviours_once_per_change()
    {
        var r = Add(new GameObject("r"), "r", null);
        var seen = new List<bool>();
        Application.FocusChanged += _ => throw new InvalidOperationException("focus handler failed");
        Application.FocusChanged += seen.Add;
        _host.World.Application.SetFocus(false);
        _host.World.Application.SetFocus(false);
        _host.World.Application.SetFocus(true);
        Assert.Equal(1, r.FocusLost);
        Assert.Equal([false, true], seen);
        Assert.True(Application.IsFocused);
        // The throwing handler fails once per change, and the handler subscribed after it still
        // receives both values.
        Assert.Equal(2, _host.LogSink.Count(LogLevel.Exception));
    }

    sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;
        public override void FixedUpdate() { Steps++; SeenDelta = Time.DeltaTime; }
    }

    /// <summary>
    /// The game time in the first two cases is an exact multiple of 0.02, so a rounding error that
    /// lost the fifth step would show up here.
    /// </summary>
    [Theory]
    [InlineData(1f, 3, 5)]     // 0.1 s of frames at 30 fps holds five 0.02 s steps
    [InlineData(0.5f, 6, 5)]   // half speed: 0.1 s of game time in six frames
    [InlineData(0f, 10, 0)]    // paused: no physics steps
    public void Fixed_steps_follow_scaled_time(float scale, int frames, int expectedSteps)
    {
        var f = new GameObject("f").AddComponent<FixedCounter>();
        Time.TimeScale = scale;
        _host.RunFrames(frames);
        Assert.Equal(expectedSteps, f.Steps);
        // Inside FixedUpdate, DeltaTime reads the fixed step and not the frame's length. A paused
        // run never sets the field, hence the condition.
        if (expectedSteps > 0) Assert.Equal(0.02f, f.SeenDelta);
        Assert.Equal(frames / 30.0, _host.World.Time.UnscaledTimeAsDouble, 4);
        // Only the scaled clock follows TimeScale: six frames at half speed give 0.2 s unscaled
        // and 0.1 s scaled.
        Assert.Equal(frames / 30.0 * scale, Time.TimeAsDouble, 4);
    }

    /// <summary>
    /// A frame of 0.3 s holds fifteen steps of 0.02 s, of which five run. The next 0.02 s frame
    /// adds just one, which shows that the other ten were discarded and not carried over.
    /// </summary>
    [Fact]
    public void A_long_frame_runs_at_most_five_fixed_steps_and_drops_the_rest()
    {
        var f = new GameObject("f").AddComponent<FixedCounter>();
        _host.World.Step(0.3f);
        Assert.Equal(5, f.Steps);
        _host.World.Step(0.02f);
        Assert.Equal(6, f.Steps);
    }

    /// <summary>
    /// Each level is written once in a fixed order, so the expected array checks both what passes
    /// and its order. An assertion that holds writes nothing under either filter.
    /// </summary>
    [Theory]
    [InlineData(LogFilter.All, new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Assert, LogLevel.Exception })]
    [InlineData(LogFilter.ErrorsOnly, new[] { LogLevel.Error, LogLevel.Assert, LogLevel.Exception })]
    public void The_log_filter_lets_everything_or_only_errors_through(LogFilter filter, LogLevel[] expected)
    {
        Log.Filter = filter;
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");
        Log.Assert(false, "a");
        Log.Assert(true, "not written");
        Log.Exception(new InvalidOperationException("x"));
        Assert.Equal(expected, _host.LogSink.Entries.Select(e => e.Level));
    }

    /// <summary>
    /// The first world has already drawn eight numbers when the second is created with the same
    /// seed. The second still starts from the beginning of the sequence, so it keeps its own state.
    /// </summary>
    [Fact]
    public void The_random_source_repeats_with_its_seed_and_worlds_do_not_share_it()
    {
        RandomSource.Seed = 42;
        var first = Enumerable.Range(0, 8).Select(_ => RandomSource.Range(0, 1000)).ToArray();
        using (var other = new HeadlessHost(new HostOptions { Seed = 42 }))
        {
            var fromOther = Enumerable.Range(0, 8).Select(_ => RandomSource.Range(0, 1000)).ToArray();
            Assert.Equal(first, fromOther);
        }
        RandomSource.Seed = 42;
        Assert.Equal(first, Enumerable.Range(0, 8).Select(_ => RandomSource.Range(0, 1000)).ToArray());
    }
}
