/*
 * Checks how TickableManager drives its update, fixed and late targets from the frame loop of a
 * headless host's world. Each test builds a manager on that world, registers Target objects that
 * write their names into a shared log, advances the host and compares the log and counters with
 * what the order of calls should give. The allocation test goes round the host and calls the
 * manager's private passes itself, so that nothing else is measured. xUnit makes a new instance of
 * the class for each test, so each has its own host, which Dispose ends.
 */
using Engine.DI;

namespace Engine.Tests.DI;

public sealed class TickableManagerTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    sealed class Target : ITickable, IFixedTickable, ILateTickable
    {
        readonly string _name;
        readonly List<string> _log;
        public Action? OnTick;
        public bool Throw;
        public int Ticks, FixedTicks, LateTicks;
        public Target(string name, List<string> log) { _name = name; _log = log; }
        /// <summary>
        /// The count and the log entry come before OnTick and the throw, so a target that fails or
        /// removes itself still leaves proof that it ran.
        /// </summary>
        public void Tick()
        {
            Ticks++;
            _log.Add(_name);
            OnTick?.Invoke();
            if (Throw) throw new InvalidOperationException("tick failed");
        }
        public void FixedTick() => FixedTicks++;
        public void LateTick() => LateTicks++;
    }

    sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void Frame_loop_ticks_every_kind_once_per_frame_or_step_in_registration_order()
    {
        var log = new List<string>();
        var manager = new TickableManager(_host.World);
        var a = new Target("a", log);
        var b = new Target("b", log);
        // b is registered before a, so "ba" in each frame shows registration order and not the
        // order of creation or of names.
        foreach (var t in new[] { b, a })
        {
            manager.Add(t);
            manager.AddFixed(t);
            manager.AddLate(t);
        }
        // Adding b a second time must change nothing: the expected log holds one b per frame.
        manager.Add(b);
        var steps = new GameObject("steps").AddComponent<FixedCounter>();
        _host.RunFrames(10);

        Assert.Equal(string.Concat(Enumerable.Repeat("ba", 10)), string.Concat(log));
        Assert.Equal((10, 10), (a.Ticks, a.LateTicks));
        // Ten frames contain more than ten fixed steps, so the fixed ticks are compared with a
        // behaviour's own FixedUpdate count.
        Assert.True(steps.Steps > 10);
        Assert.Equal((steps.Steps, steps.Steps), (a.FixedTicks, b.FixedTicks));

        manager.Dispose();
        _host.RunFrames(2);
        Assert.Equal(10, a.Ticks);
    }

    [Fact]
    public void Adds_and_removes_during_a_pass_keep_it_valid_and_take_effect_by_the_next_pass()
    {
        var log = new List<string>();
        var manager = new TickableManager(_host.World);
        var a = new Target("a", log);
        var b = new Target("b", log);
        var c = new Target("c", log);
        var late = new Target("new", log);
        // a runs first: b is removed before its turn and must be skipped in this same pass, while
        // "new" waits for the next one. With a gone too, c and "new" remain, hence the count of 2.
        a.OnTick = () => { manager.Remove(b); manager.Add(late); manager.Remove(a); };
        manager.Add(a);
        manager.Add(b);
        manager.Add(c);
        _host.Step();
        Assert.Equal(new[] { "a", "c" }, log);
        log.Clear();
        _host.Step();
        Assert.Equal(new[] { "c", "new" }, log);
        Assert.Equal(2, manager.TickableCount);
    }

    [Fact]
    public void A_throwing_target_is_logged_and_the_others_still_tick()
    {
        var log = new List<string>();
        var manager = new TickableManager(_host.World);
        var a = new Target("a", log) { Throw = true };
        var b = new Target("b", log);
        manager.Add(a);
        manager.Add(b);
        _host.RunFrames(2);
        // a ticks again in the second frame, so throwing does not unregister a target.
        Assert.Equal(new[] { "a", "b", "a", "b" }, log);
        Assert.Equal(2, _host.LogSink.Count(LogLevel.Exception));
        Assert.True(_host.LogSink.Contains("tick failed"));
    }

    [Fact]
    public void Steady_ticking_allocates_nothing()
    {
        var manager = new TickableManager(_host.World);
        // The measured loop logs 8 names in each of 100 rounds, 800 entries in all, so the list
        // never has to grow and add its own allocation.
        var log = new List<string>(capacity: 4096);
        var targets = Enumerable.Range(0, 8).Select(i => new Target("t", log)).ToArray();
        foreach (var t in targets)
        {
            manager.Add(t);
            manager.AddFixed(t);
            manager.AddLate(t);
        }
        // The passes are private and found by name, so renaming one breaks this test only at run
        // time. Reflection and delegate creation allocate, so they are done before the count
        // starts.
        var update = typeof(TickableManager).GetMethod("RunUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .CreateDelegate<Action>(manager);
        var fixedTick = typeof(TickableManager).GetMethod("RunFixed", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .CreateDelegate<Action>(manager);
        var lateTick = typeof(TickableManager).GetMethod("RunLate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .CreateDelegate<Action>(manager);
        // A warm-up round keeps any first-call allocation out of the measurement.
        update(); fixedTick(); lateTick();
        log.Clear();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { update(); fixedTick(); lateTick(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
