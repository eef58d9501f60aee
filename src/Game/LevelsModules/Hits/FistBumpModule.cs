/*
 * Reads a strength zone from a scale on one press and uses it for both the speed of a sliding fist
 * prop and the force of its contacts. Initialize hooks screen input and the prop's handler and
 * starts opening the scale, with the services from Construct. OnPress lets one PressAsync sequence
 * through at a time; it reads the zone, waits, calls LaunchFist, then closes the scale. Contacts
 * arrive apart from that, in OnRagdollCollision, which takes the zone from _dynanometerValue.
 * Release cancels the waits, drops the subscriptions and closes a scale that is still held.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Engine.Tweening;
using Quillfen.Services;
using Quillfen.UI;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Props;
using VuvIrer.UI;

namespace VuvIrer.LevelsModules
{
    /// <summary>
    /// A strength test: the scale opens at level start, the player's press stops its indicator, and a fist slides along
    /// world x into the ragdoll, faster and harder for a higher zone.
    /// </summary>
    [Serializable]
    public class FistBumpModule : ILevelModule
    {
        [SerializeField] PropView? _fistProp;
#pragma warning disable CS0414 // kept with level data; nothing reads it
        [SerializeField] int _targetLayerMask = 0;
#pragma warning restore CS0414
        [SerializeField] float _minSpeed = 1f;
        [SerializeField] int _minDynanometer = 1;
        [SerializeField] float _maxSpeed = 5f;
        [SerializeField] int _maxDynanometer = 5;
        /// <summary>
        /// Only the world x of the two markers is read; the fist keeps its own y and z.
        /// </summary>
        [SerializeField] Transform? _fistStartPos;
        [SerializeField] Transform? _fistMaxBumpPos;
        [SerializeField] Ease _bumpEase = Ease.OutFlash;
        [SerializeField] SoundEffect? _springEffect = null;
        [SerializeField] SoundEffect? _screamEffect = null;
        [SerializeField] float _ragdollHitMinForce = 5f;
        /// <summary>
        /// With both forces at the default 5 each zone pushes alike; data must set them apart for
        /// the zone to matter.
        /// </summary>
        [SerializeField] float _ragdollHitMaxForce = 5f;
        [SerializeField] Vector3 _ragdollHitForceDirection = Vector3.UnitX;
        [SerializeField] DynanometerScaleUIView? _dynanometerScaleUIViewPrefab;
        [SerializeField] float _delayBeforeBump = 1f;
        [SerializeField] float _delayBeforeCloseAfterBump = 0.5f;

        [NonSerialized] ICollisionDetectionCoreSystem? _collisionDetectionCoreSystem;
        [NonSerialized] ICollisionForceCoreSystem? _collisionForceCoreSystem;
        [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
        [NonSerialized] IInputCoreSystem? _inputCoreSystem;
        [NonSerialized] IUIService? _uiService;
        [NonSerialized] DiContainer? _diContainer;
        /// <summary>
        /// True while the slide's tween runs; _sequenceRunning covers the timed steps of a press.
        /// Either can outlast the other, so OnPress checks both.
        /// </summary>
        [NonSerialized] bool _bumpInProgress;
        [NonSerialized] bool _sequenceRunning;
        [NonSerialized] int? _dynanometerValue;
        [NonSerialized] DynanometerScaleUIViewModel? _dynanometerScaleUIViewModel;
        [NonSerialized] CancellationTokenSource? _cancellationTokenSource;
        [NonSerialized] Action<Vector2>? _onPress;
        [NonSerialized] Action<RagdollCollisionData>? _onCollision;
        [NonSerialized] CollisionHandler?[]? _handlers;

        public FistBumpModule() { }

        public FistBumpModule(PropView? fistProp, Transform? fistStartPos, Transform? fistMaxBumpPos, DynanometerScaleUIView? scalePrefab,
            float minSpeed = 1f, float maxSpeed = 5f, int minDynanometer = 1, int maxDynanometer = 5, float ragdollHitMinForce = 5f,
            float ragdollHitMaxForce = 5f, float delayBeforeBump = 1f, float delayBeforeCloseAfterBump = 0.5f)
        {
            _fistProp = fistProp;
            _fistStartPos = fistStartPos;
            _fistMaxBumpPos = fistMaxBumpPos;
            _dynanometerScaleUIViewPrefab = scalePrefab;
            _minSpeed = minSpeed;
            _maxSpeed = maxSpeed;
            _minDynanometer = minDynanometer;
            _maxDynanometer = maxDynanometer;
            _ragdollHitMinForce = ragdollHitMinForce;
            _ragdollHitMaxForce = ragdollHitMaxForce;
            _delayBeforeBump = delayBeforeBump;
            _delayBeforeCloseAfterBump = delayBeforeCloseAfterBump;
        }

        public int? DynanometerValue => _dynanometerValue;
        public DynanometerScaleUIViewModel? ScaleModel => _dynanometerScaleUIViewModel;
        public bool BumpInProgress => _bumpInProgress;

        public void Construct(ICollisionDetectionCoreSystem collisionDetectionCoreSystem, ICollisionForceCoreSystem collisionForceCoreSystem,
            ILevelExecutionCoreSystem levelExecutionCoreSystem, IInputCoreSystem inputCoreSystem, IUIService uiService, DiContainer diContainer)
        {
            _collisionDetectionCoreSystem = collisionDetectionCoreSystem;
            _collisionForceCoreSystem = collisionForceCoreSystem;
            _levelExecutionCoreSystem = levelExecutionCoreSystem;
            _inputCoreSystem = inputCoreSystem;
            _uiService = uiService;
            _diContainer = diContainer;
        }

        public void Initialize()
        {
            if (_springEffect is not null) _diContainer?.Inject(_springEffect);
            if (_screamEffect is not null) _diContainer?.Inject(_screamEffect);
            if (_inputCoreSystem is not null)
            {
                _onPress ??= OnPress;
                // Removing first keeps a repeated Initialize down to one subscription; removing a
                // handler that is not there does nothing.
                _inputCoreSystem.OnScreenInputStart -= _onPress;
                _inputCoreSystem.OnScreenInputStart += _onPress;
            }
            _onCollision ??= OnRagdollCollision;
            _handlers = _fistProp.IsAlive() && _fistProp!.CollisionHandler is { } handler ? new CollisionHandler?[] { handler } : null;
            _collisionDetectionCoreSystem.InitializeHandlers(_onCollision, _handlers);
            _dynanometerValue = null;
            _bumpInProgress = false;
            _sequenceRunning = false;
            _cancellationTokenSource = new CancellationTokenSource();
            OpenScaleAsync(_cancellationTokenSource.Token).Forget();
        }

        async Task OpenScaleAsync(CancellationToken token)
        {
            var model = new DynanometerScaleUIViewModel();
            // Set before the view opens, so Release can close a view that is still on its way.
            _dynanometerScaleUIViewModel = model;
            if (_uiService is null) return;
            await _uiService.OpenViewAsync(_dynanometerScaleUIViewPrefab, model, token, tryUseFade: true, asPopup: false);
            model.StartIndicator?.Invoke();
        }

        void OnPress(Vector2 screenPosition)
        {
            // One sequence at a time: a second press while the first waits would record a second interaction and replay the sounds.
            if (_bumpInProgress || _sequenceRunning || _cancellationTokenSource is null) return;
            PressAsync(_cancellationTokenSource.Token).Forget();
        }

        async Task PressAsync(CancellationToken token)
        {
            var model = _dynanometerScaleUIViewModel;
            // A press that cannot stop the indicator is dropped before _sequenceRunning is set, so
            // the next press gets its chance.
            if (model?.StopIndicator is null) return;
            _sequenceRunning = true;
            try
            {
                _dynanometerValue = model.StopIndicator();
                _levelExecutionCoreSystem?.ExecutionData.CurrentValue?.HandleInteraction(null);
                await Wait.Seconds(_delayBeforeBump, token);
                // Returns once the tween has started, so the delay below runs from the launch and
                // beside the slide.
                LaunchFist(_dynanometerValue.Value);
                _springEffect?.Play("");
                await Wait.Seconds(_delayBeforeCloseAfterBump, token);
                if (_uiService is not null) await _uiService.TryCloseViewAsync<DynanometerScaleUIViewModel>(token);
                _dynanometerScaleUIViewModel = null;
                _screamEffect?.Play("");
            }
            finally { _sequenceRunning = false; }
        }

        /// <summary>
        /// Equal bounds give 0 and keep a zero out of the division. With bounds 1 and 5, value 4
        /// gives 3 / 4 = 0.75; values beyond the bounds are clamped.
        /// </summary>
        public static float Fraction(int value, int min, int max) => max == min ? 0f : Math.Clamp((value - min) / (float)(max - min), 0f, 1f);

        /// <summary>
        /// Takes the zone for the speed from its argument, while contacts read _dynanometerValue,
        /// so a call before any press slides the fist without adding force.
        /// </summary>
        public void LaunchFist(int value)
        {
            if (_bumpInProgress || _levelExecutionCoreSystem is null || !_levelExecutionCoreSystem.TryGetMainRagdollView(out var view)
                || !_fistStartPos.IsAlive() || !_fistMaxBumpPos.IsAlive() || view?.RootJointView is not { } root || !root.IsAlive()
                || !_fistProp.IsAlive()) return;
            float t = Fraction(value, _minDynanometer, _maxDynanometer);
            // Units per second: the default speeds and zone 3 give 1 + (5 - 1) * 0.5 = 3.
            float speed = _minSpeed + (_maxSpeed - _minSpeed) * t;
            float startX = _fistStartPos!.Position.X, maxX = _fistMaxBumpPos!.Position.X;
            // The fist travels as far as the ragdoll stands along its way, wherever the level puts it.
            float r = maxX == startX ? 0f : Math.Clamp((root.Transform.Position.X - startX) / (maxX - startX), 0f, 1f);
            // The signs cancel in r, so the way may run to either side. From 0 to 10 with the
            // ragdoll at 4, r = 0.4 and targetX = 4; at 14, r is held at 1 and the fist stops at
            // 10.
            float targetX = startX + (maxX - startX) * r;
            float duration;
            // Measured from the start marker, not from the fist: 4 units at speed 3 take 1.33
            // seconds. A speed of 0 or below skips the division and uses a duration of 0.
            if (speed > 0f) duration = MathF.Abs(targetX - startX) / speed;
            else
            {
                Log.Error("Fist speed must be above 0");
                duration = 0f;
            }
            var fist = _fistProp!.Transform;
            var end = fist.Position with { X = targetX };
            // Set before the tween is made, so that a tween which completes at once cannot have
            // its reset overwritten.
            _bumpInProgress = true;
            fist.TweenMove(end, duration).SetEase(_bumpEase).OnComplete(() => _bumpInProgress = false);
        }

        void OnRagdollCollision(RagdollCollisionData data)
        {
            // Nothing limits this to one push: a further contact after the press adds force again.
            if (_dynanometerValue is not { } value || _collisionForceCoreSystem is null || data.RagdollView?.RootJointView is not { } root) return;
            float t = Fraction(value, _minDynanometer, _maxDynanometer);
            // Uses the same fraction as the speed; with forces of 5 and 25, zone 3 gives 5 + 20 *
            // 0.5 = 15 times the direction.
            _collisionForceCoreSystem.ApplyForce(root, _ragdollHitForceDirection * (_ragdollHitMinForce + (_ragdollHitMaxForce - _ragdollHitMinForce) * t));
        }

        public void Release()
        {
            // The waits of PressAsync end with this token; the slide's tween does not use it.
            _cancellationTokenSource?.Cancel();
            _cancellationTokenSource?.Dispose();
            // A null source also makes OnPress refuse presses until the next Initialize.
            _cancellationTokenSource = null;
            if (_inputCoreSystem is not null && _onPress is not null) _inputCoreSystem.OnScreenInputStart -= _onPress;
            if (_onCollision is not null) _collisionDetectionCoreSystem.ReleaseHandlers(_onCollision, _handlers);
            _handlers = null;
            _sequenceRunning = false;
            if (_uiService is not null && _dynanometerScaleUIViewModel is not null)
                _uiService.TryCloseViewAsync<DynanometerScaleUIViewModel>(CancellationToken.None).Forget();
            _dynanometerScaleUIViewModel = null;
        }
    }
}
