/*
 * Tests the action that runs an inner action after a delay, and the conditions that drop a pending
 * run: release, a named event, the end of the level or a lifetime running out. The theory replays
 * a script of steps and compares the inner action's invocation count after each one. The
 * constructor starts a level first, because initializing and invoking both need its data. Another
 * test covers the action that sends a level event.
 */
using Game.Tests.Ragdoll;
using VuvIrer.LevelsModules;
using VuvIrer.Messages;
using static VuvIrer.LevelsModules.CancelData;

namespace Game.Tests.Scripting;

public sealed class WrapperActionsTests : IDisposable
{
    readonly ScriptingFixture _f = new();

    public WrapperActionsTests() { _f.StartLevel(); }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The inner action writes to the journal only once it has been injected, and no test does that
    /// by hand, so its init entry shows that this call reaches the inner action too.
    /// </summary>
    DelayedAction Start(DelayedAction action)
    {
        action.Initialize(_f.Level!.ModulesInitializationData);
        return action;
    }

    // Steps: "invoke", "release", "end level", "event:<key>", "wait:<seconds>"; expected inner invocations after each.
    [Theory]
    [InlineData(3f, CancelReason.Release, "invoke,wait:1,release,wait:3", "0,0,0,0")]
    [InlineData(3f, CancelReason.Release, "invoke,wait:3.1,release", "0,1,1")]
    [InlineData(0f, CancelReason.Release, "invoke,release", "1,1")]
    [InlineData(2f, CancelReason.Event, "invoke,event:stop,wait:3", "0,0,0")]
    [InlineData(2f, CancelReason.Event, "invoke,event:other,wait:3", "0,0,1")]
    [InlineData(1f, CancelReason.Event, "invoke,wait:1.1,event:stop", "0,1,1")]
    [InlineData(1f, CancelReason.None, "invoke,end level,wait:2", "0,0,0")]
    [InlineData(1f, CancelReason.None, "invoke,invoke,wait:1.1", "0,0,2")]
    [InlineData(2f, CancelReason.Lifetime, "invoke,wait:1.5,wait:1,release", "0,0,0,0", 1f)]
    [InlineData(1f, CancelReason.Lifetime, "invoke,wait:1.1,wait:3,release", "0,1,1,1", 3f)]
    public void The_inner_action_runs_after_the_delay_unless_dropped_first(float delay, CancelReason reason, string steps, string expected, float lifeTime = 0f)
    {
        var inner = new JournalAction("inner");
        var action = Start(new DelayedAction(delay, inner, new CancelData(reason, "stop", lifeTime)));
        var counts = new List<int>();
        // Example: delay 2 with lifetime 1 gives 0 after 1.5 s, as the lifetime ended at 1 s, and
        // still 0 at 2.5 s, past the delay. Two invokes with delay 1 keep separate waits, so the
        // count goes from 0 to 2.
        foreach (var step in steps.Split(','))
        {
            if (step == "invoke") action.Invoke(_f.Level!);
            else if (step == "release") action.Release();
            else if (step == "end level") _f.CancelLevelToken();
            else if (step.StartsWith("event:", StringComparison.Ordinal)) MessagesUtility.InvokeEvent(step[6..]);
            else _f.Host.RunSeconds(float.Parse(step[5..], System.Globalization.CultureInfo.InvariantCulture));
            counts.Add(inner.Invocations);
        }
        Assert.Equal(expected, string.Join(",", counts));
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void The_inner_action_starts_and_stops_with_its_wrapper_and_an_empty_wrapper_does_nothing()
    {
        var inner = new JournalAction("inner");
        var action = Start(new DelayedAction(1f, inner));
        action.Release();
        // The list is compared whole, so an invoke entry would fail it: starting and releasing the
        // wrapper must not run the inner action.
        Assert.Equal(new[] { "init inner", "release inner" }, _f.Journal.Events);
        Assert.Single(action.Actions);

        var empty = Start(new DelayedAction(0f, null));
        empty.Invoke(_f.Level!);
        empty.Release();
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void Level_event_action_sends_its_key_or_none()
    {
        var keys = new List<string?>();
        Action<LevelEventMessageData> onEvent = m => keys.Add(m.EventKey);
        // Not unsubscribed here; the fixture's Dispose takes it off the bus.
        MessagesUtility.Subscribe(MessageType.LevelEvent, onEvent);
        new LevelEventAction("door").Invoke(_f.Level!);
        new LevelEventAction().Invoke(_f.Level!);
        Assert.Equal(new[] { "door", null }, keys);
    }
}
