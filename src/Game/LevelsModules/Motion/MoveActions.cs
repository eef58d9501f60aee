/*
 * Level actions that move, shake or place objects when invoked. Apart from the dictionary action,
 * which writes a position once, Invoke finds its objects, starts tweens on them and returns,
 * leaving the motion to the tween library. Position moves share MoveTweens.Start, which works out
 * the end point, while the caller adds easing, delay and loops. The provider-based actions also
 * record their tweens in a TweenList and hand a cancel method to their cancel rule; the id-based
 * ones keep no reference to what they start. Two classes are called MoveObjectAction, told apart
 * by their namespace: one finds a single object by id, the other takes a collection from a
 * provider.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Quillfen.Utility;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;

namespace VuvIrer.LevelsModules
{
    internal static class MoveTweens
    {
        /// <summary>A local or world move to <paramref name="position"/>, keeping the current value on frozen axes.</summary>
        public static ValueTween<Vector3> Start(Transform target, bool local, bool freezeX, bool freezeY, bool freezeZ,
            Vector3 position, float duration)
        {
            // Read in the same space as the move; mixing local and world values would shift the
            // frozen axes of an object whose parent is not at the origin.
            var current = local ? target.LocalPosition : target.Position;
            // From (1, 2, 3) towards (5, 5, 5) with Y frozen, the end is (5, 2, 5). The frozen
            // value is the one at this moment, before any delay the caller adds.
            var end = new Vector3(freezeX ? current.X : position.X, freezeY ? current.Y : position.Y, freezeZ ? current.Z : position.Z);
            return local ? target.TweenLocalMove(end, duration) : target.TweenMove(end, duration);
        }
    }

    /// <summary>
    /// Moves a level reference to a position with a tween that nothing stops early; it ends by itself or dies with
    /// its target when the level's objects are destroyed.
    /// </summary>
    [Serializable]
    public class MoveObjectAction : ILevelAction
    {
        /// <summary>
        /// Looked up in the level view at each invocation, so the object it names need not exist
        /// before then.
        /// </summary>
        [SerializeField] string _id = "";
        [SerializeField] bool _isLocal = false;
        [SerializeField] bool _isFreezeX = false;
        [SerializeField] bool _isFreezeY = false;
        [SerializeField] bool _isFreezeZ = false;
        [SerializeField] Vector3 _position;
        [SerializeField] float _duration;
        [SerializeField] Ease _ease = Ease.Unset;
        [SerializeField] LoopType _loopType = LoopType.Restart;
        [SerializeField] float _delay = 0f;
        [SerializeField] int _loops = -1;

        public MoveObjectAction() { }

        /// <summary>
        /// Moves set up through this constructor are in world space with no frozen axis and no
        /// delay; those options can only come from the serialized fields.
        /// </summary>
        public MoveObjectAction(string id, Vector3 position, float duration, int loops = -1, LoopType loopType = LoopType.Restart)
        {
            _id = id;
            _position = position;
            _duration = duration;
            _loops = loops;
            _loopType = loopType;
        }

        public void Invoke(LevelExecutionData executionData)
        {
            // Missing execution data is a caller's error and throws, while a missing view, an
            // unknown id or a dead object simply leads to no move.
            ArgumentNullException.ThrowIfNull(executionData);
            if (executionData.LevelView is null || !executionData.LevelView.TryGetReference<Transform>(_id, out var target)
                || !target.IsAlive()) return;
            // The tween is not stored, so invoking again starts another one without this class
            // stopping the first.
            var tween = MoveTweens.Start(target!, _isLocal, _isFreezeX, _isFreezeY, _isFreezeZ, _position, _duration);
            tween.SetDelay(_delay).SetEase(_ease).SetLoops(_loops, _loopType);
        }
    }

    /// <summary>Shakes a level reference's position; the tween ends by itself or with its target.</summary>
    [Serializable]
    public class ShakeObjectAction : ILevelAction
    {
        [SerializeField] string _targetId = "";
        [SerializeField] int _loops = 0;
        [SerializeField] LoopType _loopType = LoopType.Restart;
        [SerializeField] float _delay = 0f;
        [SerializeField] float _duration = 1f;
        [SerializeField] float _strength = 1f;
        [SerializeField] int _vibrato = 10;
        [SerializeField] float _randomness = 90f;
        [SerializeField] Ease _ease = Ease.Linear;

        /// <summary>
        /// Set by Construct, which has to run before Invoke; until then Invoke returns without
        /// doing anything.
        /// </summary>
        [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;

        public ShakeObjectAction() { }

        /// <summary>
        /// Loops, delay, vibrato, randomness and ease keep their field defaults when the action is
        /// built this way.
        /// </summary>
        public ShakeObjectAction(string targetId, float duration, float strength)
        {
            _targetId = targetId;
            _duration = duration;
            _strength = strength;
        }

        public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

        public void Invoke(LevelExecutionData executionData)
        {
            // The object is found through the injected system, not through the executionData
            // argument, which is not read here.
            if (_levelExecutionCoreSystem is null || !_levelExecutionCoreSystem.TryGetLevelReference<Transform>(_targetId, out var target)
                || !target.IsAlive()) return;
            // Fading out is fixed in code and has no serialized option, unlike the other shake
            // settings.
            target!.TweenShakePosition(_duration, _strength, _vibrato, _randomness, fadeOut: true)
                .SetLoops(_loops, _loopType).SetDelay(_delay).SetEase(_ease);
        }
    }

    /// <summary>Puts a level reference on the destination that a dictionary reference holds for the tapped object.</summary>
    [Serializable]
    public class SetPositionFromDictionaryConditionAction : ILevelAction
    {
        /// <summary>
        /// The object that gets placed, as opposed to the tapped one, which only selects the
        /// destination.
        /// </summary>
        [SerializeField] string _targetId = "";
        /// <summary>
        /// Names a dictionary whose keys are tappable transforms and whose values are the
        /// destinations.
        /// </summary>
        [SerializeField] string _wherePutPointId = "";

        [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
        [NonSerialized] IInputCoreSystem? _inputCoreSystem;

        public SetPositionFromDictionaryConditionAction() { }

        public SetPositionFromDictionaryConditionAction(string targetId, string wherePutPointId)
        {
            _targetId = targetId;
            _wherePutPointId = wherePutPointId;
        }

        /// <summary>
        /// Has to run before Invoke: without the level system there is no level data, and nothing
        /// is placed.
        /// </summary>
        public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem, IInputCoreSystem inputCoreSystem)
        {
            _levelExecutionCoreSystem = levelExecutionCoreSystem;
            _inputCoreSystem = inputCoreSystem;
        }

        /// <summary>Injected with the level loop; placing needs only the last interaction.</summary>
        public IInputCoreSystem? InputCoreSystem => _inputCoreSystem;

        public void Invoke(LevelExecutionData executionData)
        {
            // Works on the injected system's current data; the executionData argument is not read.
            var level = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
            // The target, the dictionary and the interaction are all required, and failing any one
            // leaves the target where it is.
            if (level is null
                || !level.TryGetLevelReference<Transform>(_targetId, out var target) || !target.IsAlive()
                || !level.TryGetLevelReferencesDictionary<Transform, Transform>(_wherePutPointId, out var points) || points is null
                || !level.TryGetLastInteraction(out var interaction) || interaction?.Collider is null) return;
            // The key is the transform that holds the collider itself, so a dictionary entry for
            // its parent does not match.
            var tapped = interaction.Collider.Transform;
            // With A mapped to P and B to Q, tapping B puts the target on Q, and tapping an
            // unlisted object does nothing. Only the position is copied; rotation and parent stay
            // as they were.
            if (points.TryGetValue(tapped, out var destination) && destination.IsAlive()) target!.Position = destination.Position;
        }
    }
}

namespace VuvIrer.LevelsModules.ComponentsProviders
{
    /// <summary>
    /// Moves every transform of a provider to a position. Every tween is kept, so the cancel rule and the release stop
    /// them all.
    /// </summary>
    [Serializable]
    public class MoveObjectAction : ILevelAction, IProvidersDependency, ILevelReleasable
    {
        [SerializeReference] ITransformsCollectionProvider? _transformProvider;
        [SerializeField] bool _isLocal = false;
        [SerializeField] bool _isFreezeX = false;
        [SerializeField] bool _isFreezeY = false;
        [SerializeField] bool _isFreezeZ = false;
        [SerializeField] Vector3 _position;
        [SerializeField] float _duration;
        [SerializeField] Ease _ease = Ease.Unset;
        [SerializeField] LoopType _loopType = LoopType.Restart;
        [SerializeField] float _delay = 0f;
        [SerializeField] int _loops = -1;
        [SerializeField] CancelData _cancelData = new();

        /// <summary>
        /// Shared by all invocations of this action, so one cancel reaches tweens started by
        /// earlier invocations as well as the latest.
        /// </summary>
        [NonSerialized] readonly TweenList _activeTweens = new();
        [NonSerialized] Action? _cancelHandler;

        public MoveObjectAction() { }

        /// <summary>
        /// Local space, frozen axes, ease and delay are not parameters here and keep their field
        /// defaults.
        /// </summary>
        public MoveObjectAction(ITransformsCollectionProvider provider, Vector3 position, float duration, int loops = -1,
            LoopType loopType = LoopType.Restart, CancelData? cancelData = null)
        {
            _transformProvider = provider;
            _position = position;
            _duration = duration;
            _loops = loops;
            _loopType = loopType;
            _cancelData = cancelData ?? new CancelData();
        }

        public IEnumerable<IComponentsProvider?> Providers { get { yield return _transformProvider; } }

        public int RunningTweens => _activeTweens.Count;

        public void Invoke(LevelExecutionData executionData)
        {
            var transforms = _transformProvider?.Components;
            if (transforms is not null)
                foreach (var transform in transforms)
                {
                    // A dead entry is passed over and the rest of the collection still moves.
                    if (!transform.IsAlive()) continue;
                    // All objects get the same destination, but a frozen axis keeps each one's own
                    // value: with X frozen, objects at x 1 and x 3 sent to (0, 5, 0) end at (1, 5,
                    // 0) and (3, 5, 0).
                    var tween = MoveTweens.Start(transform, _isLocal, _isFreezeX, _isFreezeY, _isFreezeZ, _position, _duration);
                    tween.Apply(_ease, _delay, _loops, _loopType);
                    _activeTweens.Add(tween);
                }
            // The cancel rule is set up even when the provider gave nothing to move. The handler
            // is created once and reused by later invocations.
            _cancelData ??= new CancelData();
            _cancelData.Initialize(_cancelHandler ??= CancelTween);
        }

        public void CancelTween() => _activeTweens.KillAll();

        public void Release() => _cancelData?.Release();
    }

    /// <summary>Moves the object that holds each listed ragdoll (the parent of its view) with a tween.</summary>
    [Serializable]
    public class MoveKinematicRagdoll : ILevelAction
    {
        [SerializeField] string[] _ragdollIds = Array.Empty<string>();
        [SerializeField] bool _isLocal = false;
        [SerializeField] bool _isFreezeX = false;
        [SerializeField] bool _isFreezeY = false;
        [SerializeField] bool _isFreezeZ = false;
        [SerializeField] Vector3 _position;
        [SerializeField] float _duration;
        [SerializeField] float _delay = 0f;
        [SerializeField] Ease _ease = Ease.Unset;
        [SerializeField] LoopType _loopType = LoopType.Restart;
        [SerializeField] int _loopCount = -1;

        public MoveKinematicRagdoll() { }

        /// <summary>
        /// Space, frozen axes, delay, ease and loop type keep their field defaults.
        /// </summary>
        public MoveKinematicRagdoll(string[] ragdollIds, Vector3 position, float duration, int loopCount = -1)
        {
            _ragdollIds = ragdollIds;
            _position = position;
            _duration = duration;
            _loopCount = loopCount;
        }

        public void Invoke(LevelExecutionData executionData)
        {
            ArgumentNullException.ThrowIfNull(executionData);
            // A null list counts as empty. Within the list, null or unknown ids are skipped, so
            // one bad id does not hold back the others.
            if (_ragdollIds is null) return;
            foreach (var id in _ragdollIds)
            {
                if (id is null || !executionData.TryGetRagdollDataWithId(id, out var ragdoll) || ragdoll is null) continue;
                // The parent is moved so that the view and whatever else hangs under it are
                // carried along. A view without a parent is skipped, not moved itself.
                var moved = ragdoll.View.IsAlive() ? ragdoll.View!.Transform.Parent : null;
                if (!moved.IsAlive()) continue;
                // Works per id, not per parent: an id listed twice, or two ragdolls under one
                // parent, puts two tweens on the same object.
                var tween = MoveTweens.Start(moved!, _isLocal, _isFreezeX, _isFreezeY, _isFreezeZ, _position, _duration);
                tween.SetEase(_ease).SetLoops(_loopCount, _loopType).SetDelay(_delay);
            }
        }
    }

    /// <summary>
    /// Moves and turns each transform of a group onto a point's pose (read at invocation) with one sequence each;
    /// the stop step ends every sequence.
    /// </summary>
    [Serializable]
    public class MoveRotateToPointAction : ILevelAction, IProvidersDependency, ILevelReleasable
    {
        [SerializeReference] ITransformsCollectionProvider? _targetProvider;
        [SerializeReference] ITransformProvider? _pointProvider;
        [SerializeField] float _duration;
        [SerializeField] Ease _ease = Ease.Unset;
        [SerializeField] float _delay = 0f;
        [SerializeField] int _loops = -1;
        [SerializeField] LoopType _loopType = LoopType.Restart;
        [SerializeField] CancelData _cancelData = new();

        /// <summary>
        /// Holds one sequence per moved object, which covers both its move and its turn, so killing
        /// the sequence stops the two together.
        /// </summary>
        [NonSerialized] readonly TweenList _activeTweens = new();
        [NonSerialized] Action? _cancelHandler;

        public MoveRotateToPointAction() { }

        /// <summary>
        /// Ease, delay and loop type are not parameters and keep their field defaults.
        /// </summary>
        public MoveRotateToPointAction(ITransformsCollectionProvider targets, ITransformProvider point, float duration,
            int loops = -1, CancelData? cancelData = null)
        {
            _targetProvider = targets;
            _pointProvider = point;
            _duration = duration;
            _loops = loops;
            _cancelData = cancelData ?? new CancelData();
        }

        public IEnumerable<IComponentsProvider?> Providers
        {
            get
            {
                yield return _targetProvider;
                yield return _pointProvider;
            }
        }

        public int RunningTweens => _activeTweens.Count;

        public void Invoke(LevelExecutionData executionData)
        {
            var point = _pointProvider?.Component;
            var targets = _targetProvider?.Components;
            // Without a live point there is no pose to aim at, so no target moves, though the
            // cancel rule below is still set up.
            if (point.IsAlive() && targets is not null)
            {
                // The pose is copied once before the loop, so all targets aim at the same place
                // even if the point moves later or belongs to the group itself.
                var position = point!.Position;
                var rotation = point.Rotation;
                foreach (var target in targets)
                {
                    if (!target.IsAlive()) continue;
                    // Join starts the turn together with the appended move, and as both last
                    // _duration, they also end together.
                    var sequence = Tweens.Sequence()
                        .Append(target.TweenMove(position, _duration).SetEase(_ease))
                        .Join(target.TweenRotateQuaternion(rotation, _duration).SetEase(_ease));
                    // The ease is left unset here because both inner tweens already have it;
                    // easing the sequence too would bend the timing twice. Delay and loops belong
                    // to the sequence, so move and turn wait and repeat as one.
                    sequence.Apply(Ease.Unset, _delay, _loops, _loopType);
                    _activeTweens.Add(sequence);
                }
            }
            _cancelData ??= new CancelData();
            _cancelData.Initialize(_cancelHandler ??= Cancel);
        }

        /// <summary>
        /// Also reachable directly, not only through the cancel rule; it acts on sequences from all
        /// invocations held in the list.
        /// </summary>
        public void Cancel() => _activeTweens.KillAll();

        public void Release() => _cancelData?.Release();
    }
}
