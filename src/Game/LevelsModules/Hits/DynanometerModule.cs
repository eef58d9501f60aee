/*
 * Turns one timed press into a zone number and uses it twice: for the speed of a weapon's motion
 * and for the size of the push the struck ragdoll gets. Initialize opens the scale, hooks the
 * weapon's collision handler and listens for input, using the services that Construct handed in. A
 * press runs through OnInputStart to PressAsync, which reads the zone, waits and then calls the
 * subclass's ProcessHitAsync; KickFeetModule answers with a tweened rotation. Contacts arrive
 * apart from that path, in OnRagdollCollision, and find the zone in _dynanometerValue. Release
 * cancels the shared token and clears the state for another Initialize.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Quillfen.Services;
using Quillfen.UI;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Messages;
using VuvIrer.Messages.Input;
using VuvIrer.UI;

namespace VuvIrer.LevelsModules.ComponentsProviders
{
    /// <summary>
    /// A strength test whose weapon comes from a provider: the scale opens at level start, the player's press stops
    /// its indicator, and after a delay the subclass moves the weapon; its first ragdoll contact knocks the ragdoll's
    /// root harder for a higher zone.
    /// </summary>
    [Serializable]
    public abstract class DynanometerModule : ILevelModule, IProvidersDependency
    {
        /// <summary>
        /// Fraction maps this range onto 0 to 1 in steps of 0.25: zone 1 gives 0, zone 2 gives (2 -
        /// 1) / 4 = 0.25 and zone 5 gives 1. Zones outside it are clamped.
        /// </summary>
        public const int MIN_DYNANOMETER = 1;
        public const int MAX_DYNANOMETER = 5;

        [SerializeReference] protected IComponentsViewProvider? _hitWeaponProvider;
        [SerializeField] bool _overrideUIScreenPos;
        [SerializeField] Vector2 _uiOverridenScreenPos = new(-214.55f, 368.2f);
        [SerializeField] DynanometerScaleUIView? _dynanometerScaleUIViewPrefab;
        /// <summary>
        /// Counted from the start of the weapon's motion, not from the press: with the default
        /// delays the scale begins to close 1 + 0.5 = 1.5 seconds after the press.
        /// </summary>
        [SerializeField] float _delayBeforeCloseUIAfterHit = 0.5f;
        [SerializeField] float _minForceMultiplier = 1f;
        [SerializeField] float _maxForceMultiplier = 5f;
        /// <summary>
        /// Used at its own length, not normalized, so its size scales the push together with the
        /// multipliers.
        /// </summary>
        [SerializeField] Vector3 _forceDirection;
        [SerializeField] float _delayBeforeHit = 1f;
        [SerializeField] bool _sendHitStartEvent;
        [SerializeField] string _hitStartEvent = "dynanometerHit";

        [NonSerialized] ICollisionDetectionCoreSystem? _collisionDetectionCoreSystem;
        [NonSerialized] IUIService? _uiService;
        [NonSerialized] CancellationTokenSource? _cancellationTokenSource;
        [NonSerialized] DynanometerScaleUIViewModel? _dynanometerScaleUIViewModel;
        [NonSerialized] bool _hitInProgress;
        /// <summary>
        /// Null until a press has read the scale; contacts before that have no strength and are
        /// ignored.
        /// </summary>
        [NonSerialized] int? _dynanometerValue;
        [NonSerialized] bool _hadCollision;
        [NonSerialized] CollisionHandler?[]? _handlers;
        [NonSerialized] Action<InputMessageData>? _onInputStart;
        [NonSerialized] Action<RagdollCollisionData>? _onCollision;

        protected DynanometerModule() { }

        protected DynanometerModule(IComponentsViewProvider? hitWeaponProvider, DynanometerScaleUIView? scalePrefab, Vector3 forceDirection,
            float minForceMultiplier = 1f, float maxForceMultiplier = 5f, float delayBeforeHit = 1f, float delayBeforeCloseUIAfterHit = 0.5f,
            bool sendHitStartEvent = false, string hitStartEvent = "dynanometerHit", Vector2? overridenScreenPos = null)
        {
            _hitWeaponProvider = hitWeaponProvider;
            _dynanometerScaleUIViewPrefab = scalePrefab;
            _forceDirection = forceDirection;
            _minForceMultiplier = minForceMultiplier;
            _maxForceMultiplier = maxForceMultiplier;
            _delayBeforeHit = delayBeforeHit;
            _delayBeforeCloseUIAfterHit = delayBeforeCloseUIAfterHit;
            _sendHitStartEvent = sendHitStartEvent;
            _hitStartEvent = hitStartEvent;
            if (overridenScreenPos is { } position)
            {
                _overrideUIScreenPos = true;
                _uiOverridenScreenPos = position;
            }
        }

        public int? DynanometerValue => _dynanometerValue;
        public DynanometerScaleUIViewModel? ScaleModel => _dynanometerScaleUIViewModel;
        public bool HitInProgress => _hitInProgress;
        public bool HadCollision => _hadCollision;

        public IEnumerable<IComponentsProvider?> Providers
        {
            get { yield return _hitWeaponProvider; }
        }

        /// <summary>The strength fraction of a zone: the weakest below 1, the strongest from 5.</summary>
        public static float Fraction(int value) => Math.Clamp((value - MIN_DYNANOMETER) / (float)(MAX_DYNANOMETER - MIN_DYNANOMETER), 0f, 1f);

        public void Construct(ICollisionDetectionCoreSystem collisionDetectionCoreSystem, IUIService uiService)
        {
            _collisionDetectionCoreSystem = collisionDetectionCoreSystem;
            _uiService = uiService;
        }

        public virtual void Initialize()
        {
            _dynanometerValue = null;
            _hitInProgress = false;
            _hadCollision = false;
            // Without a live handler no contact could be reported, so the method stops before it
            // opens the scale or listens for input.
            if (_hitWeaponProvider is null || !_hitWeaponProvider.TryGet<CollisionHandler>(out var handler) || !handler.IsAlive())
            {
                Log.Error("Error initializing DynanometerModule");
                return;
            }
            _cancellationTokenSource = new CancellationTokenSource();
            // Not awaited, but the method runs up to its first await at once, so the model field
            // is already filled when input is subscribed below.
            OpenScaleAsync(_cancellationTokenSource.Token).Forget();
            _onCollision ??= OnRagdollCollision;
            _handlers = new CollisionHandler?[] { handler };
            _collisionDetectionCoreSystem.InitializeHandlers(_onCollision, _handlers);
            _onInputStart ??= OnInputStart;
            // A second start without a release must not hear every press twice.
            MessagesUtility.Unsubscribe(MessageType.InputStart, _onInputStart);
            MessagesUtility.Subscribe(MessageType.InputStart, _onInputStart);
        }

        async Task OpenScaleAsync(CancellationToken token)
        {
            var model = new DynanometerScaleUIViewModel();
            if (_overrideUIScreenPos) model.OverridenScreenPosition = new Vector3(_uiOverridenScreenPos.X, _uiOverridenScreenPos.Y, 0f);
            // Stored before the view has opened, so that a Release during the opening still knows
            // there is a view to close.
            _dynanometerScaleUIViewModel = model;
            if (_uiService is null) return;
            await _uiService.OpenViewAsync(_dynanometerScaleUIViewPrefab, model, token, tryUseFade: true, asPopup: false);
            if (token.IsCancellationRequested) return;
            model.StartIndicator?.Invoke();
        }

        void OnInputStart(InputMessageData message)
        {
            // Held from the reading of the scale until the weapon's motion ends, so a press in
            // that time changes neither the zone nor the running hit.
            if (_hitInProgress) return;
            PressAsync().Forget();
        }

        async Task PressAsync()
        {
            var model = _dynanometerScaleUIViewModel;
            if (model is null) return;
            // The scale cannot be read yet, so the press is dropped before _hitInProgress is set
            // and a later press can try again.
            if (model.StopIndicator is null)
            {
                _dynanometerValue = null;
                return;
            }
            int value = model.StopIndicator();
            // Stored before the delay, so a contact that comes before the weapon moves already has
            // a strength.
            _dynanometerValue = value;
            _hitInProgress = true;
            MessagesUtility.Invoke(MessageType.Interaction, new InteractionMessageData());
            if (_sendHitStartEvent) MessagesUtility.InvokeEvent(_hitStartEvent);
            _cancellationTokenSource ??= new CancellationTokenSource();
            // Copied once, because Release empties the field and disposes the source, while this
            // copy still tells that the run was cancelled.
            var token = _cancellationTokenSource.Token;
            try
            {
                await Wait.Seconds(_delayBeforeHit, token);
                // Left to run beside the motion, so a slow motion does not hold the scale open.
                CloseScaleAfterHitAsync(token).Forget();
                await ProcessHitAsync(value, token);
            }
            catch (OperationCanceledException) { return; }
            // A release in between has already cleared the flag for the next start.
            if (!token.IsCancellationRequested) _hitInProgress = false;
        }

        async Task CloseScaleAfterHitAsync(CancellationToken token)
        {
            try
            {
                await Wait.Seconds(_delayBeforeCloseUIAfterHit, token);
                if (_uiService is not null) await _uiService.TryCloseViewAsync<DynanometerScaleUIViewModel>(token);
            }
            catch (OperationCanceledException) { return; }
            if (!token.IsCancellationRequested) _dynanometerScaleUIViewModel = null;
        }

        /// <summary>The weapon's motion toward the ragdoll; the next press counts only once it has ended.</summary>
        protected abstract Task ProcessHitAsync(int dynanometerValue, CancellationToken cancellationToken);

        void OnRagdollCollision(RagdollCollisionData data)
        {
            // One push per run: contacts before the press or after the first push end here.
            if (_hadCollision || _dynanometerValue is not { } value) return;
            if (data.RagdollView?.RootJointView is not { } root || !root.IsAlive() || root.Rigidbody is not { } body || !body.IsAlive()) return;
            float t = Fraction(value);
            // Linear between the two multipliers: with the defaults, zone 2 gives 1 + (5 - 1) *
            // 0.25 = 2 times _forceDirection.
            body.AddForce(_forceDirection * (_minForceMultiplier + (_maxForceMultiplier - _minForceMultiplier) * t), ForceMode.Impulse);
            // Set last, so a contact without a live root body does not use up the single push.
            _hadCollision = true;
        }

        public virtual void Release()
        {
            var source = _cancellationTokenSource;
            // The field is emptied before Cancel, because cancelling can run waiting code at once,
            // and that code must not find the old source.
            _cancellationTokenSource = null;
            source?.Cancel();
            source?.Dispose();
            _hitInProgress = false;
            _dynanometerValue = null;
            _hadCollision = false;
            if (_onInputStart is not null) MessagesUtility.Unsubscribe(MessageType.InputStart, _onInputStart);
            if (_onCollision is not null && _handlers is not null) _collisionDetectionCoreSystem.ReleaseHandlers(_onCollision, _handlers);
            _handlers = null;
            // The run's own token is already cancelled here, so the closing is given one that
            // never is.
            if (_uiService is not null && _dynanometerScaleUIViewModel is not null)
                _uiService.TryCloseViewAsync<DynanometerScaleUIViewModel>(CancellationToken.None).Forget();
            _dynanometerScaleUIViewModel = null;
        }
    }

    /// <summary>The strength test's kick: a foot turns about its local z axis to a set angle, faster for a higher zone.</summary>
    [Serializable]
    public class KickFeetModule : DynanometerModule
    {
        [SerializeField] float _targetZRotation;
        [SerializeField] bool _clockwise;
        [SerializeField] float _minSpeed;
        [SerializeField] float _maxSpeed;
        [SerializeField] Ease _ease = Ease.Unset;

        public KickFeetModule() { }

        public KickFeetModule(IComponentsViewProvider? foot, DynanometerScaleUIView? scalePrefab, Vector3 forceDirection, float targetZRotation,
            float minSpeed, float maxSpeed, bool clockwise = false, Ease ease = Ease.Unset, float minForceMultiplier = 1f, float maxForceMultiplier = 5f,
            float delayBeforeHit = 1f, float delayBeforeCloseUIAfterHit = 0.5f, bool sendHitStartEvent = false)
            : base(foot, scalePrefab, forceDirection, minForceMultiplier, maxForceMultiplier, delayBeforeHit, delayBeforeCloseUIAfterHit, sendHitStartEvent)
        {
            _targetZRotation = targetZRotation;
            _minSpeed = minSpeed;
            _maxSpeed = maxSpeed;
            _clockwise = clockwise;
            _ease = ease;
        }

        public IComponentsViewProvider? FootProvider => _hitWeaponProvider;

        /// <summary>
        /// The signed turn in degrees from <paramref name="current"/> to <paramref name="target"/>: the shorter way
        /// (a tie turns positive), or always the positive way when <paramref name="clockwise"/>.
        /// </summary>
        public static float Turn(float current, float target, bool clockwise)
        {
            // The remainder keeps the sign of the target, so a negative one is lifted into 0 to
            // 360: -90 becomes 270.
            float a = target % 360f;
            if (a < 0f) a += 360f;
            // p is the way up and n the way down, each lifted by 360 when negative; this needs
            // current in 0 to 360. From 350 to 10, p = -340 + 360 = 20 and n = 340, so the turn is
            // 20.
            float p = a - current;
            if (a < current) p += 360f;
            float n = current - a;
            if (current < a) n += 360f;
            // From 10 to 350, p is 340 and n is 20, so the result is -20, or 340 when clockwise.
            // For a half turn both are 180 and p is returned.
            return p > n && !clockwise ? -n : p;
        }

        protected override async Task ProcessHitAsync(int dynanometerValue, CancellationToken cancellationToken)
        {
            if (_hitWeaponProvider is null || !_hitWeaponProvider.TryGet<Transform>(out var foot) || !foot.IsAlive()) return;
            var euler = foot.LocalEulerAngles;
            float d = Turn(euler.Z, _targetZRotation, _clockwise);
            // Degrees per second: with speeds of 90 to 450, zone 3 gives 90 + 360 * 0.5 = 270, so
            // a 90 degree turn takes a third of a second.
            float speed = _minSpeed + (_maxSpeed - _minSpeed) * Fraction(dynanometerValue);
            float duration;
            if (speed > 0f) duration = MathF.Abs(d) / speed;
            else
            {
                Log.Error("Kick speed must be above 0");
                duration = 0f;
            }
            // The angles themselves are tweened, so a turn past 180° goes the way it was asked to.
            var tween = foot.TweenLocalRotate(new Vector3(euler.X, euler.Y, euler.Z + d), duration, RotateMode.FastBeyond360).SetEase(_ease);
            // Holds ProcessHitAsync open until the foot has arrived, which keeps _hitInProgress
            // set for the whole turn.
            await tween.WaitForCompletion(cancellationToken);
        }
    }
}
