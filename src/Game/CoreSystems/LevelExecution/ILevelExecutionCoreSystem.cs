/*
 * Exposes the running level as a reactive value, with lookups that read its current value at the
 * moment of the call. Between levels they return false, so callers need no check of their own.
 */
using Engine;
using Quillfen.CoreSystems;
using R3;
using VuvIrer.ActiveRagdoll;

namespace VuvIrer.CoreSystems;

/// <summary>The level loop; the running level is published in <see cref="ExecutionData"/> (none between levels).</summary>
public partial interface ILevelExecutionCoreSystem : ICoreSystem
{
    ReadOnlyReactiveProperty<LevelExecutionData?> ExecutionData { get; }
}

public static partial class LevelExecutionCoreSystemExtensions
{
    public static bool TryGetRagdollDataWithId(this ILevelExecutionCoreSystem system, string id, out RagdollRuntimeData? ragdollData)
    {
        ragdollData = null;
        var data = system.ExecutionData.CurrentValue;
        return data is not null && data.TryGetRagdollDataWithId(id, out ragdollData);
    }

    public static bool TryGetCamera(this ILevelExecutionCoreSystem system, out Camera? camera)
    {
        camera = system.ExecutionData.CurrentValue?.Camera;
        if (camera.IsAlive()) return true;
        // A camera that is no longer alive is cleared, so false always comes with null.
        camera = null;
        return false;
    }

    public static bool TryGetMainRagdollView(this ILevelExecutionCoreSystem system, out ActiveRagdollView? ragdoll)
    {
        ragdoll = null;
        var main = system.ExecutionData.CurrentValue?.MainRagDoll;
        if (main is null) return false;
        // True means a main ragdoll exists; its view is passed on without a liveness check.
        ragdoll = main.View;
        return true;
    }
}
