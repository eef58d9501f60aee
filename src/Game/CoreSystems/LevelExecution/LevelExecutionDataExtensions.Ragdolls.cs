using VuvIrer.ActiveRagdoll;

namespace VuvIrer.CoreSystems;

public static partial class LevelExecutionDataExtensions
{
    /// <summary>
    /// The view of the main ragdoll (or of the ragdoll with <paramref name="ragdollId"/>) and its bone under
    /// <paramref name="jointCode"/>; none when the level lacks that ragdoll, its view or that bone.
    /// </summary>
    public static (ActiveRagdollView RagdollView, JointView JointView)? TryGetRagdollAndJoint(this LevelExecutionData data,
        bool isMainRagdoll, JointCode jointCode, string? ragdollId)
    {
        ArgumentNullException.ThrowIfNull(data);
        RagdollRuntimeData? ragdoll;
        if (isMainRagdoll) ragdoll = data.MainRagDoll;
        else if (ragdollId is null || !data.TryGetRagdollDataWithId(ragdollId, out ragdoll)) return null;
        var view = ragdoll?.View;
        if (view is null || !view.JointsDict.TryGetValue(jointCode, out var joint) || joint is null) return null;
        return (view, joint);
    }
}
