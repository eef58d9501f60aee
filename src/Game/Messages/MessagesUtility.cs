using System.Runtime.CompilerServices;
using Engine;
using Quillfen.Utility;

namespace VuvIrer.Messages;

/// <summary>
/// The game's publish-subscribe bus, main thread only. Delivery is synchronous, in subscription order, to the
/// callbacks that were subscribed when it began. Static to the game, but each engine world has its own table, so a
/// finished world's subscribers can never hear another world's messages.
/// </summary>
public static class MessagesUtility
{
    static readonly ConditionalWeakTable<World, Dictionary<MessageType, List<Delegate>>> PerWorld = new();
    static readonly Dictionary<MessageType, List<Delegate>> OutsideAnyWorld = new();

    public static Dictionary<MessageType, List<Delegate>> Callbacks
    {
        get
        {
            var world = World.CurrentOrNull;
            return world is null ? OutsideAnyWorld : PerWorld.GetValue(world, static _ => new Dictionary<MessageType, List<Delegate>>());
        }
    }

    public static void Subscribe<T>(MessageType messageType, Action<T> callback)
    {
        var callbacks = Callbacks;
        if (!callbacks.TryGetValue(messageType, out var list))
        {
            list = new List<Delegate>();
            callbacks.Add(messageType, list);
        }
        list.Add(callback);
    }

    public static void Unsubscribe<T>(MessageType messageType, Action<T> callback)
    {
        if (!Callbacks.TryGetValue(messageType, out var list)) return;
        // Equal delegates: same target and same method, so a fresh delegate of the same method unsubscribes.
        int index = list.IndexOf(callback);
        if (index >= 0) list.RemoveAt(index);
    }

    public static void Invoke<T>(MessageType messageType, T messageData)
    {
        if (!Callbacks.TryGetValue(messageType, out var list)) return;
        using (ListScope<Delegate>.Create(out var snapshot))
        {
            snapshot.AddRange(list);
            for (int i = 0; i < snapshot.Count; i++)
                if (snapshot[i] is Action<T> callback) callback(messageData);
        }
    }

    public static void SubscribeOnDrag(Action<DragMessageData>? start, Action<DragMessageData>? hold, Action<DragMessageData>? end)
    {
        if (start is not null) Subscribe(MessageType.DragStart, start);
        if (hold is not null) Subscribe(MessageType.DragHold, hold);
        if (end is not null) Subscribe(MessageType.DragEnd, end);
    }

    public static void UnsubscribeFromDrag(Action<DragMessageData>? start, Action<DragMessageData>? hold, Action<DragMessageData>? end)
    {
        if (start is not null) Unsubscribe(MessageType.DragStart, start);
        if (hold is not null) Unsubscribe(MessageType.DragHold, hold);
        if (end is not null) Unsubscribe(MessageType.DragEnd, end);
    }

    public static void InvokeEvent(string eventKey) => Invoke(MessageType.LevelEvent, new LevelEventMessageData(eventKey));
}
