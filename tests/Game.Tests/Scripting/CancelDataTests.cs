/*
 * Checks when a CancelData rule runs the stop callback it was armed with. The main test plays a
 * small script of arming, releasing, bus events and waiting, and compares the callback count after
 * every step. The other tests cover a zero lifetime, the bus subscription left after a release,
 * and an undefined reason. ScriptingFixture supplies the host whose stepped time drives the
 * lifetimes.
 */
using System.Globalization;
using Game.Tests.Ragdoll;
using VuvIrer.LevelsModules;
using VuvIrer.Messages;
using static VuvIrer.LevelsModules.CancelData;

namespace Game.Tests.Scripting;

public sealed class CancelDataTests : IDisposable
{
    readonly ScriptingFixture _f = new();
    int _calls;

    public void Dispose() => _f.Dispose();

    // Steps: "arm", "release", "event:<key>", "wait:<seconds>"; the expected count of stop callbacks after each step.
    [Theory]
    [InlineData(CancelReason.Release, 0f, true, "arm,event:explosion,wait:3,release,release", "0,0,0,1,1")]
    [InlineData(CancelReason.Release, 0f, true, "arm,release,arm,release", "0,1,1,2")]
    [InlineData(CancelReason.Event, 0f, true, "arm,event:other,event:explosion,event:explosion,release", "0,0,1,1,1")]
    [InlineData(CancelReason.Event, 0f, true, "arm,wait:1,release", "0,0,1")]
    [InlineData(CancelReason.Event, 0f, false, "arm,wait:1,release,event:explosion", "0,0,0,0")]
    [InlineData(CancelReason.Event, 0f, true, "arm,release,event:explosion", "0,1,1")]
    [InlineData(CancelReason.Event, 0f, true, "arm,arm,event:explosion,event:explosion,release", "0,0,1,1,1")]
    [InlineData(CancelReason.Lifetime, 2f, true, "arm,wait:1.9,wait:0.2,release", "0,0,1,1")]
    [InlineData(CancelReason.Lifetime, 2f, true, "arm,wait:1,release,wait:2", "0,0,1,1")]
    [InlineData(CancelReason.Lifetime, 2f, false, "arm,wait:1,release,wait:2", "0,0,0,0")]
    [InlineData(CancelReason.Lifetime, 2f, true, "arm,wait:1,arm,wait:1.5,wait:1,release", "0,0,0,0,1,1")]
    [InlineData(CancelReason.Lifetime, 2f, true, "arm,wait:2.1,arm,wait:2.1,release", "0,1,1,2,2")]
    [InlineData(CancelReason.None, 2f, true, "arm,event:explosion,wait:5,release", "0,0,0,0")]
    public void Each_reason_stops_the_owner_when_it_says_and_at_most_once_per_arming(
        CancelReason reason, float lifeTime, bool callInRelease, string steps, string expected)
    {
        // Take a lifetime of 2 with "arm,wait:1,arm,wait:1.5,wait:1,release". The second arming
        // restarts the clock, so at 2.5 s it is only 1.5 s old and the count is 0; at 3.5 s it has
        // expired and the count is 1; the release adds nothing. With callInRelease false, a
        // release before the expiry also drops the pending call.
        var rule = new CancelData(reason, "explosion", lifeTime, callInRelease);
        var counts = new List<int>();
        foreach (var step in steps.Split(','))
        {
            if (step == "arm") rule.Initialize(() => _calls++);
            else if (step == "release") rule.Release();
            else if (step.StartsWith("event:", StringComparison.Ordinal)) MessagesUtility.InvokeEvent(step[6..]);
            else _f.Host.RunSeconds(float.Parse(step[5..], CultureInfo.InvariantCulture));
            // The count is a running total, so "0,1,1,2" means one call for each of two armings.
            counts.Add(_calls);
        }
        Assert.Equal(expected, string.Join(",", counts));
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void A_lifetime_of_zero_runs_the_earlier_arming_callback_and_never_the_new_one()
    {
        int first = 0, second = 0;
        var rule = new CancelData(CancelReason.Lifetime, null, 0f);
        rule.Initialize(() => first++);
        Assert.Equal(0, first);
        // Arming with a lifetime of zero calls nothing the first time. Arming again runs the
        // callback of the first arming, and the new callback stays uncalled even after the release
        // and another second.
        rule.Initialize(() => second++);
        Assert.Equal((1, 0), (first, second));
        rule.Release();
        _f.Host.RunSeconds(1f);
        Assert.Equal((1, 0), (first, second));
    }

    [Fact]
    public void Released_event_rule_leaves_no_subscription_on_the_bus()
    {
        var rule = new CancelData(CancelReason.Event, "explosion");
        // The bus is static and may hold other subscriptions, or no list at all for this message
        // type, so the test compares with the count from before and does not expect zero.
        int before = MessagesUtility.Callbacks.TryGetValue(MessageType.LevelEvent, out var list) ? list.Count : 0;
        rule.Initialize(() => _calls++);
        rule.Release();
        Assert.Equal(before, MessagesUtility.Callbacks[MessageType.LevelEvent].Count);
    }

    [Fact]
    public void An_unknown_reason_raises_on_release()
    {
        var rule = new CancelData((CancelReason)7);
        // Arming accepts the undefined value without complaint; the exception comes only from
        // Release, and the callback is not run.
        rule.Initialize(() => _calls++);
        Assert.Throws<ArgumentOutOfRangeException>(rule.Release);
        Assert.Equal(0, _calls);
    }
}
