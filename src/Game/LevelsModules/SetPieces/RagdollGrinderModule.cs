/*
 * Runs a grind clock while input is held and derives the visible motion from it. Initialize hooks
 * the input, instantiates the set of parts and notes the ragdoll's start position; the input
 * handlers switch _isHolding, without which Tick does nothing. A working Tick turns the clock into
 * progress from 0 to 1, serves the entries that are due, moves the ragdoll, turns the handle and,
 * at full time, sends the level event once. Serve moves parts that already exist in the container.
 * Release resets this state and cancels the token that stops slides still under way.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Engine.Tweening;
using VuvIrer.Level;
using VuvIrer.Messages;
using VuvIrer.Messages.Input;
using Quillfen.Utility;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>
/// The meat grinder: while a finger is held the ragdoll is drawn into the grinder, the handle turns and, at set
/// progress thresholds, ready-made body-part pieces come out of the mouth, slide and drop. Letting go early pauses
/// the grind and brings the hints back; the end of the grind is a level event.
/// </summary>
[Serializable]
public class RagdollGrinderModule : ILevelModule, ITickable, IProvidersDependency
{
    [Serializable]
    public class BodyPartsInstantiateData
    {
        /// <summary>
        /// Share of the full grind at which the entry is due. 0 is due on the first held frame; a
        /// value above 1 is never reached, as progress is clamped.
        /// </summary>
        public float Progress;
        /// <summary>
        /// Keys into the container's providers. Each key stands for one existing piece, so
        /// repeating a key moves that same piece again.
        /// </summary>
        public string[] Ids = Array.Empty<string>();
        /// <summary>
        /// Run state kept inside a serialized record. Release has to clear it, or the entry would
        /// be skipped at the next start.
        /// </summary>
        public bool Instantiated;

        public BodyPartsInstantiateData() { }

        public BodyPartsInstantiateData(float progress, params string[] ids)
        {
            Progress = progress;
            Ids = ids;
        }
    }

    [SerializeField] float _fullGrindTime = 5f;
    [SerializeReference] ITransformProvider? _ragdollTransformProvider;
    [SerializeReference] ITransformProvider? _endGrindPointProvider;
    [SerializeField] string _endGrindEventKey = "endGrind";
    [SerializeField] ComponentsProvidersContainerMono? _bodyPartsContainerPrefab;
    [SerializeReference] ITransformProvider? _containerParentProvider;
    [SerializeReference] ITransformProvider? _bodyPartInstantiatePointProvider;
    [SerializeField] BodyPartsInstantiateData[] _instantiatePoints = Array.Empty<BodyPartsInstantiateData>();
    [SerializeField] bool _overridePhysicMaterial;
    [SerializeField] PhysicMaterial? _physicMaterial;
    /// <summary>
    /// Half-width of the random offset on each axis: 0.1 spreads pieces from -0.1 to 0.1.
    /// </summary>
    [SerializeField] Vector3 _randomRanges;
    [SerializeField] Vector3 _pushMoveDirection;
    [SerializeField] float _pushMoveTime;
    [SerializeField] Vector3 _pushForceDirection;
    [SerializeField] float _minPushMultiplier = 1f;
    [SerializeField] float _maxPushMultiplier = 2f;
    [SerializeReference] ITransformProvider? _handleTransformProvider;
    [SerializeField] Vector3 _rotationAxis = new(1f, 0f, 0f);
    [SerializeField] float _rotationSpeed = 1f;

    [NonSerialized] bool _isHolding;
    [NonSerialized] float _grindTime;
    [NonSerialized] ComponentsProvidersContainer? _bodyPartsContainer;
    [NonSerialized] Vector3 _ragdollStartPos;
    [NonSerialized] CancellationTokenSource? _cancellationTokenSource;
    [NonSerialized] bool _grindComplete;
    /// <summary>
    /// Created once and kept, so that Release passes Stop the same delegates that Listen received.
    /// </summary>
    [NonSerialized] Action<InputMessageData>? _onInputStart, _onInputEnd;

    public RagdollGrinderModule() { }

    public RagdollGrinderModule(float fullGrindTime, ITransformProvider? ragdollTransform, ITransformProvider? endGrindPoint,
        ComponentsProvidersContainerMono? bodyPartsContainerPrefab, ITransformProvider? containerParent, ITransformProvider? instantiatePoint,
        BodyPartsInstantiateData[] instantiatePoints, ITransformProvider? handle, float rotationSpeed = 1f, Vector3? rotationAxis = null,
        Vector3 pushMoveDirection = default, float pushMoveTime = 0f, Vector3 pushForceDirection = default, Vector3 randomRanges = default,
        PhysicMaterial? physicMaterial = null)
    {
        _fullGrindTime = fullGrindTime;
        _ragdollTransformProvider = ragdollTransform;
        _endGrindPointProvider = endGrindPoint;
        _bodyPartsContainerPrefab = bodyPartsContainerPrefab;
        _containerParentProvider = containerParent;
        _bodyPartInstantiatePointProvider = instantiatePoint;
        _instantiatePoints = instantiatePoints ?? Array.Empty<BodyPartsInstantiateData>();
        _handleTransformProvider = handle;
        _rotationSpeed = rotationSpeed;
        _rotationAxis = rotationAxis ?? new Vector3(1f, 0f, 0f);
        _pushMoveDirection = pushMoveDirection;
        _pushMoveTime = pushMoveTime;
        _pushForceDirection = pushForceDirection;
        _randomRanges = randomRanges;
        _overridePhysicMaterial = physicMaterial is not null;
        _physicMaterial = physicMaterial;
    }

    public IEnumerable<IComponentsProvider?> Providers
    {
        get
        {
            yield return _handleTransformProvider;
            yield return _bodyPartInstantiatePointProvider;
            yield return _containerParentProvider;
            yield return _endGrindPointProvider;
            yield return _ragdollTransformProvider;
        }
    }

    public float FullGrindTime => _fullGrindTime;
    public float GrindTime => _grindTime;
    public bool GrindComplete => _grindComplete;
    public ComponentsProvidersContainer? BodyPartsContainer => _bodyPartsContainer;

    public void Initialize()
    {
        _isHolding = false;
        _grindTime = 0f;
        _grindComplete = false;
        HoldInput.Listen(_onInputStart ??= OnInputStart, _onInputEnd ??= OnInputEnd);
        _bodyPartsContainer = null;
        if (_bodyPartsContainerPrefab.IsAlive())
        {
            var parent = _containerParentProvider?.Component;
            var set = parent.IsAlive() ? EngineObject.Instantiate(_bodyPartsContainerPrefab!, parent) : EngineObject.Instantiate(_bodyPartsContainerPrefab!);
            _bodyPartsContainer = set.Container;
        }
        else Log.Error("RagdollGrinderModule: no body-parts set");
        var ragdoll = _ragdollTransformProvider?.Component;
        // The fixed origin for the ragdoll's whole path; Tick measures from here, not from where
        // the last frame left it.
        _ragdollStartPos = ragdoll.IsAlive() ? ragdoll!.Position : Vector3.Zero;
        _cancellationTokenSource?.Dispose();
        _cancellationTokenSource = new CancellationTokenSource();
    }

    public void Release()
    {
        _isHolding = false;
        _grindTime = 0f;
        _ragdollStartPos = Vector3.Zero;
        _grindComplete = false;
        _bodyPartsContainer = null;
        HoldInput.Stop(_onInputStart, _onInputEnd);
        foreach (var entry in _instantiatePoints ?? Array.Empty<BodyPartsInstantiateData>())
            if (entry is not null) entry.Instantiated = false;
        TokenSourceUtility.CancelAndDispose(ref _cancellationTokenSource);
    }

    void OnInputStart(InputMessageData message)
    {
        _isHolding = true;
        MessagesUtility.Invoke(MessageType.Interaction, new InteractionMessageData());
    }

    /// <summary>
    /// The clock is left alone, so the next hold goes on from the same progress. After the end of
    /// the grind, letting go sends nothing.
    /// </summary>
    void OnInputEnd(InputMessageData message)
    {
        _isHolding = false;
        if (!_grindComplete) MessagesUtility.Invoke(MessageType.ResetInteractions, new ResetInteractionsMessageData(true));
    }

    public void Tick()
    {
        if (!_isHolding || _grindComplete) return;
        float dt = Time.DeltaTime;
        _grindTime += dt;
        // With a full time of 5, 2 seconds of holding give 0.4, so entries at 0.25 and 0.4 are
        // due. A full time of zero or less gives 1 at once: all thresholds up to 1 are due and the
        // grind ends in the first held frame.
        float p = _fullGrindTime > 0f ? Math.Clamp(_grindTime / _fullGrindTime, 0f, 1f) : 1f;
        var entries = _instantiatePoints;
        if (entries is not null)
            for (int i = 0; i < entries.Length; i++)
            {
                var entry = entries[i];
                if (entry is null || entry.Instantiated || entry.Progress > p) continue;
                // One placed piece is enough to close the entry. An entry that placed none stays
                // open and is tried again on the next held frame.
                if (Serve(entry)) entry.Instantiated = true;
            }
        var ragdoll = _ragdollTransformProvider?.Component;
        var end = _endGrindPointProvider?.Component;
        // Computed afresh from the start point, so frame errors do not add up, and an end point
        // that moves is still met at progress 1.
        if (ragdoll.IsAlive() && end.IsAlive()) ragdoll!.Position = _ragdollStartPos + (end!.Position - _ragdollStartPos) * p;
        var handle = _handleTransformProvider?.Component;
        // A zero axis cannot be normalized and would spoil the rotation with NaN. The speed is in
        // degrees per second: 90 over a frame of 0.02 s turns the handle 1.8 degrees.
        if (handle.IsAlive() && _rotationAxis.LengthSquared() > 0f)
            handle!.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(_rotationAxis), _rotationSpeed * dt * MathF.PI / 180f);
        if (_grindTime >= _fullGrindTime)
        {
            // Set before the message goes out, so an input end handled during it already counts as
            // finished and does not reset the interactions.
            _grindComplete = true;
            MessagesUtility.Invoke(MessageType.LevelEvent, new LevelEventMessageData(_endGrindEventKey));
        }
    }

    /// <summary>
    /// Places the entry's pieces at the mouth and starts their slides; the result tells whether at
    /// least one was placed.
    /// </summary>
    bool Serve(BodyPartsInstantiateData entry)
    {
        bool served = false;
        var mouth = _bodyPartInstantiatePointProvider?.Component;
        var providers = _bodyPartsContainer?.Providers;
        foreach (var id in entry.Ids ?? Array.Empty<string>())
        {
            if (providers is null || id is null || !providers.TryGetValue(id, out var view) || !view.IsAlive())
            {
                Log.Error("No provider with id " + id);
                continue;
            }
            if (!view.TryGet<Rigidbody>(out var body)) return served;
            if (_overridePhysicMaterial && view.TryGet<Collider>(out var collider)) collider.SharedMaterial = _physicMaterial;
            var piece = body.Transform;
            var offset = new Vector3(Engine.RandomSource.Range(-_randomRanges.X, _randomRanges.X),
                Engine.RandomSource.Range(-_randomRanges.Y, _randomRanges.Y), Engine.RandomSource.Range(-_randomRanges.Z, _randomRanges.Z));
            // Without a live mouth the piece is scattered around the place it already has.
            piece.Position = (mouth.IsAlive() ? mouth!.Position : piece.Position) + offset;
            var slide = piece.TweenMove(piece.Position + _pushMoveDirection, _pushMoveTime);
            // Drawn now and captured for the end of the slide. One factor scales the whole vector,
            // so the strength varies but the direction does not.
            var push = _pushForceDirection * Engine.RandomSource.Range(_minPushMultiplier, _maxPushMultiplier);
            // The tween moves the piece until here; only then does physics take over. The body is
            // checked first because it may have been destroyed during the slide.
            slide.OnComplete(() =>
            {
                if (!body.IsAlive()) return;
                body.IsKinematic = false;
                body.AddForce(push, ForceMode.Impulse);
            });
            // Release cancels the token, which stops slides in progress. Callbacks of slides
            // already over remain registered, hence the IsActive check.
            _cancellationTokenSource?.Token.Register(() => { if (slide.IsActive) slide.Kill(); });
            served = true;
        }
        return served;
    }
}
