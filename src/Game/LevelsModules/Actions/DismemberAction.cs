/*
 * Applies dismemberment straight away, to one ragdoll found by id or to each ragdoll of the
 * running level. Construct has to supply both core systems before Invoke can have any effect.
 * Invoke chooses the ragdolls, and Dismember works out the point for each and passes it on with
 * the force.
 */
using Engine;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>Dismembers one ragdoll of the running level, or all of them, at once.</summary>
[Serializable]
public class DismemberAction : ILevelAction, IProvidersDependency
{
    [SerializeField] bool _allRagdolls;
    [SerializeField] string? _ragdollId;
    [SerializeField] float _forceMultiplier = 5f;
    [SerializeField] bool _useRootJointAsDismemberPoint = true;
    [SerializeReference] ITransformProvider? _dismemberPointProvider = null;

    [NonSerialized] IDismemberCoreSystem? _dismemberCoreSystem;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;

    public DismemberAction() { }

    public DismemberAction(bool allRagdolls, string? ragdollId, float forceMultiplier = 5f)
    {
        _allRagdolls = allRagdolls;
        _ragdollId = ragdollId;
        _forceMultiplier = forceMultiplier;
    }

    // The point provider is resolved only when it is used.
    public IEnumerable<IComponentsProvider?> Providers
    {
        get
        {
            // With the root joint in use the sequence is empty, so a provider left unset is not
            // reported as a dependency.
            if (!_useRootJointAsDismemberPoint) yield return _dismemberPointProvider;
        }
    }

    public void Construct(IDismemberCoreSystem dismemberCoreSystem, ILevelExecutionCoreSystem levelExecutionCoreSystem)
    {
        _dismemberCoreSystem = dismemberCoreSystem;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
    }

    public void Invoke(LevelExecutionData executionData)
    {
        // The ragdolls come from the level system's current data, not from the argument.
        var running = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
        if (_allRagdolls)
        {
            if (running is null) return;
            foreach (var ragdoll in running.RagdollDict.Values) Dismember(ragdoll);
            return;
        }
        // A missing system, a null id and an unknown id all end in the same log line.
        if (_levelExecutionCoreSystem is not null && _ragdollId is not null
            && _levelExecutionCoreSystem.TryGetRagdollDataWithId(_ragdollId, out var found) && found is not null)
            Dismember(found);
        else
            Log.Info("no _ragdollId " + _ragdollId);
    }

    void Dismember(RagdollRuntimeData ragdoll)
    {
        // The root joint gives each ragdoll its own point, while a provider is asked again for
        // each ragdoll and may return the same transform for them all.
        var point = _useRootJointAsDismemberPoint ? ragdoll.View?.RootJointView?.Transform : _dismemberPointProvider?.Component;
        // A ragdoll without a living point is skipped, and the loop over the others goes on.
        if (!point.IsAlive()) return;
        _dismemberCoreSystem?.ApplyDismember(ragdoll, point!.Position, _forceMultiplier);
    }
}
