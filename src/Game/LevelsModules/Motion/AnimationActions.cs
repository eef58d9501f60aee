/*
 * Level actions that drive animators when Invoke is called with the running level's data: they
 * play states, fire triggers, or set a float, layer weights or the playback speed; one does
 * nothing. They differ mainly in how they find the animator: by ragdoll id, by level reference,
 * through the last interaction, or from a provider's Component. AnimatorSteps holds the ragdoll
 * lookup and the state-or-trigger choice that several of them share. Actions with a delay run as
 * forgotten tasks that wait on the level's token and look the animator up only after the wait, so
 * Invoke can return before anything has played.
 */
using Engine;
using Engine.Animation;
using Engine.Tweening;
using Quillfen.Utility;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;

namespace VuvIrer.LevelsModules
{
    /// <summary>
    /// Stateless steps shared by actions that name a ragdoll and by one that takes its animator
    /// from a provider, so a change here reaches both kinds.
    /// </summary>
    internal static class AnimatorSteps
    {
        /// <summary>Plays a state on a layer, or fires a trigger.</summary>
        public static void Act(Animator animator, bool isState, string? state, int layer, string? trigger)
        {
            // Only the name for the chosen mode is read, and a null one is passed on as an empty
            // string. With isState true, state "Wave", layer 1 and trigger "Jump", the animator
            // plays "Wave" on layer 1 and "Jump" is ignored; the layer has no part in firing a
            // trigger.
            if (isState) animator.Play(state ?? string.Empty, layer);
            else animator.SetTrigger(trigger ?? string.Empty);
        }

        /// <summary>The ragdoll's animator, or none (warning when the ragdoll is there but its view or animator is not).</summary>
        public static Animator? RagdollAnimator(LevelExecutionData executionData, string? ragdollId)
        {
            // A null id, or one that matches no ragdoll, gives null without a log entry, so an
            // action aimed at an absent ragdoll is skipped quietly.
            if (ragdollId is null || !executionData.TryGetRagdollDataWithId(ragdollId, out var ragdoll) || ragdoll is null) return null;
            // The view is checked before its Animator is read, because a missing view has none to
            // give. A dead view and a dead animator both end in the same warning.
            var animator = ragdoll.View.IsAlive() ? ragdoll.View!.Animator : null;
            if (animator.IsAlive()) return animator;
            Log.Warning("Animator or View is missing");
            return null;
        }

        /// <summary>The running level's token; waits on it end with the level, so they never reach the next one.</summary>
        public static CancellationToken LevelToken(LevelExecutionData? executionData) =>
            executionData?.CancellationTokenSource?.Token ?? CancellationToken.None;
    }

    /// <summary>Plays a state or fires a trigger on a ragdoll's animator, optionally after a delay.</summary>
    [Serializable]
    public class PlayAnimationAction : ILevelAction
    {
        [SerializeField] string _targetId = "ragdoll";
        /// <summary>
        /// Selects the mode: true uses the state name and the layer, false uses only the trigger
        /// name.
        /// </summary>
        [SerializeField] bool _isAnimationState = false;
        [SerializeField] string _animationState = "";
        [SerializeField] int _layer = 0;
        [SerializeField] string _animationTrigger = "";
        [SerializeField] float _delay = 0f;

        public PlayAnimationAction() { }

        public PlayAnimationAction(string targetId, bool isState, string name, float delay = 0f, int layer = 0)
        {
            _targetId = targetId;
            _isAnimationState = isState;
            // The name goes to the field of the chosen mode and the other keeps its empty default:
            // isState false with name "Jump" sets the trigger to "Jump" and leaves the state name
            // empty.
            if (isState) _animationState = name;
            else _animationTrigger = name;
            _delay = delay;
            _layer = layer;
        }

        public void Invoke(LevelExecutionData executionData)
        {
            if (executionData is null) return;
            // A delay of zero or less acts on the animator before Invoke returns. A positive delay
            // only starts the task, so the caller cannot count on the animation having begun.
            if (_delay > 0f) PlayAnimationTrigger(executionData, _animationTrigger).Forget();
            else Play(executionData, _animationTrigger);
        }

        async Task PlayAnimationTrigger(LevelExecutionData executionData, string key)
        {
            // The ragdoll is looked up after this wait, so one that appears during the delay is
            // found and one destroyed meanwhile is not used. The trigger name was taken at Invoke,
            // while the state name and layer are read from the fields once the wait is over.
            await Wait.Seconds(_delay, AnimatorSteps.LevelToken(executionData));
            Play(executionData, key);
        }

        void Play(LevelExecutionData executionData, string trigger)
        {
            var animator = AnimatorSteps.RagdollAnimator(executionData, _targetId);
            if (animator is not null) AnimatorSteps.Act(animator, _isAnimationState, _animationState, _layer, trigger);
        }
    }

    /// <summary>Fires a trigger and/or sets a float on the animator of a level reference, after whole seconds.</summary>
    [Serializable]
    public class PlayAnimationForOtherItemAction : ILevelAction
    {
        [SerializeField] string _targetId = "";
        [SerializeField] bool _isTrigger = true;
        [SerializeField] string _animationTrigger = "";
        [SerializeField] bool _isSetFloat = false;
        [SerializeField] string _floatName = "";
        [SerializeField] float _floatValue = 0f;
        [SerializeField] int _delay = 0;

        /// <summary>
        /// Supplied through Construct and not serialized. While it is null, Invoke still waits but
        /// then returns without reaching an animator.
        /// </summary>
        [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;

        public PlayAnimationForOtherItemAction() { }

        public PlayAnimationForOtherItemAction(string targetId, string trigger, int delay = 0, string? floatName = null, float floatValue = 0f)
        {
            _targetId = targetId;
            // The arguments decide the modes: an empty or null trigger turns triggering off, and
            // any non-null float name turns the float on. Trigger "" with floatName "Speed" and
            // floatValue 0.5 therefore only sets "Speed" to 0.5.
            _isTrigger = !string.IsNullOrEmpty(trigger);
            _animationTrigger = trigger;
            _delay = delay;
            _isSetFloat = floatName is not null;
            _floatName = floatName ?? "";
            _floatValue = floatValue;
        }

        public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

        public void Invoke(LevelExecutionData executionData) => PlayAnimation(executionData, _animationTrigger).Forget();

        async Task PlayAnimation(LevelExecutionData? executionData, string key)
        {
            // The passed data supplies the token; the core system's current data is consulted only
            // when the passed data is null. With neither, the token is CancellationToken.None and
            // nothing can cut the wait short.
            await Wait.Seconds(_delay, AnimatorSteps.LevelToken(executionData ?? _levelExecutionCoreSystem?.ExecutionData.CurrentValue));
            // Resolved after the wait, so the reference is the one valid at that moment, and an
            // object destroyed during the delay is left alone.
            if (_levelExecutionCoreSystem is null || !_levelExecutionCoreSystem.TryGetLevelReference<Transform>(_targetId, out var target)
                || !target.IsAlive()) return;
            var animator = target!.GetComponent<Animator>();
            if (!animator.IsAlive()) return;
            // The two flags are independent. With both set the trigger is fired before the float
            // is written; with neither set the animator is left unchanged.
            if (_isTrigger) animator!.SetTrigger(key);
            if (_isSetFloat) animator!.SetFloat(_floatName, _floatValue);
        }
    }

    /// <summary>Fires a trigger on the animator that a dictionary reference holds for the tapped object.</summary>
    [Serializable]
    public class PlayAnimationFromDictionaryAction : ILevelAction
    {
        [SerializeField] string _triggerId = "";
        [SerializeField] string _dictionaryId = "";

        public PlayAnimationFromDictionaryAction() { }

        public PlayAnimationFromDictionaryAction(string triggerId, string dictionaryId)
        {
            _triggerId = triggerId;
            _dictionaryId = dictionaryId;
        }

        public void Invoke(LevelExecutionData executionData)
        {
            // The checks run in order and stop at the first that fails: a level view, a dictionary
            // under this id, then an interaction with a collider. A failure returns without
            // logging.
            if (executionData?.LevelView is null
                || !executionData.LevelView.TryGetReferencesDictionary<Transform, Animator>(_dictionaryId, out var animators) || animators is null
                || !executionData.TryGetLastInteraction(out var interaction) || interaction?.Collider is null) return;
            // The lookup key is the tapped collider's own Transform, so the dictionary must be
            // keyed by the objects that carry the colliders. A tap on an object without an entry
            // does nothing.
            if (animators.TryGetValue(interaction.Collider.Transform, out var animator) && animator.IsAlive()) animator.SetTrigger(_triggerId);
        }
    }

    /// <summary>Fires one trigger picked at random from a list on a ragdoll's animator, after whole seconds.</summary>
    [Serializable]
    public class PlayRandomAnimationAction : ILevelAction
    {
        [SerializeField] string _targetId = "";
        [SerializeField] List<string> _animationTrigger = new();
        [SerializeField] int _delay = 0;

        public PlayRandomAnimationAction() { }

        public PlayRandomAnimationAction(string targetId, IEnumerable<string> triggers, int delay = 0)
        {
            _targetId = targetId;
            _animationTrigger = triggers.ToList();
            _delay = delay;
        }

        public void Invoke(LevelExecutionData executionData)
        {
            // An empty list must be stopped here, since the draw below would have no valid index.
            if (_animationTrigger is null || _animationTrigger.Count == 0)
            {
                Log.Error("PlayRandomAnimationAction has no triggers to choose from");
                return;
            }
            // Drawn at Invoke, before the delay, so later edits to the list do not affect a
            // pending run. The result is used directly as an index: with 3 triggers it has to be
            // 0, 1 or 2. A trigger listed twice fills two slots and so can be drawn through
            // either.
            var key = _animationTrigger[RandomSource.Range(0, _animationTrigger.Count)];
            PlayAnimation(executionData, key).Forget();
        }

        async Task PlayAnimation(LevelExecutionData executionData, string key)
        {
            await Wait.Seconds(_delay, AnimatorSteps.LevelToken(executionData));
            // LevelToken accepts null data but RagdollAnimator reads from it, so null has to be
            // ruled out before the lookup.
            if (executionData is null) return;
            AnimatorSteps.RagdollAnimator(executionData, _targetId)?.SetTrigger(key);
        }
    }

    /// <summary>Sets layer weights of a ragdoll's animator, in the dictionary's order.</summary>
    [Serializable]
    public class SetRagdollAnimatorLayersWeightsAction : ILevelAction
    {
        [SerializeField] string _ragdollId = "";
        [SerializeField] SerializableDictionary<int, float> _layersWeights = new();

        public SetRagdollAnimatorLayersWeightsAction() { }

        public SetRagdollAnimatorLayersWeightsAction(string ragdollId, IEnumerable<KeyValuePair<int, float>> weights)
        {
            _ragdollId = ragdollId;
            // Assigning by key lets a repeated layer keep its last weight: (1, 0.2) followed by
            // (1, 0.8) leaves layer 1 at 0.8.
            foreach (var (layer, weight) in weights) _layersWeights[layer] = weight;
        }

        public void Invoke(LevelExecutionData executionData)
        {
            if (executionData is null || _layersWeights is null || !executionData.TryGetRagdollDataWithId(_ragdollId, out var ragdoll)
                || ragdoll is null) return;
            // Makes the same liveness checks as AnimatorSteps.RagdollAnimator, but a missing view
            // or animator is passed over without a warning.
            var animator = ragdoll.View.IsAlive() ? ragdoll.View!.Animator : null;
            if (!animator.IsAlive()) return;
            // Only the listed layers are written; the others keep their current weights.
            foreach (var (layer, weight) in _layersWeights) animator!.SetLayerWeight(layer, weight);
        }
    }
}

namespace VuvIrer.LevelsModules.ComponentsProviders
{
    /// <summary>Plays a state or fires a trigger on a provided animator.</summary>
    [Serializable]
    public class SetAnimationAction : ILevelAction, IProvidersDependency
    {
        [SerializeReference] IAnimatorProvider? _animatorProvider;
        [SerializeField] bool _isAnimationState = false;
        [SerializeField] string _animationState = "";
        [SerializeField] int _layer = 0;
        [SerializeField] string _animationTrigger = "";

        public SetAnimationAction() { }

        public SetAnimationAction(IAnimatorProvider? provider, bool isState, string name, int layer = 0)
        {
            _animatorProvider = provider;
            _isAnimationState = isState;
            if (isState) _animationState = name;
            else _animationTrigger = name;
            _layer = layer;
        }

        /// <summary>
        /// Reports the provider this action depends on, as a null element when none is assigned. A
        /// further provider field would have to be yielded here too.
        /// </summary>
        public IEnumerable<IComponentsProvider?> Providers { get { yield return _animatorProvider; } }

        public void Invoke(LevelExecutionData executionData)
        {
            if (executionData is null) return;
            // Read at each invocation instead of being stored, so the action uses whatever
            // animator the provider holds now.
            var animator = _animatorProvider?.Component;
            if (!animator.IsAlive())
            {
                Log.Warning("_animatorProvider is missing");
                return;
            }
            AnimatorSteps.Act(animator!, _isAnimationState, _animationState, _layer, _animationTrigger);
        }
    }

    /// <summary>Sets a provided animator's playback speed.</summary>
    [Serializable]
    public class AnimatorSpeedAction : ILevelAction, IProvidersDependency
    {
        [SerializeReference] IAnimatorProvider? _animatorProvider;
        /// <summary>
        /// The default is 0, so a record left unedited sets the speed to 0 when invoked.
        /// </summary>
        [SerializeField] float _animationSpeed = 0f;

        public AnimatorSpeedAction() { }

        public AnimatorSpeedAction(IAnimatorProvider provider, float speed)
        {
            _animatorProvider = provider;
            _animationSpeed = speed;
        }

        public IEnumerable<IComponentsProvider?> Providers { get { yield return _animatorProvider; } }

        public void Invoke(LevelExecutionData executionData)
        {
            var animator = _animatorProvider?.Component;
            // The speed is not restored afterwards; it stays until something else sets it. A
            // missing animator is skipped without a log entry.
            if (animator.IsAlive()) animator!.Speed = _animationSpeed;
        }
    }

    /// <summary>Ramps a provided animator's playback speed with a tween that dies with the animator.</summary>
    [Serializable]
    public class ChangeAnimationSpeedOverTimeAction : ILevelAction, IProvidersDependency
    {
        [SerializeReference] IAnimatorProvider? _animatorProvider;
        [SerializeField] bool _overrideStartSpeed = false;
        [SerializeField] float _startSpeed = 0f;
        [SerializeField] float _endSpeed = 0f;
        [SerializeField] Ease _speedChangeEase = Ease.Unset;
        [SerializeField] float _changeSpeedDuration = 0f;

        public ChangeAnimationSpeedOverTimeAction() { }

        public ChangeAnimationSpeedOverTimeAction(IAnimatorProvider provider, float endSpeed, float duration, float? startSpeed = null,
            Ease ease = Ease.Unset)
        {
            _animatorProvider = provider;
            _endSpeed = endSpeed;
            _changeSpeedDuration = duration;
            // A null startSpeed and a startSpeed of 0 differ: null ramps from the speed the
            // animator already has, while 0 first drops it to 0.
            _overrideStartSpeed = startSpeed.HasValue;
            _startSpeed = startSpeed ?? 0f;
            _speedChangeEase = ease;
        }

        public IEnumerable<IComponentsProvider?> Providers { get { yield return _animatorProvider; } }

        public void Invoke(LevelExecutionData executionData)
        {
            var animator = _animatorProvider?.Component;
            if (!animator.IsAlive()) return;
            // Must come before the tween is created, so that its getter reports this value as the
            // start. With start 2 and end 0.5, the speed jumps to 2 at once and then ramps to 0.5.
            if (_overrideStartSpeed) animator!.Speed = _startSpeed;
            // Targeted at the animator, so the ramp ends when the level's objects are destroyed.
            Tweens.To(() => animator!.Speed, v => animator!.Speed = v, _endSpeed, _changeSpeedDuration)
                .SetEase(_speedChangeEase).SetTarget(animator);
        }
    }

    /// <summary>Plays a state on the animator of the last tapped object.</summary>
    [Serializable]
    public class SetAnimationInteractionAction : ILevelAction
    {
        [SerializeField] string _animationName = "";

        public SetAnimationInteractionAction() { }

        public SetAnimationInteractionAction(string animationName) => _animationName = animationName;

        public void Invoke(LevelExecutionData executionData)
        {
            // The collider is tested for being alive as well as non-null, because the tapped
            // object may have been destroyed since the interaction was recorded.
            if (executionData is null || !executionData.TryGetLastInteraction(out var interaction) || !(interaction?.Collider).IsAlive()) return;
            var animator = interaction!.Collider!.GetComponent<Animator>();
            if (animator.IsAlive()) animator!.Play(_animationName);
        }
    }

    /// <summary>Kept for level data that names it; invoking it changes nothing.</summary>
    [Serializable]
    public class OverrideRagdollAnimatorControllerAction : ILevelAction
    {
        /// <summary>
        /// Both values can only be read, through RagdollId and Rebind; Invoke uses neither.
        /// </summary>
        [SerializeField] string _ragdollId = "ragdoll";
        [SerializeField] bool _rebind = false;

        public string RagdollId => _ragdollId;
        public bool Rebind => _rebind;

        public void Invoke(LevelExecutionData executionData) { }
    }
}
