/*
 * Posts a level event message with the configured key on each Invoke; the execution data is not
 * used, and a null key is sent as it is.
 */
using Engine;
using VuvIrer.CoreSystems;
using VuvIrer.Messages;

namespace VuvIrer.LevelsModules;

/// <summary>Sends a level event on the message bus.</summary>
[Serializable]
public class LevelEventAction : ILevelAction
{
    [SerializeField] string? _eventKey;

    public LevelEventAction() { }

    public LevelEventAction(string? eventKey) { _eventKey = eventKey; }

    public void Invoke(LevelExecutionData executionData) =>
        MessagesUtility.Invoke(MessageType.LevelEvent, new LevelEventMessageData(_eventKey));
}
