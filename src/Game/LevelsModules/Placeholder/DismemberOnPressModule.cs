using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Messages;
using VuvIrer.Messages.Input;

namespace VuvIrer.LevelsModules;

/// <summary>
/// Stand-in mechanism of the first levels: a press drops every ragdoll of the level into physics and marks it
/// Dismembered, so the level can be won before the real set pieces exist.
/// </summary>
[Serializable]
public class DismemberOnPressModule : ILevelModule
{
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] IRagdollPhysicsCoreSystem? _physicsCoreSystem;
    [NonSerialized] Action<InputMessageData>? _onPress;
    [NonSerialized] bool _subscribed;

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem, IRagdollPhysicsCoreSystem physicsCoreSystem)
    {
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
        _physicsCoreSystem = physicsCoreSystem;
    }

    public void Initialize()
    {
        if (_subscribed) return;
        _onPress ??= OnPress;
        MessagesUtility.Subscribe(MessageType.InputStart, _onPress);
        _subscribed = true;
    }

    public void Release()
    {
        if (!_subscribed || _onPress is null) return;
        MessagesUtility.Unsubscribe(MessageType.InputStart, _onPress);
        _subscribed = false;
    }

    void OnPress(InputMessageData message)
    {
        var level = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
        if (level is null) return;
        foreach (var ragdoll in level.RagdollDict.Values)
        {
            if (ragdoll.State is RagdollState.Dismembered or RagdollState.GhostPassed) continue;
            if (ragdoll.State != RagdollState.Physics) _physicsCoreSystem?.EnablePhysics(ragdoll);
            ragdoll.ApplyDismemberedState();
        }
    }
}
