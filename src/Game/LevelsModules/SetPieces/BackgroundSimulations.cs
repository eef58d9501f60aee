/*
 * Runs four ambient level effects: a drifting balloon, a sawing and cutting knife, objects
 * crossing the view, and an object that swells while it shakes. The knife uses tween sequences and
 * waits for a level event; the other three are async loops that wait on a FrameLoop and are
 * stopped through a CancellationTokenSource. Except for the swelling, Invoke hands a cached stop
 * method to CancelData, and Release calls that CancelData and then the stop method itself. The
 * swelling needs Initialize before Invoke, because its token source is created there.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Quillfen.Utility;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Messages;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>A balloon drifting in endless small random steps inside a box around where it started.</summary>
[Serializable]
public class BalloonMoveSimulationAction : ILevelAction, ILevelReleasable, IProvidersDependency
{
    // A step that would not move at all still takes a frame, so a balloon pinned in a corner of its box never
    // chains steps inside one frame.
    const float ShortestStep = 0.02f;

    [SerializeReference] ITransformProvider? _balloonProvider;
    [SerializeField] CancelData _cancelData = new();
    /// <summary>
    /// Lowest and highest x offset from the start position, not world coordinates; X must not
    /// exceed Y, or Math.Clamp throws in ClampOffset.
    /// </summary>
    [SerializeField] Vector2 _horizontalRange = new(-0.2f, 0.2f);
    [SerializeField] Vector2 _verticalRange = new(-0.1f, 0.3f);
    [SerializeField] float _minSpeed = 2f;
    [SerializeField] float _maxSpeed = 3f;
    [SerializeField] float _randomVariation = 0.05f;
    [SerializeField] Ease _movementEase = Ease.InOutSine;

    [NonSerialized] Transform? _balloon;
    /// <summary>
    /// Read again at each successful Invoke, so a second Invoke centres the box on wherever the
    /// balloon has drifted to.
    /// </summary>
    [NonSerialized] Vector3 _startPosition;
    /// <summary>
    /// Offset from _startPosition at which the last finished step ended; the next step varies
    /// around it.
    /// </summary>
    [NonSerialized] Vector3 _currentOffset;
    [NonSerialized] Vector3 _nextOffset;
    [NonSerialized] CancellationTokenSource? _tokenSource;
    [NonSerialized] FrameLoop? _frames;
    [NonSerialized] Action? _stop;

    public BalloonMoveSimulationAction() { }

    public BalloonMoveSimulationAction(ITransformProvider balloon, CancelData? cancelData = null)
    {
        _balloonProvider = balloon;
        _cancelData = cancelData ?? new CancelData();
    }

    public IEnumerable<IComponentsProvider?> Providers { get { yield return _balloonProvider; } }

    public Vector3 StartPosition => _startPosition;

    public void Invoke(LevelExecutionData executionData)
    {
        _balloon = _balloonProvider?.Component;
        if (!_balloon.IsAlive())
        {
            Log.Error("BalloonMoveSimulationAction: no balloon");
            return;
        }
        _startPosition = _balloon!.Position;
        // This is not applied to the transform. It seeds the first step, so the balloon glides
        // from its start to a point near this offset instead of jumping there.
        _currentOffset = GetInitialRandomOffset();
        // The run before has to be cancelled before a new one begins, or two loops would write the
        // same balloon's position and share one FrameLoop.
        StopSimulation();
        _tokenSource = new CancellationTokenSource();
        Drift(_balloon, _tokenSource.Token).Forget();
        _cancelData ??= new CancelData();
        _cancelData.Initialize(_stop ??= StopSimulation);
    }

    public Vector3 GetInitialRandomOffset() =>
        new(RandomSource.Range(_horizontalRange.X, _horizontalRange.Y), RandomSource.Range(_verticalRange.X, _verticalRange.Y), 0f);

    /// <summary>
    /// Gives a new offset near the current one without storing it; Drift stores it once the step is
    /// done. With the default ranges, x = 0.18 plus a variation of 0.05 gives 0.23, which is
    /// clamped to 0.2.
    /// </summary>
    public Vector3 ClampOffset()
    {
        float x = _currentOffset.X + RandomSource.Range(-_randomVariation, _randomVariation);
        float y = _currentOffset.Y + RandomSource.Range(-_randomVariation, _randomVariation);
        return new Vector3(Math.Clamp(x, _horizontalRange.X, _horizontalRange.Y), Math.Clamp(y, _verticalRange.X, _verticalRange.Y), 0f);
    }

    // Steps are a frame or two long, so each is eased here on one reusable frame wait rather than by a new tween
    // per step, which cost an allocation every frame for as long as the level ran.
    async Task Drift(Transform balloon, CancellationToken token)
    {
        _frames ??= new FrameLoop();
        while (true)
        {
            _nextOffset = ClampOffset();
            var from = balloon.Position;
            var target = _startPosition + _nextOffset;
            float speed = RandomSource.Range(_minSpeed, _maxSpeed);
            // Time is distance over speed with a floor: 0.1 units at speed 2 take 0.05 s, while
            // 0.01 units would take 0.005 s and are raised to 0.02 s. A speed of zero or less also
            // gets the floor, which avoids the division.
            float duration = MathF.Max(ShortestStep, speed > 0f ? Vector3.Distance(from, target) / speed : ShortestStep);
            float elapsed = 0f;
            while (elapsed < duration)
            {
                await _frames.NextFrame(token);
                // The balloon may be destroyed during the wait, so it is tested again before its
                // position is written.
                if (!balloon.IsAlive()) return;
                elapsed += Time.DeltaTime;
                balloon.Position = Vector3.Lerp(from, target, Easing.Evaluate(_movementEase, elapsed / duration));
            }
            _currentOffset = _nextOffset;
        }
    }

    public void StopSimulation()
    {
        TokenSourceUtility.CancelAndDispose(ref _tokenSource);
    }

    public void Release()
    {
        _cancelData?.Release();
        // Called directly as well, so the drift ends whatever the cancel rule is set to do.
        StopSimulation();
    }
}

/// <summary>
/// A knife that saws in place until a level event starts the cut, then moves to the cut start and cuts along its
/// local z with a small up-and-down motion, and says when it is done.
/// </summary>
[Serializable]
public class CutKnifeSimulationAction : ILevelAction, ILevelReleasable, IProvidersDependency
{
    // Below this cut length the up-and-down term has no defined phase: the cut goes straight.
    const float FlatCut = 1e-5f;

    [SerializeReference] ITransformProvider? _knifeTransformProvider;
    [SerializeReference] ITransformProvider? _startCutPositionProvider;
    [SerializeField] CancelData _cancelData = new();
    /// <summary>
    /// Added to the world position, so the saw stroke does not follow the knife's own rotation.
    /// </summary>
    [SerializeField] Vector3 _preCuttingOffset = new(0f, -0.1f, -0.2f);
    [SerializeField] float _preCutDuration = 0.3f;
    [SerializeField] Ease _preCutEase = Ease.Unset;
    [SerializeField] LoopType _preCutLoopType = LoopType.Restart;
    [SerializeField] Ease _startEase = Ease.Unset;
    [SerializeField] string? _startCutEventKey;
    [SerializeField] float _startCutDuration = 0.2f;
    [SerializeField] float _cutMoveDuration = 0.5f;
    [SerializeField] float _moveZOffset;
    [SerializeField] Ease _sinusoidalEase = Ease.Unset;
    [SerializeField] float _upDownMultiplier = 0.005f;
    /// <summary>
    /// The pause between arriving at the cut start and the cut itself; nothing waits after the cut.
    /// </summary>
    [SerializeField] float _cutEndDelay = 0.5f;
    /// <summary>
    /// Counts half waves, since the phase is multiplied by pi: 2 gives one rise and one fall over
    /// the cut length, and 0 keeps the height unchanged.
    /// </summary>
    [SerializeField] int _sinusoidalCycles;
    [SerializeField] string _sinusoidalCycleEventFormat = "cycleEnd{0}";
    [SerializeField] string _endCutEvent = "EndCut";

    [NonSerialized] Transform? _knife;
    [NonSerialized] Sequence? _strokeTween;
    [NonSerialized] Sequence? _cutSequence;
    [NonSerialized] Action<LevelEventMessageData>? _onLevelEvent;
    [NonSerialized] Action? _stop;
    /// <summary>
    /// Local position when StartCut was called, before the move to the cut start. The cut returns
    /// to its x and ends at its z plus _moveZOffset.
    /// </summary>
    [NonSerialized] Vector3 _cutFrom;
    /// <summary>
    /// Local position at the moment the cut tween starts, which is where the approach left the
    /// knife.
    /// </summary>
    [NonSerialized] Vector3 _cutStepFrom;

    public CutKnifeSimulationAction() { }

    public CutKnifeSimulationAction(ITransformProvider knife, ITransformProvider startCutPosition, string startCutEventKey,
        float moveZOffset = 0f, int sinusoidalCycles = 0, float upDownMultiplier = 0.005f, float cutMoveDuration = 0.5f,
        float cutEndDelay = 0.5f, float startCutDuration = 0.2f, string endCutEvent = "EndCut", CancelData? cancelData = null)
    {
        _knifeTransformProvider = knife;
        _startCutPositionProvider = startCutPosition;
        _startCutEventKey = startCutEventKey;
        _moveZOffset = moveZOffset;
        _sinusoidalCycles = sinusoidalCycles;
        _upDownMultiplier = upDownMultiplier;
        _cutMoveDuration = cutMoveDuration;
        _cutEndDelay = cutEndDelay;
        _startCutDuration = startCutDuration;
        _endCutEvent = endCutEvent;
        _cancelData = cancelData ?? new CancelData();
    }

    public IEnumerable<IComponentsProvider?> Providers
    {
        get
        {
            yield return _knifeTransformProvider;
            yield return _startCutPositionProvider;
        }
    }

    /// <summary>Kept with the level data; nothing reads it.</summary>
    public string SinusoidalCycleEventFormat => _sinusoidalCycleEventFormat;

    public bool Sawing => _strokeTween is { IsActive: true };

    public void Invoke(LevelExecutionData executionData)
    {
        _onLevelEvent ??= OnLevelEvent;
        // Unsubscribing first keeps one subscription however often the action is invoked;
        // otherwise one event would start several cuts.
        MessagesUtility.Unsubscribe(MessageType.LevelEvent, _onLevelEvent);
        MessagesUtility.Subscribe(MessageType.LevelEvent, _onLevelEvent);
        _cancelData ??= new CancelData();
        _cancelData.Initialize(_stop ??= StopSimulation);
        StartPreCut();
    }

    public void StartPreCut()
    {
        _knife = _knifeTransformProvider?.Component;
        if (!_knife.IsAlive())
        {
            Log.Error("CutKnifeSimulationAction: no knife");
            return;
        }
        var p = _knife!.Position;
        var stroke = Tweens.Sequence();
        // One stroke goes out by the offset and back to p, so at the default 0.3 s each way a full
        // pass takes 0.6 s. It repeats until the start event or StopSimulation kills it.
        stroke.Append(_knife.TweenMove(p + _preCuttingOffset, _preCutDuration).SetEase(_preCutEase));
        stroke.Append(_knife.TweenMove(p, _preCutDuration).SetEase(_preCutEase));
        stroke.SetLoops(-1, _preCutLoopType);
        _strokeTween = stroke;
    }

    public void OnLevelEvent(LevelEventMessageData message)
    {
        // Other level events pass through here too; the key must match exactly, including case.
        if (message is null || !string.Equals(message.EventKey, _startCutEventKey, StringComparison.Ordinal)) return;
        // The stroke must end before the cut is built, or both would move the knife at once.
        if (_strokeTween is { IsActive: true }) _strokeTween.Kill();
        _strokeTween = null;
        StartCut();
    }

    public void StartCut()
    {
        // Lets StartCut run without StartPreCut, which otherwise sets the knife.
        _knife ??= _knifeTransformProvider?.Component;
        var start = _startCutPositionProvider?.Component;
        if (!_knife.IsAlive()) return;
        var knife = _knife!;
        _cutFrom = knife.LocalPosition;
        var sequence = Tweens.Sequence();
        // Without a live start object the approach is left out, and the knife cuts from where it
        // is after the pause.
        if (start.IsAlive())
        {
            sequence.Append(knife.TweenMove(start!.Position, _startCutDuration).SetEase(_startEase));
            // Join runs the turn alongside the move, so the knife arrives already facing the cut
            // direction.
            sequence.Join(knife.TweenRotate(start.EulerAngles, _startCutDuration, RotateMode.Fast).SetEase(_startEase));
        }
        sequence.AppendInterval(_cutEndDelay);
        // The starting point has to be read in OnStart: while the sequence is being built, the
        // approach has not moved the knife yet.
        sequence.Append(Tweens.To(0f, 1f, _cutMoveDuration, CutStep).SetEase(_sinusoidalEase).OnStart(() =>
        {
            if (_knife.IsAlive()) _cutStepFrom = _knife!.LocalPosition;
        }));
        // Sent on completion; a sequence killed by StopSimulation does not announce an end.
        sequence.OnComplete(() => SendEvent(_endCutEvent));
        _cutSequence = sequence;
    }

    // One update of the cut, from where the knife arrived back to its own x and its own z plus the cut length: x and
    // z follow the tween, y is raised by the wave (the tween's y is ignored).
    void CutStep(float t)
    {
        if (!_knife.IsAlive()) return;
        var local = _knife!.LocalPosition;
        float x = _cutStepFrom.X + (_cutFrom.X - _cutStepFrom.X) * t;
        // With _cutFrom.Z = 1, arrival at 0.4 and an offset of 2, z runs from 0.4 to 3 and is 1.7
        // at t = 0.5.
        float z = _cutStepFrom.Z + (_cutFrom.Z + _moveZOffset - _cutStepFrom.Z) * t;
        float y = local.Y;
        // The wave is a speed added to the current height frame by frame, not a height of its own.
        // With those numbers and 2 cycles, the phase at t = 0.5 is 0.7 / 2 * 2 * pi, its sine
        // about 0.81, so y rises at 0.81 * _upDownMultiplier per second.
        if (MathF.Abs(_moveZOffset) >= FlatCut)
            y += Time.DeltaTime * _upDownMultiplier * MathF.Sin((z - _cutFrom.Z) / _moveZOffset * _sinusoidalCycles * MathF.PI);
        _knife.LocalPosition = new Vector3(x, y, z);
    }

    /// <summary>
    /// While subscribed, this object receives its own event as well, so _endCutEvent must differ
    /// from _startCutEventKey or the end of a cut would start another.
    /// </summary>
    public void SendEvent(string eventKey) => MessagesUtility.Invoke(MessageType.LevelEvent, new LevelEventMessageData(eventKey));

    /// <summary>
    /// Leaves the level event subscription alone; Release removes it.
    /// </summary>
    public void StopSimulation()
    {
        if (_strokeTween is { IsActive: true }) _strokeTween.Kill();
        if (_cutSequence is { IsActive: true }) _cutSequence.Kill();
        _strokeTween = null;
        _cutSequence = null;
    }

    public void Release()
    {
        _cancelData?.Release();
        StopSimulation();
        if (_onLevelEvent is not null) MessagesUtility.Unsubscribe(MessageType.LevelEvent, _onLevelEvent);
    }
}

/// <summary>Objects from templates flying across the view in one direction: a batch at once, then one now and then.</summary>
[Serializable]
public class ObjectsFlyingBySimulationAction : ILevelAction, ILevelReleasable, IProvidersDependency
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        TopToBottom = 2,
        BottomToTop = 3,
    }

    const int MaxKept = 20;

    [SerializeField] Transform?[] _prefabs = Array.Empty<Transform?>();
    [SerializeReference] ITransformProvider? _objectsParent;
    /// <summary>
    /// Seconds between two spawns despite the name, so larger values send fewer objects.
    /// </summary>
    [SerializeField] float _minSpawnFrequency = 0.5f;
    [SerializeField] float _maxSpawnFrequency = 2f;
    /// <summary>
    /// Passed to the pools, one per template, with negatives raised to zero; the spawning code does
    /// not compare it with the number in flight.
    /// </summary>
    [SerializeField] int _maxCount = 20;
    /// <summary>
    /// In viewport units, where the view spans 0 to 1: 0.1 lies a tenth of the view beyond its
    /// edge.
    /// </summary>
    [SerializeField] float _viewportOffsetOutsideScreenToSpawn = 0.1f;
    [SerializeReference] ITransformProvider? _zPositionTarget;
    [SerializeField] float _zMinOffset;
    [SerializeField] float _zMaxOffset;
    [SerializeField] bool _overrideStartRotation;
    [SerializeField] Vector3 _startRotation;
    [SerializeField] float _minSpeed = 3f;
    [SerializeField] float _maxSpeed = 7f;
    [SerializeField] Direction _direction = Direction.RightToLeft;
    [SerializeField] int _minInitialObjects = 3;
    [SerializeField] int _maxInitialObjects = 10;
    [SerializeField] CancelData _cancelData = new();

    /// <summary>
    /// Gates the timed spawns; flights already under way are moved whether or not it is set.
    /// </summary>
    [NonSerialized] bool _flying;
    [NonSerialized] Camera? _camera;
    [NonSerialized] Dictionary<Transform, ComponentPool<Transform>>? _pools;
    [NonSerialized] List<Transform>? _templates;
    [NonSerialized] CancellationTokenSource? _tokenSource;
    [NonSerialized] FrameLoop? _frames;
    [NonSerialized] float _untilNextSpawn;
    [NonSerialized] Action? _stop;
    /// <summary>
    /// Runs in step with _flights: entry i of both describes one object, so adds and removals must
    /// be made to both.
    /// </summary>
    [NonSerialized] readonly List<Transform> _inFlight = new();
    [NonSerialized] readonly List<Flight> _flights = new();

    // One straight flight, kept beside its instance in the in-flight list (same index).
    struct Flight
    {
        /// <summary>
        /// Kept with the flight so the instance goes back to the pool it came from, even after
        /// another Invoke has replaced _pools.
        /// </summary>
        public ComponentPool<Transform> Pool;
        public Vector3 From, To;
        public float Duration, Elapsed;
    }

    public ObjectsFlyingBySimulationAction() { }

    public ObjectsFlyingBySimulationAction(Transform?[] prefabs, ITransformProvider? parent, ITransformProvider? zTarget,
        Direction direction = Direction.RightToLeft, float zMinOffset = 0f, float zMaxOffset = 0f, int minInitialObjects = 3,
        int maxInitialObjects = 10, float minSpeed = 3f, float maxSpeed = 7f, float minSpawnFrequency = 0.5f, float maxSpawnFrequency = 2f,
        bool overrideStartRotation = false, Vector3 startRotation = default, CancelData? cancelData = null)
    {
        _prefabs = prefabs ?? Array.Empty<Transform?>();
        _objectsParent = parent;
        _zPositionTarget = zTarget;
        _direction = direction;
        _zMinOffset = zMinOffset;
        _zMaxOffset = zMaxOffset;
        _minInitialObjects = minInitialObjects;
        _maxInitialObjects = maxInitialObjects;
        _minSpeed = minSpeed;
        _maxSpeed = maxSpeed;
        _minSpawnFrequency = minSpawnFrequency;
        _maxSpawnFrequency = maxSpawnFrequency;
        _overrideStartRotation = overrideStartRotation;
        _startRotation = startRotation;
        _cancelData = cancelData ?? new CancelData();
    }

    public IEnumerable<IComponentsProvider?> Providers
    {
        get
        {
            yield return _objectsParent;
            yield return _zPositionTarget;
        }
    }

    /// <summary>The instances flying now.</summary>
    public IReadOnlyList<Transform> InFlight => _inFlight;

    public void Invoke(LevelExecutionData executionData)
    {
        _camera = executionData?.Camera;
        _cancelData ??= new CancelData();
        _cancelData.Initialize(_stop ??= CancelFly);
        // Must come before the check below, because it fills _templates.
        InitializePools();
        if (_templates is null || _templates.Count == 0 || !_camera.IsAlive())
        {
            Log.Error("ObjectsFlyingBySimulationAction: " + (_camera.IsAlive() ? "no template to fly" : "no level camera"));
            return;
        }
        _flying = true;
        SpawnInitialObjects();
        StartSpawning();
        // One loop moves every flight and counts down to the next one, so a flight sent costs no tween or closure.
        if (_tokenSource is { IsCancellationRequested: false }) return;
        _tokenSource?.Dispose();
        _tokenSource = new CancellationTokenSource();
        Fly(_tokenSource.Token).Forget();
    }

    public void InitializePools()
    {
        _pools = new Dictionary<Transform, ComponentPool<Transform>>();
        _templates = new List<Transform>();
        var parent = _objectsParent?.Component;
        foreach (var prefab in _prefabs ?? Array.Empty<Transform?>())
        {
            if (!prefab.IsAlive()) continue;
            // A prefab listed twice is entered twice but shares one pool, so it is drawn twice as
            // often.
            _templates.Add(prefab!);
            if (!_pools.ContainsKey(prefab!))
                _pools[prefab!] = new ComponentPool<Transform>(prefab!, parent, Math.Max(0, _maxCount), MaxKept);
        }
    }

    public void SpawnInitialObjects()
    {
        int count = RandomSource.Range(_minInitialObjects, _maxInitialObjects);
        for (int i = 0; i < count; i++) SpawnAndMoveObject(true);
    }

    /// <summary>
    /// Sets the countdown and spawns nothing itself; Fly does that when the countdown runs out.
    /// </summary>
    public void StartSpawning()
    {
        if (!_flying) return;
        _untilNextSpawn = RandomSource.Range(_minSpawnFrequency, _maxSpawnFrequency);
    }

    async Task Fly(CancellationToken token)
    {
        _frames ??= new FrameLoop();
        while (true)
        {
            await _frames.NextFrame(token);
            // Flights move on scaled time, and before any spawn, so a new object gets its first
            // move on the next frame.
            MoveFlights(Time.DeltaTime);
            // The gap between flights runs on real time, so a slowed game still sends them at the same pace.
            if (!_flying) continue;
            _untilNextSpawn -= Time.UnscaledDeltaTime;
            if (_untilNextSpawn > 0f) continue;
            // At most one object per frame: the countdown is drawn afresh, so time overrun in a
            // long frame is not made up.
            SpawnAndMoveObject(false);
            StartSpawning();
        }
    }

    void MoveFlights(float deltaTime)
    {
        for (int i = 0; i < _flights.Count; i++)
        {
            var instance = _inFlight[i];
            var flight = _flights[i];
            // A destroyed instance skips the pool and is just dropped from both lists.
            if (instance.IsAlive())
            {
                flight.Elapsed += deltaTime;
                // Written as a negation so that a duration of 0 counts as arrived and never
                // reaches the division below.
                bool arrived = !(flight.Elapsed < flight.Duration);
                instance.Position = arrived ? flight.To : Vector3.Lerp(flight.From, flight.To, flight.Elapsed / flight.Duration);
                if (!arrived)
                {
                    // Flight is a struct, so the advanced copy has to be written back or Elapsed
                    // would stay at its old value.
                    _flights[i] = flight;
                    continue;
                }
                flight.Pool.Release(instance);
            }
            _flights.RemoveAt(i);
            _inFlight.RemoveAt(i);
            // RemoveAt moves the next flight into slot i; stepping back keeps it from missing this
            // frame's move.
            i--;
        }
    }

    public void SpawnAndMoveObject(bool isInitial)
    {
        if (_templates is null || _templates.Count == 0 || _pools is null || !_camera.IsAlive()) return;
        var template = _templates[RandomSource.Range(0, _templates.Count)];
        var pool = _pools[template];
        var instance = pool.Get();
        var zTarget = _zPositionTarget?.Component;
        float targetZ = zTarget.IsAlive() ? zTarget!.Position.Z : 0f;
        // Distance between camera and target plane measured along world z, which fits a camera
        // looking along that axis. Without a live z target the plane lies at z = 0.
        float depth = MathF.Abs(_camera!.Transform.Position.Z - targetZ);
        var start = isInitial ? new Vector2(RandomSource.Value, RandomSource.Value) : GetViewportSpawnPosition();
        float offset = RandomSource.Range(_zMinOffset, _zMaxOffset);
        // The sign is drawn separately, so offsets from 1 to 2 put objects 1 to 2 units before or
        // behind the target, with none closer than 1.
        float z = targetZ + (RandomSource.Value > 0.5f ? -offset : offset);
        var from = _camera.ViewportToWorldPoint(new Vector3(start, depth));
        // x and y come from the target plane and just z is shifted, so the spread in depth does
        // not alter the path's world x and y.
        instance.Position = new Vector3(from.X, from.Y, z);
        // The angles are held in degrees and this call takes radians in the order yaw (y), pitch
        // (x), roll (z).
        if (_overrideStartRotation) instance.LocalRotation = Quaternion.CreateFromYawPitchRoll(
            _startRotation.Y * MathF.PI / 180f, _startRotation.X * MathF.PI / 180f, _startRotation.Z * MathF.PI / 180f);
        var target = GetViewportTargetPosition(start);
        var to = _camera.ViewportToWorldPoint(new Vector3(target, depth));
        var end = new Vector3(to.X, to.Y, z);
        float speed = RandomSource.Range(_minSpeed, _maxSpeed);
        // Start and end share one z, so the flat distance is the whole path: 14 units at speed 7
        // take 2 s. A speed of zero or less gives 0, and the object goes to its end on its first
        // move.
        float distance = Vector2.Distance(new Vector2(instance.Position.X, instance.Position.Y), new Vector2(end.X, end.Y));
        float duration = speed > 0f ? distance / speed : 0f;
        _inFlight.Add(instance);
        _flights.Add(new Flight { Pool = pool, From = instance.Position, To = end, Duration = duration });
    }

    public Vector2 GetViewportSpawnPosition()
    {
        float o = _viewportOffsetOutsideScreenToSpawn;
        return _direction switch
        {
            Direction.LeftToRight => new Vector2(-o, RandomSource.Value),
            Direction.RightToLeft => new Vector2(1f + o, RandomSource.Value),
            Direction.TopToBottom => new Vector2(RandomSource.Value, 1f + o),
            _ => new Vector2(RandomSource.Value, -o),
        };
    }

    /// <summary>
    /// Changes the axis of travel and keeps the other, so paths run straight across the view. With
    /// an offset of 0.1, RightToLeft turns (1.1, 0.4) into (-0.1, 0.4); an initial object at x =
    /// 0.5 has just the rest of the way to go.
    /// </summary>
    public Vector2 GetViewportTargetPosition(Vector2 viewportSpawnPos)
    {
        float o = _viewportOffsetOutsideScreenToSpawn;
        return _direction switch
        {
            Direction.LeftToRight => viewportSpawnPos with { X = 1f + o },
            Direction.RightToLeft => viewportSpawnPos with { X = -o },
            Direction.TopToBottom => viewportSpawnPos with { Y = -o },
            _ => viewportSpawnPos with { Y = 1f + o },
        };
    }

    /// <summary>
    /// Stops spawning and movement together. The flight lists keep their entries, and the loop of a
    /// later Invoke carries them on.
    /// </summary>
    public void CancelFly()
    {
        _flying = false;
        _tokenSource?.Cancel();
    }

    public void Release()
    {
        _cancelData?.Release();
        CancelFly();
        // Disposed after CancelFly, since Cancel throws on a disposed source; the null then makes
        // the next Invoke create a fresh one.
        _tokenSource?.Dispose();
        _tokenSource = null;
    }
}

/// <summary>An object that grows to its final size while it shakes more and more, then says so.</summary>
[Serializable]
public class InflateWithShakeAction : ILevelAction, ILevelInitializable, ILevelReleasable, IProvidersDependency
{
    [SerializeReference] ITransformProvider? _targetTransformProvider;
    [SerializeField] float _inflationDuration = 3f;
    [SerializeField] Vector3 _finalSize = new(5f, 5f, 5f);
    [SerializeField] float _shakeStrengthMax = 0.3f;
    [SerializeField] string _endInflateKey = "endInflate";
    [SerializeField] bool _shakeX = true;
    [SerializeField] bool _shakeY = true;
    [SerializeField] bool _shakeZ = true;

    [NonSerialized] CancellationTokenSource? _tokenSource;
    [NonSerialized] FrameLoop? _frames;

    public InflateWithShakeAction() { }

    public InflateWithShakeAction(ITransformProvider target, float inflationDuration = 3f, Vector3? finalSize = null, float shakeStrengthMax = 0.3f,
        string endInflateKey = "endInflate")
    {
        _targetTransformProvider = target;
        _inflationDuration = inflationDuration;
        _finalSize = finalSize ?? new Vector3(5f);
        _shakeStrengthMax = shakeStrengthMax;
        _endInflateKey = endInflateKey;
    }

    public IEnumerable<IComponentsProvider?> Providers { get { yield return _targetTransformProvider; } }

    /// <summary>
    /// Has to run before Invoke: without a token source InflateDuck logs an error and leaves the
    /// object unchanged.
    /// </summary>
    public void Initialize()
    {
        _tokenSource?.Dispose();
        _tokenSource = new CancellationTokenSource();
    }

    public void Invoke(LevelExecutionData executionData) => InflateDuck().Forget();

    public async Task InflateDuck()
    {
        var target = _targetTransformProvider?.Component;
        if (!target.IsAlive() || _tokenSource is null)
        {
            Log.Error("InflateWithShakeAction: no target to inflate");
            return;
        }
        var token = _tokenSource.Token;
        _frames ??= new FrameLoop();
        var s0 = target!.LocalScale;
        // The shake plays around where the object stood and ends there, so it never drifts away.
        var p0 = target.LocalPosition;
        // Acts as a mask: a 0 cancels the shake on that axis when the random offset is multiplied
        // by it.
        var axes = new Vector3(_shakeX ? 1f : 0f, _shakeY ? 1f : 0f, _shakeZ ? 1f : 0f);
        float elapsed = 0f;
        while (elapsed < _inflationDuration)
        {
            // Growth and shake share t. Halfway through 3 s, t is 0.5: a scale of 1 heading for 5
            // stands at 3, and the shake reaches up to 0.15 of its 0.3 maximum.
            float t = Math.Clamp(elapsed / _inflationDuration, 0f, 1f);
            target.LocalScale = s0 + (_finalSize - s0) * t;
            target.LocalPosition = p0 + RandomSource.InsideUnitSphere * (t * _shakeStrengthMax) * axes;
            elapsed += Time.DeltaTime;
            await _frames.NextFrame(token);
            if (!target.IsAlive()) return;
        }
        // The loop leaves before writing t = 1, so the exact size and resting place are set here.
        // A duration of zero or less skips the loop, and the object takes its final size at once.
        target.LocalScale = _finalSize;
        target.LocalPosition = p0;
        // Sent after the final size is in place, so listeners see the finished object; a target
        // destroyed on the way sends nothing.
        MessagesUtility.Invoke(MessageType.LevelEvent, new LevelEventMessageData(_endInflateKey));
    }

    public void Release()
    {
        TokenSourceUtility.CancelAndDispose(ref _tokenSource);
    }
}
