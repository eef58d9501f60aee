using Engine;

namespace VuvIrer.CoreSystems;

public partial class LevelExecutionData
{
    /// <summary>Raised when a ragdoll joins the running level after its start (the finishing move's).</summary>
    public event Action<RagdollRuntimeData>? OnRagdollAdded;

    /// <summary>Raised when a ragdoll leaves the running level through <see cref="RemoveRagdoll"/>.</summary>
    public event Action<RagdollRuntimeData>? OnRagdollRemoved;

    /// <summary>Adds a ragdoll to the running level under an id; one already there under that id leaves first.</summary>
    public void AddRagdoll(string id, RagdollRuntimeData ragdoll)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(ragdoll);
        RemoveRagdoll(id);
        RagdollDict.Add(id, ragdoll);
        OnRagdollAdded?.Invoke(ragdoll);
    }

    /// <summary>Takes the ragdoll with that id out of the running level; false when there is none.</summary>
    public bool RemoveRagdoll(string id)
    {
        if (id is null || !RagdollDict.Remove(id, out var ragdoll)) return false;
        OnRagdollRemoved?.Invoke(ragdoll);
        return true;
    }
}
