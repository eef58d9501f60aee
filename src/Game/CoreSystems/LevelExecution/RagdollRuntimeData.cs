/*
 * Keeps what the running level knows about one ragdoll: its id, provider, animation names, state
 * and view. State changes go through one setter that informs both direct listeners and message
 * subscribers. The view is looked up through the provider when first asked for and then cached.
 */
using Engine;
using VuvIrer.ActiveRagdoll;
using VuvIrer.Level;
using VuvIrer.Messages;

namespace VuvIrer.CoreSystems;

/// <summary>The animation names a ragdoll plays while animated and as a ghost.</summary>
public class RagdollAnimationRuntimeData
{
    public string RagdollAnimation;
    public AnimationSetType SetType;
    public string GhostAnimation;
    public bool WaitSettingAnimation;

    public RagdollAnimationRuntimeData(string ragdollAnimation, string ghostAnimation, bool waitSettingAnimation, AnimationSetType setType)
    {
        RagdollAnimation = ragdollAnimation;
        GhostAnimation = ghostAnimation;
        WaitSettingAnimation = waitSettingAnimation;
        SetType = setType;
    }
}

/// <summary>One ragdoll of the running level.</summary>
public class RagdollRuntimeData
{
    /// <summary>
    /// Starts as Animation, the enum's zero value, without any event; listeners hear of a state
    /// only from the first assignment on.
    /// </summary>
    RagdollState _state;
    ActiveRagdollView? _activeRagdollView;

    public RagdollRuntimeData(ComponentsProviderView providerView, string id, RagdollAnimationRuntimeData? animationRuntimeData, bool physicsEnabledFromStart)
    {
        ProviderView = providerView;
        Id = id;
        AnimationRuntimeData = animationRuntimeData;
        PhysicsEnabledFromStart = physicsEnabledFromStart;
    }

    public string Id { get; }
    public RagdollAnimationRuntimeData? AnimationRuntimeData { get; set; }
    public bool PhysicsEnabledFromStart { get; }
    public ComponentsProviderView ProviderView { get; }

    public event Action<RagdollState>? OnRagDollStateEvent;

    /// <summary>Every assignment, also of the same value, raises the event and then sends a RagdollState message.</summary>
    public RagdollState State
    {
        get => _state;
        set
        {
            // Stored before the event so that handlers reading State see the new value.
            _state = value;
            OnRagDollStateEvent?.Invoke(value);
            MessagesUtility.Invoke(MessageType.RagdollState, new RagdollStateMessageData(this));
        }
    }

    public ActiveRagdollView? View
    {
        get
        {
            // A cached view is reused until it is destroyed; then the provider is asked again. A
            // failed lookup stores null, so the next read tries once more.
            if (_activeRagdollView is { IsDestroyed: false }) return _activeRagdollView;
            ActiveRagdollView? view = null;
            _activeRagdollView = ProviderView.IsAlive() && ProviderView.TryGet(out view) ? view : null;
            return _activeRagdollView;
        }
    }

    /// <summary>
    /// These four go through the State setter, so calling one twice notifies listeners twice.
    /// </summary>
    public void ApplyAnimationState() => State = RagdollState.Animation;
    public void ApplyPhysicsState() => State = RagdollState.Physics;
    public void ApplyDismemberedState() => State = RagdollState.Dismembered;
    public void ApplyGhostPassedState() => State = RagdollState.GhostPassed;
}
