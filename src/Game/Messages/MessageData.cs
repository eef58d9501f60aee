/*
 * Payload classes for the game's messages. MessagesUtility calls a subscriber only if its callback
 * accepts the type the message was sent with, and skips it silently otherwise, so sender and
 * subscriber must agree on the class for each message type. One instance goes to every callback of
 * a delivery, and its fields are writable, so a change made by one is seen by the next.
 */
using Engine;
using VuvIrer.CoreSystems;

namespace VuvIrer.Messages;

public class InteractionMessageData : IMessageData
{
    public string? Key;
    public InteractionData InteractionData;

    /// <summary>
    /// Leaves Key null but gives InteractionData an empty object, so readers need a null check only
    /// for the key.
    /// </summary>
    public InteractionMessageData()
    {
        InteractionData = new InteractionData();
    }

    public InteractionMessageData(string? key, InteractionData interactionData)
    {
        Key = key;
        InteractionData = interactionData;
    }
}

public class StartLevelMessageData : IMessageData
{
    public LevelExecutionData LevelExecutionData;

    public StartLevelMessageData(LevelExecutionData levelExecutionData) { LevelExecutionData = levelExecutionData; }
}

/// <summary>
/// Has no data: the message type alone is the signal.
/// </summary>
public class CompleteLevelMessageData : IMessageData { }

public class LevelEventMessageData : IMessageData
{
    public string? EventKey;

    public LevelEventMessageData(string? eventKey) { EventKey = eventKey; }
}

public class DragMessageData : IMessageData
{
    /// <summary>
    /// The drag's own object, not a snapshot. A handler that needs the position of this moment
    /// later must copy it out.
    /// </summary>
    public DragData DragData;

    public DragMessageData(DragData dragData) { DragData = dragData; }
}

public class RagdollStateMessageData : IMessageData
{
    public RagdollRuntimeData RuntimeData;

    public RagdollStateMessageData(RagdollRuntimeData runtimeData) { RuntimeData = runtimeData; }

    /// <summary>The ragdoll's state when read, not when sent.</summary>
    public RagdollState RagdollState => RuntimeData.State;
}

public class ResetInteractionsMessageData : IMessageData
{
    public bool SkipWaiting;

    public ResetInteractionsMessageData(bool skipWaiting) { SkipWaiting = skipWaiting; }
}

public class RagdollCollisionMessageData : IMessageData
{
    public RagdollCollisionData CollisionData;

    public RagdollCollisionMessageData(RagdollCollisionData collisionData) { CollisionData = collisionData; }
}

public enum CheckAimTime
{
    Drag = 0,
    EndDrag = 1,
}

public class DragOverAimMessageData : IMessageData
{
    public CheckAimTime CheckAimTime;
    public Collider? AimTarget;
    public RaycastHit AimCheckHit;

    public DragOverAimMessageData(CheckAimTime checkAimTime, Collider? aimTarget, RaycastHit aimCheckHit)
    {
        CheckAimTime = checkAimTime;
        AimTarget = aimTarget;
        AimCheckHit = aimCheckHit;
    }
}
