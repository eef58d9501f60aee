/*
 * Checks how ComposedModule joins conditions to actions: it runs its actions in order when all
 * conditions hold, or once at start if it has none. ManualCondition is switched by hand and
 * JournalAction counts its calls, while both write to the fixture's journal, which the tests read
 * to check order. The constructor starts a level, so a test only has to start its module, set
 * conditions and stop the module again.
 */
using Game.Tests.Ragdoll;
using Quillfen.Game;
using VuvIrer.LevelsModules;

namespace Game.Tests.Scripting;

public sealed class ComposedModuleTests : IDisposable
{
    readonly ScriptingFixture _f = new();

    public ComposedModuleTests() { _f.StartLevel(); }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The default of -1 matches no index, so no condition starts out fulfilled. The names c0, c1
    /// and so on appear in the journal.
    /// </summary>
    static ManualCondition[] Conditions(int n, int startFulfilled = -1) =>
        Enumerable.Range(0, n).Select(i => new ManualCondition("c" + i, i == startFulfilled)).ToArray();

    string[] Invokes() => _f.Journal.Events.Where(e => e.StartsWith("invoke", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Without_conditions_the_actions_run_once_in_order_at_initialization_with_the_running_level()
    {
        var a = new JournalAction("a");
        var b = new JournalAction("b");
        _f.Start(new ComposedModule(Array.Empty<ILevelCondition>(), new ILevelAction[] { a, b }));
        // Both actions are initialized before either is invoked, so an action may rely on the
        // later ones being set up. The three frames that follow show that the pass is not
        // repeated.
        Assert.Equal(new[] { "init a", "init b", "invoke a", "invoke b" }, _f.Journal.Events);
        Assert.Same(_f.Level, a.LastData);
        _f.Host.RunFrames(3);
        Assert.Equal(1, a.Invocations);
    }

    [Fact]
    public void Without_actions_nothing_happens()
    {
        var c = Conditions(1);
        _f.Start(new ComposedModule(c, Array.Empty<ILevelAction>()));
        c[0].Set(true);
        Assert.Empty(_f.Errors());
    }

    // Each step sets one condition ("0+" true, "1-" false); expected: invocations after each step.
    [Theory]
    [InlineData(2, -1, "0+,1+,0+,1+", "0,1,2,3")]
    [InlineData(2, -1, "1+,1+,0+", "0,0,1")]
    [InlineData(2, -1, "0+,0-,1+,0+", "0,0,0,1")]
    [InlineData(2, 0, "1+", "1")]
    [InlineData(3, 1, "0+,2+,1-,1+", "0,1,1,2")]
    public void Actions_run_whenever_every_condition_holds(int count, int startFulfilled, string steps, string expected)
    {
        // In "0+,1+,0+,1+" the first signal leaves c1 open, the second completes the pair, and the
        // next two run the actions again although nothing changed: 0,1,2,3. So any true signal
        // runs a pass while all conditions hold. A false signal, such as "1-", runs nothing but
        // blocks later passes until it is undone.
        var c = Conditions(count, startFulfilled);
        var action = new JournalAction("a");
        _f.Start(new ComposedModule(c, new ILevelAction[] { action }));
        var counts = new List<int>();
        foreach (var step in steps.Split(','))
        {
            // Subtracting '0' turns the digit into an index, so a script can address only
            // conditions 0 to 9.
            c[step[0] - '0'].Set(step[1] == '+');
            counts.Add(action.Invocations);
        }
        Assert.Equal(expected, string.Join(",", counts));
    }

    [Fact]
    public void A_condition_fulfilled_at_start_fires_the_module_without_a_signal()
    {
        var action = new JournalAction("a");
        // The condition is never set after the start, so the module must look at the initial
        // values itself.
        _f.Start(new ComposedModule(Conditions(1, 0), new ILevelAction[] { action }));
        Assert.Equal(1, action.Invocations);
    }

    [Fact]
    public void Release_stops_conditions_first_then_actions_and_runs_no_action()
    {
        var c = Conditions(2);
        var a = new JournalAction("a");
        var module = _f.Start(new ComposedModule(c, new ILevelAction[] { a }));
        c[0].Set(true);
        c[1].Set(true);
        // Clearing the journal leaves only what the stop writes, so the next check can compare the
        // exact order.
        _f.Journal.Events.Clear();
        _f.Stop(module);
        Assert.Equal(new[] { "release c0", "release c1", "release a" }, _f.Journal.Events);
        Assert.Equal(1, a.Invocations);
        // Stopping also resets a condition that was fulfilled, so its value does not carry over
        // into a later start.
        Assert.False(c[0].Fulfilled.Value);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_of_the_pass_still_runs()
    {
        // The failing action sits in the middle, so "invoke c" in the journal proves that the pass
        // went on after the exception.
        var module = _f.Start(new ComposedModule(Array.Empty<ILevelCondition>(),
            new ILevelAction[] { new JournalAction("a"), new JournalAction("bad", fail: true), new JournalAction("c") }));
        Assert.Equal(new[] { "invoke a", "invoke bad", "invoke c" }, Invokes());
        Assert.Contains(_f.Host.LogSink.Entries, e => e.Exception?.Message == "action bad failed on purpose");
        _f.Stop(module);
    }

    [Fact]
    public void A_condition_that_fails_to_start_is_logged_and_the_others_and_the_actions_still_start()
    {
        var bad = new ManualCondition("bad") { FailInitialize = true };
        var good = new ManualCondition("good");
        var a = new JournalAction("a");
        var module = _f.Start(new ComposedModule(new ILevelCondition[] { bad, good }, new ILevelAction[] { a }));
        Assert.Equal(new[] { "init bad", "init good", "init a" }, _f.Journal.Events);
        Assert.Contains(_f.Host.LogSink.Entries, e => e.Exception?.Message == "condition bad failed on purpose");
        // The stop must still release the action although one condition failed during the start.
        _f.Stop(module);
        Assert.Contains("release a", _f.Journal.Events);
    }

    [Fact]
    public void An_action_that_ticks_is_ticked_from_level_start_until_release()
    {
        var a = new JournalAction("a");
        var module = _f.Start(new ComposedModule(Conditions(1), new ILevelAction[] { a }));
        _f.Ticks.Tick();
        _f.Ticks.Tick();
        // The condition is never fulfilled here, so two ticks with no invocation show that ticking
        // does not depend on the conditions.
        Assert.Equal((2, 0), (a.Ticks, a.Invocations));
        _f.Stop(module);
        _f.Ticks.Tick();
        Assert.Equal(2, a.Ticks);
    }

    [Fact]
    public void A_restarted_module_rebuilds_its_flags_and_ignores_the_earlier_start()
    {
        var c = Conditions(2);
        var a = new JournalAction("a");
        var module = new ComposedModule(c, new ILevelAction[] { a });
        _f.Start(module);
        c[0].Set(true);
        _f.Stop(module);
        _f.StartLevel();
        _f.Start(module);
        // If the flag of c0 had survived from the first start, this signal would complete the pair
        // and run the action. It must stay at 0 until c0 signals again in the new run.
        c[1].Set(true);
        Assert.Equal(0, a.Invocations);
        c[0].Set(true);
        Assert.Equal(1, a.Invocations);
    }
}
