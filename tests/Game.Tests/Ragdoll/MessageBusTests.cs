/*
 * Pins down the delivery rules of the message bus: order, duplicates, changes during delivery,
 * nesting, exceptions and messages nobody hears. Tests register callbacks through Sub, send with
 * Invoke or InvokeEvent, and compare the shared log with the exact expected sequence. Delivery is
 * synchronous, so the log is complete as soon as the send returns. Dispose then takes the
 * registered callbacks out of the bus again.
 */
using VuvIrer.CoreSystems;
using VuvIrer.Messages;
using VuvIrer.Messages.Input;

namespace Game.Tests.Ragdoll;

public class MessageBusTests : IDisposable
{
    readonly List<string> _log = new();
    /// <summary>
    /// Remembers each registration made through Sub, so Dispose can undo it even when an assertion
    /// has thrown.
    /// </summary>
    readonly List<(MessageType, Delegate)> _subscribed = new();

    void Sub<T>(MessageType type, Action<T> cb)
    {
        MessagesUtility.Subscribe(type, cb);
        _subscribed.Add((type, cb));
    }

    /// <summary>
    /// One Remove call takes out a single occurrence, so the loop repeats until none is left. A
    /// callback that the test already unsubscribed, or that was listed twice, simply finds nothing
    /// to remove.
    /// </summary>
    public void Dispose()
    {
        foreach (var (type, cb) in _subscribed)
        {
            var list = MessagesUtility.Callbacks[type];
            while (list.Remove(cb)) { }
        }
    }

    [Fact]
    public void Delivers_synchronously_by_type_in_subscription_order_and_twice_to_a_double_subscription()
    {
        Action<LevelEventMessageData> a = m => _log.Add("a:" + m.EventKey);
        Sub(MessageType.LevelEvent, a);
        Sub<LevelEventMessageData>(MessageType.LevelEvent, m => _log.Add("b:" + m.EventKey));
        Sub(MessageType.LevelEvent, a);
        Sub<LevelEventMessageData>(MessageType.CompleteLevel, m => _log.Add("wrong type"));
        MessagesUtility.InvokeEvent("k");
        Assert.Equal(new[] { "a:k", "b:k", "a:k" }, _log);
        _log.Clear();
        // Unsubscribing drops only the earliest of the equal entries: a, b, a becomes b, a, so the
        // remaining copy of a now runs after b.
        MessagesUtility.Unsubscribe(MessageType.LevelEvent, a);
        MessagesUtility.InvokeEvent("k");
        Assert.Equal(new[] { "b:k", "a:k" }, _log);
    }

    [Fact]
    public void Unsubscribing_and_subscribing_during_delivery_take_effect_from_the_next_message()
    {
        Action<LevelEventMessageData>? late = null;
        Action<LevelEventMessageData> added = m => _log.Add("added");
        late = m => _log.Add("late");
        Sub<LevelEventMessageData>(MessageType.LevelEvent, m =>
        {
            _log.Add("first");
            // The list is changed while it is being delivered. The message in progress still
            // reaches late and does not reach added; the second message sees the opposite. On that
            // second pass late is already gone, and removing it again does nothing.
            MessagesUtility.Unsubscribe(MessageType.LevelEvent, late);
            // The guard keeps added at one subscription, since this callback runs for each
            // message.
            if (!_subscribed.Any(s => s.Item2 == (Delegate)added)) Sub(MessageType.LevelEvent, added);
        });
        Sub(MessageType.LevelEvent, late);
        MessagesUtility.InvokeEvent("x");
        Assert.Equal(new[] { "first", "late" }, _log);
        _log.Clear();
        MessagesUtility.InvokeEvent("x");
        Assert.Equal(new[] { "first", "added" }, _log);
    }

    [Fact]
    public void A_subscriber_that_unsubscribes_itself_during_delivery_does_not_break_it()
    {
        // Declared before the lambda so that the lambda can capture the variable and pass its own
        // delegate to Unsubscribe.
        Action<LevelEventMessageData>? self = null;
        self = m => { _log.Add("self"); MessagesUtility.Unsubscribe(MessageType.LevelEvent, self!); };
        Sub(MessageType.LevelEvent, self);
        Sub<LevelEventMessageData>(MessageType.LevelEvent, m => _log.Add("next"));
        MessagesUtility.InvokeEvent("x");
        MessagesUtility.InvokeEvent("x");
        // Removing the running entry must not make delivery skip its neighbour: the first send
        // logs self and next, the second only next.
        Assert.Equal(new[] { "self", "next", "next" }, _log);
    }

    [Fact]
    public void Callbacks_for_another_data_class_are_skipped_and_nested_sends_finish_first()
    {
        // Registered under the same message type but for another data class, so it is passed over
        // without a cast error.
        Sub<InputMessageData>(MessageType.StartLevel, m => _log.Add("input"));
        Sub<StartLevelMessageData>(MessageType.StartLevel, m =>
        {
            _log.Add("start");
            // The inner send runs to completion inside this callback instead of being queued,
            // which puts its entry between the two start entries.
            MessagesUtility.InvokeEvent("nested");
            _log.Add("start done");
        });
        Sub<LevelEventMessageData>(MessageType.LevelEvent, m => _log.Add("event " + m.EventKey));
        MessagesUtility.Invoke(MessageType.StartLevel, new StartLevelMessageData(null!));
        Assert.Equal(new[] { "start", "event nested", "start done" }, _log);
    }

    [Fact]
    public void A_throwing_callback_ends_that_delivery_and_reaches_the_sender()
    {
        int calls = 0;
        Sub<LevelEventMessageData>(MessageType.LevelEvent, m => _log.Add("one"));
        // Throws on the first call only, so the second send can show that all three subscriptions
        // survived the exception.
        Sub<LevelEventMessageData>(MessageType.LevelEvent, m => { if (calls++ == 0) throw new InvalidOperationException("two"); _log.Add("two"); });
        Sub<LevelEventMessageData>(MessageType.LevelEvent, m => _log.Add("three"));
        var e = Assert.Throws<InvalidOperationException>(() => MessagesUtility.InvokeEvent("x"));
        Assert.Equal("two", e.Message);
        Assert.Equal(new[] { "one" }, _log);
        MessagesUtility.InvokeEvent("x");
        Assert.Equal(new[] { "one", "one", "two", "three" }, _log);
    }

    [Fact]
    public void Sending_without_subscribers_and_unknown_unsubscribes_are_silent_and_state_messages_read_the_current_state()
    {
        // This send and the unsubscribe after it have no assertion; they pass by not throwing.
        MessagesUtility.Invoke(MessageType.ResetInteractions, new ResetInteractionsMessageData(true));
        MessagesUtility.Unsubscribe<LevelEventMessageData>(MessageType.DragEnd, m => { });
        RagdollStateMessageData? got = null;
        // Keeps only the first message, sent while the state was Physics. That same object later
        // reports Dismembered, so it reads the ragdoll's state when asked and holds no snapshot.
        Sub<RagdollStateMessageData>(MessageType.RagdollState, m => got ??= m);
        var r = new RagdollRuntimeData(null!, "ragdoll", null, false);
        var states = new List<RagdollState>();
        r.OnRagDollStateEvent += states.Add;
        r.ApplyPhysicsState();
        r.ApplyPhysicsState();
        // Applying the state a ragdoll is already in raises the event again; repeats are not
        // filtered out.
        Assert.Equal(new[] { RagdollState.Physics, RagdollState.Physics }, states);
        r.ApplyDismemberedState();
        Assert.Equal(RagdollState.Dismembered, got!.RagdollState);
    }

    [Fact]
    public void Interaction_data_without_arguments_is_empty()
    {
        var m = new InteractionMessageData();
        Assert.Null(m.Key);
        // Code that reads interaction data has to allow for a null collider and key.
        Assert.Null(m.InteractionData.Collider);
        Assert.Equal(System.Numerics.Vector3.Zero, m.InteractionData.Point);
    }
}
