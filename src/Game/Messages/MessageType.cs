/*
 * Keys of the message bus: MessagesUtility keeps a separate callback list for each value, in each
 * engine world.
 */
namespace VuvIrer.Messages;

public enum MessageType
{
    Interaction = 0,
    StartLevel = 1,
    CompleteLevel = 2,
    LevelEvent = 3,
    DragStart = 4,
    DragHold = 5,
    DragEnd = 6,
    RagdollState = 7,
    InputStart = 8,
    InputEnd = 9,
    ResetInteractions = 10,
    RagdollCollision = 11,
}

/// <summary>Marker of every message payload.</summary>
public interface IMessageData { }
