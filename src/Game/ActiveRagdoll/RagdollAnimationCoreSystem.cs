/*
 * Makes animated ragdolls follow their animated skeletons. A StartLevel message releases the old
 * processors and builds one for each ragdoll of the level, and the level's added and removed
 * events then keep the array up to date. Each Tick asks every processor to copy animated
 * transforms onto the physics bones, which it does only in the Animation state. A processor also
 * listens to its ragdoll's state, starts the configured animation on entering Animation, and can
 * reveal a figure that waited for it. Processors must be released before they are dropped, or
 * their state handlers stay subscribed.
 */
using Engine;
using Engine.DI;
using Quillfen.CoreSystems;
using Quillfen.Services;
using Quillfen.Utility;
using VuvIrer.CoreSystems;
using VuvIrer.Messages;
using VuvIrer.Utility;

namespace VuvIrer.ActiveRagdoll;

/// <summary>Keeps animated ragdolls on their animated skeletons; it has no operations of its own.</summary>
public interface IRagdollAnimationCoreSystem : ICoreSystem { }

/// <summary>
/// One processor per ragdoll of the running level, made at each StartLevel and for each ragdoll the level gains
/// later (dropped again when it leaves); ticks every frame.
/// </summary>
[Serializable]
public class RagdollAnimationCoreSystem : Initializable, IRagdollAnimationCoreSystem, ITickable
{
    /// <summary>
    /// Replaced as a whole and never edited in place, so a Tick that is already looping is not
    /// disturbed when a ragdoll joins or leaves.
    /// </summary>
    [NonSerialized] RagdollAnimationsProcessor[] _animationsProcessors = Array.Empty<RagdollAnimationsProcessor>();
    [NonSerialized] Action<StartLevelMessageData>? _onStartLevel;
    [NonSerialized] LevelExecutionData? _level;
    /// <summary>
    /// Created once and kept, so that WatchLevel removes the same delegates it added.
    /// </summary>
    [NonSerialized] Action<RagdollRuntimeData>? _onRagdollAdded;
    [NonSerialized] Action<RagdollRuntimeData>? _onRagdollRemoved;

    /// <summary>The running level's processors (diagnostics and tests).</summary>
    public IReadOnlyList<RagdollAnimationsProcessor> Processors => _animationsProcessors;

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        _onStartLevel ??= OnStartLevel;
        MessagesUtility.Subscribe(MessageType.StartLevel, _onStartLevel);
        return Task.CompletedTask;
    }

    protected override void OnRelease()
    {
        // Released before the array is dropped, so a later state change of an old ragdoll plays nothing.
        foreach (var processor in _animationsProcessors) processor.Release();
        _animationsProcessors = Array.Empty<RagdollAnimationsProcessor>();
        // Stops listening to the level, so ragdolls added to it later no longer create processors
        // here.
        WatchLevel(null);
        if (_onStartLevel is not null) MessagesUtility.Unsubscribe(MessageType.StartLevel, _onStartLevel);
    }

    /// <summary>
    /// Moves the ragdoll subscriptions from the previous level to the given one, so at most one
    /// level is watched; null only unsubscribes.
    /// </summary>
    void WatchLevel(LevelExecutionData? level)
    {
        if (_level is not null)
        {
            _level.OnRagdollAdded -= _onRagdollAdded;
            _level.OnRagdollRemoved -= _onRagdollRemoved;
        }
        _level = level;
        if (level is null) return;
        _onRagdollAdded ??= OnRagdollAdded;
        _onRagdollRemoved ??= OnRagdollRemoved;
        level.OnRagdollAdded += _onRagdollAdded;
        level.OnRagdollRemoved += _onRagdollRemoved;
    }

    void OnRagdollAdded(RagdollRuntimeData ragdoll)
    {
        var processor = new RagdollAnimationsProcessor(ragdoll);
        processor.Initialize();
        // Grows by copying: with two processors the new array has length 3, the old ones stay at 0
        // and 1, and the new one goes to index 2.
        var processors = new RagdollAnimationsProcessor[_animationsProcessors.Length + 1];
        _animationsProcessors.CopyTo(processors, 0);
        processors[^1] = processor;
        _animationsProcessors = processors;
    }

    void OnRagdollRemoved(RagdollRuntimeData ragdoll)
    {
        // Matches the very same object, not an equal id; a ragdoll without a processor is ignored.
        int index = Array.FindIndex(_animationsProcessors, p => ReferenceEquals(p.RagdollRuntimeData, ragdoll));
        if (index < 0) return;
        _animationsProcessors[index].Release();
        var processors = new List<RagdollAnimationsProcessor>(_animationsProcessors);
        processors.RemoveAt(index);
        _animationsProcessors = processors.ToArray();
    }

    void OnStartLevel(StartLevelMessageData message)
    {
        // The previous level's processors let go of their ragdolls first, as the array that holds
        // them is about to be replaced.
        foreach (var processor in _animationsProcessors) processor.Release();
        WatchLevel(message?.LevelExecutionData);
        var ragdolls = message?.LevelExecutionData?.RagdollDict;
        // A level that starts without ragdolls is still being watched at this point, so those
        // added later get their processors through OnRagdollAdded.
        if (ragdolls is null || ragdolls.Count == 0)
        {
            _animationsProcessors = Array.Empty<RagdollAnimationsProcessor>();
            return;
        }
        var processors = new List<RagdollAnimationsProcessor>(ragdolls.Count);
        foreach (var ragdoll in ragdolls.Values)
        {
            if (ragdoll is null) continue;
            var processor = new RagdollAnimationsProcessor(ragdoll);
            processor.Initialize();
            processors.Add(processor);
        }
        _animationsProcessors = processors.ToArray();
    }

    public void Tick()
    {
        // The local keeps this pass on one array. A ragdoll added during the pass is first synced
        // on the next Tick.
        var processors = _animationsProcessors;
        for (int i = 0; i < processors.Length; i++) processors[i].TrySyncAnimation();
    }
}

/// <summary>Puts one animated ragdoll's bones onto its animated skeleton and plays its start animation.</summary>
public class RagdollAnimationsProcessor
{
    const float ShowAfterTriggerDelay = 0.1f;

    readonly RagdollRuntimeData _ragdollRuntimeData;
    readonly Action<RagdollState> _onStateChanged;
    /// <summary>
    /// Set once the view has been shown or its showing has been scheduled. Only Release clears it,
    /// so going back to Animation later does not show the view again.
    /// </summary>
    bool _animationSyncedWithPhysics;
    bool _subscribed;

    public RagdollAnimationsProcessor(RagdollRuntimeData ragdollRuntimeData)
    {
        ArgumentNullException.ThrowIfNull(ragdollRuntimeData);
        _ragdollRuntimeData = ragdollRuntimeData;
        _onStateChanged = OnStateChanged;
    }

    public RagdollRuntimeData RagdollRuntimeData => _ragdollRuntimeData;

    public void Initialize()
    {
        // The event reports only later changes, so a ragdoll that is already animated has to be
        // started here. A second call plays the animation again but does not subscribe twice.
        if (_ragdollRuntimeData.State == RagdollState.Animation) PlayRagdollStartAnimation();
        if (_subscribed) return;
        _ragdollRuntimeData.OnRagDollStateEvent += _onStateChanged;
        _subscribed = true;
    }

    public void Release()
    {
        _animationSyncedWithPhysics = false;
        if (!_subscribed) return;
        _ragdollRuntimeData.OnRagDollStateEvent -= _onStateChanged;
        _subscribed = false;
    }

    void OnStateChanged(RagdollState state)
    {
        if (state == RagdollState.Animation) PlayRagdollStartAnimation();
    }

    public void PlayRagdollStartAnimation()
    {
        var data = _ragdollRuntimeData.AnimationRuntimeData;
        var animator = _ragdollRuntimeData.View?.Animator;
        // Without animation data, a live animator or an animation name there is nothing to play,
        // and the ragdoll stays as it is.
        if (data is null || !animator.IsAlive() || string.IsNullOrEmpty(data.RagdollAnimation)) return;
        switch (data.SetType)
        {
            case AnimationSetType.Trigger:
                animator!.SetTrigger(data.RagdollAnimation);
                break;
            case AnimationSetType.State:
                animator!.Play(data.RagdollAnimation, 0, 0f);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(data.SetType), data.SetType, "Unknown animation set type");
        }
    }

    public void TrySyncAnimation()
    {
        // In any other state the bones are left alone, so physics can move them without being
        // overwritten each frame.
        if (_ragdollRuntimeData.State != RagdollState.Animation) return;
        var view = _ragdollRuntimeData.View;
        if (view is null) return;
        foreach (var joint in view.JointsDict.Values)
        {
            // Bones that are gone, or that have no live animated target, are skipped one by one
            // and the rest still follow.
            if (joint is null || joint.IsDestroyed) continue;
            var target = joint.AnimatedTarget;
            if (target is not null && !target.IsDestroyed) joint.Transform.CopyFromOtherTransform(target);
        }
        var synced = view.NoJointsSyncedTransforms;
        for (int i = 0; i < synced.Length; i++)
        {
            var pair = synced[i];
            if (pair?.TargetTransform is { IsDestroyed: false } source && pair.SyncTransform is { IsDestroyed: false } sync)
                sync.CopyFromOtherTransform(source);
        }
        // Comes after the copying, so a figure shown at once already stands in its animated pose.
        TryEnableVisibilityAfterAnimationStart();
    }

    public void TryEnableVisibilityAfterAnimationStart()
    {
        var data = _ragdollRuntimeData.AnimationRuntimeData;
        // Runs its work once, and only for ragdolls whose data asks to wait for the animation; for
        // the others visibility is not touched.
        if (_animationSyncedWithPhysics || data is null || !data.WaitSettingAnimation) return;
        switch (data.SetType)
        {
            case AnimationSetType.State:
                _ragdollRuntimeData.View?.SetVisibility(true);
                break;
            case AnimationSetType.Trigger:
                // No token: the show is harmless after the level ended, as long as it skips a destroyed view.
                var ragdoll = _ragdollRuntimeData;
                // Shows the view 0.1 seconds later, while Tick goes on syncing the bones. The
                // callback reads View when it runs, so it acts on the view the ragdoll has then.
                AsyncTaskUtility.ExecuteAfterSeconds(ShowAfterTriggerDelay, () =>
                {
                    if (ragdoll.View is { IsDestroyed: false } view) view.SetVisibility(true);
                }).Forget();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(data.SetType), data.SetType, "Unknown animation set type");
        }
        // Set right after scheduling and not in the callback: at 60 frames a second, waiting for
        // the callback would queue about six showings during the 0.1 seconds.
        _animationSyncedWithPhysics = true;
    }
}
