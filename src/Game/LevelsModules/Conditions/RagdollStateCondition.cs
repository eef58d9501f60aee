using Engine;
using Quillfen.Utility;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>Fulfilled when a ragdoll of the running level reaches a state (at once when it is already in it).</summary>
[Serializable]
public class RagdollStateCondition : ILevelCondition, ILevelInitializable, ILevelReleasable
{
    [SerializeField] string _ragdollId = "ragdoll";
    [SerializeField] RagdollState _ragdollState = RagdollState.Animation;

    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] ReactiveValue<bool> _fulfilled = new(false);
    [NonSerialized] Action<RagdollState>? _handler;
    [NonSerialized] RagdollRuntimeData? _subscribed;

    public RagdollStateCondition() { }

    public RagdollStateCondition(string ragdollId, RagdollState ragdollState)
    {
        _ragdollId = ragdollId;
        _ragdollState = ragdollState;
    }

    public ReactiveValue<bool> Fulfilled => _fulfilled;

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

    public void Initialize()
    {
        Unsubscribe();
        if (!TryGetRagdoll(out var ragdoll))
        {
            _fulfilled = new ReactiveValue<bool>(false);
            return;
        }
        if (ragdoll!.State == _ragdollState)
        {
            _fulfilled = new ReactiveValue<bool>(true);
            return;
        }
        _fulfilled = new ReactiveValue<bool>(false);
        _handler ??= OnStateChanged;
        ragdoll.OnRagDollStateEvent += _handler;
        _subscribed = ragdoll;
    }

    public void Release()
    {
        TryGetRagdoll(out _);
        Unsubscribe();
    }

    void OnStateChanged(RagdollState state)
    {
        if (state != _ragdollState) return;
        // Stop listening before the signal: its actions may change the state again.
        Unsubscribe();
        _fulfilled.Set(true);
    }

    bool TryGetRagdoll(out RagdollRuntimeData? ragdoll)
    {
        ragdoll = null;
        if (_levelExecutionCoreSystem is not null && _levelExecutionCoreSystem.TryGetRagdollDataWithId(_ragdollId, out ragdoll) && ragdoll is not null)
            return true;
        Log.Error("No ragdoll with id " + _ragdollId);
        return false;
    }

    // The ragdoll subscribed to, not a fresh lookup: a later level's ragdoll under the same id never held the handler.
    void Unsubscribe()
    {
        if (_subscribed is not null && _handler is not null) _subscribed.OnRagDollStateEvent -= _handler;
        _subscribed = null;
    }
}
