using System.Numerics;
using Engine;
using Engine.Splines;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Utility;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>
/// From the level's start sends pooled walkers along a set of paths, one every few seconds on a path drawn at
/// random (never the same one twice in a row), each at a jittering speed and its own size; a walker goes back to the
/// pool at its path's end. The first ragdoll contact of the start knocks the hit bone and dismembers its ragdoll.
/// </summary>
[Serializable]
public class MarchAlongSplinesModule : ILevelModule, IProvidersDependency
{
    const int MaxKept = 20;

    [SerializeReference] IComponentsViewProvider?[] _splinesProviders = Array.Empty<IComponentsViewProvider?>();
    [SerializeField] ComponentsProviderView? _prefab;
    [SerializeReference] ITransformProvider? _parentProvider;
    [SerializeField] float _instancingIntervalMin = 1f;
    [SerializeField] float _instancingIntervalMax = 3f;
    [SerializeField] float _enableRendererDelay = 0.05f;
    [SerializeField] int _maxCount = 20;
    [SerializeField] string? _animationTrigger;
    [SerializeField] float _scaleFactorMin = 1f;
    [SerializeField] float _scaleFactorMax = 1f;
    [SerializeField] float _moveSpeedMin;
    [SerializeField] float _moveSpeedMax;
    [SerializeField] bool _moveInReverse;
    [SerializeField] float _forceMultiplier;
    [SerializeField] Vector3 _direction = Vector3.UnitY;
    [SerializeField] float _dismemberDelay;
    [SerializeField] float _dismemberForce;

    [NonSerialized] CancellationTokenSource? _cancellationTokenSource;
    [NonSerialized] readonly List<SplineComputer> _splines = new();
    [NonSerialized] ICollisionDetectionCoreSystem? _collisionDetectionCoreSystem;
    [NonSerialized] IDismemberCoreSystem? _dismemberCoreSystem;
    [NonSerialized] ComponentPool<ComponentsProviderView>? _providersPool;
    [NonSerialized] bool _collisionHandled;
    [NonSerialized] readonly List<ComponentsProviderView> _walking = new();
    [NonSerialized] Action<RagdollCollisionData>? _onRagdollCollision;
    [NonSerialized] Func<float>? _drawSpeed;
    [NonSerialized] FrameLoop? _frames;

    // Draw history: kept across starts, so a record used again carries it on.
    [NonSerialized] int _lastRowEndIndex = -1;
    [NonSerialized] readonly List<int> _availableSplinesIndices = new();

    public MarchAlongSplinesModule() { }

    public MarchAlongSplinesModule(IComponentsViewProvider?[] splinesProviders, ComponentsProviderView? prefab, ITransformProvider? parentProvider,
        float instancingIntervalMin = 1f, float instancingIntervalMax = 3f, string? animationTrigger = null, float moveSpeedMin = 0f,
        float moveSpeedMax = 0f, float scaleFactorMin = 1f, float scaleFactorMax = 1f, float forceMultiplier = 0f, Vector3? direction = null,
        float dismemberDelay = 0f, float dismemberForce = 0f, bool moveInReverse = false, float enableRendererDelay = 0.05f, int maxCount = 20)
    {
        _splinesProviders = splinesProviders ?? Array.Empty<IComponentsViewProvider?>();
        _prefab = prefab;
        _parentProvider = parentProvider;
        _instancingIntervalMin = instancingIntervalMin;
        _instancingIntervalMax = instancingIntervalMax;
        _animationTrigger = animationTrigger;
        _moveSpeedMin = moveSpeedMin;
        _moveSpeedMax = moveSpeedMax;
        _scaleFactorMin = scaleFactorMin;
        _scaleFactorMax = scaleFactorMax;
        _forceMultiplier = forceMultiplier;
        _direction = direction ?? Vector3.UnitY;
        _dismemberDelay = dismemberDelay;
        _dismemberForce = dismemberForce;
        _moveInReverse = moveInReverse;
        _enableRendererDelay = enableRendererDelay;
        _maxCount = maxCount;
    }

    public IEnumerable<IComponentsProvider?> Providers
    {
        get
        {
            foreach (var provider in _splinesProviders ?? Array.Empty<IComponentsViewProvider?>()) yield return provider;
            yield return _parentProvider;
        }
    }

    /// <summary>The walkers on their way, in spawn order.</summary>
    public IReadOnlyList<ComponentsProviderView> Walking => _walking;

    public int PathCount => _splines.Count;

    public void Construct(ICollisionDetectionCoreSystem collisionDetectionCoreSystem, IDismemberCoreSystem dismemberCoreSystem)
    {
        _collisionDetectionCoreSystem = collisionDetectionCoreSystem;
        _dismemberCoreSystem = dismemberCoreSystem;
    }

    public void Initialize()
    {
        _collisionHandled = false;
        _walking.Clear();
        _splines.Clear();
        foreach (var provider in _splinesProviders ?? Array.Empty<IComponentsViewProvider?>())
            if (provider is not null && provider.TryGet<SplineComputer>(out var spline) && spline.IsAlive()) _splines.Add(spline);
        // Without a template or a path there is nothing to march: the record stays idle.
        if (!_prefab.IsAlive())
        {
            Log.Error("MarchAlongSplinesModule: no walker template");
            return;
        }
        if (_splines.Count == 0)
        {
            Log.Error("MarchAlongSplinesModule: no path with a spline");
            return;
        }
        _providersPool = new ComponentPool<ComponentsProviderView>(_prefab!, _parentProvider?.Component, Math.Max(0, _maxCount), MaxKept);
        _cancellationTokenSource?.Dispose();
        _cancellationTokenSource = new CancellationTokenSource();
        if (_prefab!.TryGet<Renderer>(out var renderer)) renderer.Enabled = false;
        Warm(_providersPool, Math.Clamp(_maxCount, 0, MaxKept));
        _onRagdollCollision ??= OnRagdollCollision;
        if (_collisionDetectionCoreSystem is not null)
        {
            _collisionDetectionCoreSystem.OnRagdollCollision -= _onRagdollCollision;
            _collisionDetectionCoreSystem.OnRagdollCollision += _onRagdollCollision;
        }
        SpawnLoop(_cancellationTokenSource.Token).Forget();
    }

    /// <summary>
    /// Fills the pool to its initial capacity at the start, so the march's objects do not grow with its first
    /// walkers and a walker taken later costs no instantiation.
    /// </summary>
    static void Warm(ComponentPool<ComponentsProviderView> pool, int count)
    {
        if (count == 0) return;
        var taken = new ComponentsProviderView[count];
        for (int i = 0; i < count; i++) taken[i] = pool.Get();
        foreach (var walker in taken) pool.Release(walker);
    }

    async Task SpawnLoop(CancellationToken token)
    {
        _frames ??= new FrameLoop();
        while (!token.IsCancellationRequested)
        {
            float pause = RandomSource.Range(_instancingIntervalMin, _instancingIntervalMax);
            Spawn(token);
            await _frames.Seconds(pause, token);
        }
    }

    void Spawn(CancellationToken token)
    {
        var pool = _providersPool;
        if (pool is null) return;
        var spline = NextSpline();
        if (spline is null) return;
        var walker = pool.Get();
        if (walker.TryGet<Renderer>(out var renderer))
        {
            renderer.Enabled = false;
            AsyncTaskUtility.ExecuteAfterSeconds(_enableRendererDelay, () => { if (renderer.IsAlive()) renderer.Enabled = true; }, token).Forget();
        }
        if (!walker.TryGet<Transform>(out var transform)) transform = walker.Transform;
        float s = RandomSource.Range(_scaleFactorMin, _scaleFactorMax);
        transform.LocalScale = new Vector3(s, s, s);
        if (!string.IsNullOrEmpty(_animationTrigger) && walker.TryGet<Engine.Animation.Animator>(out var animator)) animator.SetTrigger(_animationTrigger!);
        walker.TryGet<CollisionHandler>(out var handler);
        if (handler is not null) _collisionDetectionCoreSystem?.SubscribeOnCollisions(handler, this);
        _walking.Add(walker);
        _drawSpeed ??= DrawSpeed;
        var walk = SplineUtility.MoveAlongSplineAsync(spline, transform, _moveInReverse, _drawSpeed, token);
        AsyncTaskUtility.ExecuteAfter(walk, () => EndWalk(walker, handler)).Forget();
    }

    float DrawSpeed() => RandomSource.Range(_moveSpeedMin, _moveSpeedMax);

    void EndWalk(ComponentsProviderView walker, CollisionHandler? handler)
    {
        _walking.Remove(walker);
        if (handler is not null) _collisionDetectionCoreSystem?.UnsubscribeFromCollisions(handler, this);
        if (walker.IsAlive() && _providersPool is { } pool) pool.Release(walker);
    }

    /// <summary>
    /// The next path: every cycle draws each path once, and every cycle after the first leaves out the path that
    /// ended the one before, so no path comes twice in a row. A single path is always the next one.
    /// </summary>
    SplineComputer? NextSpline()
    {
        int count = _splines.Count;
        if (count == 0) return null;
        if (count == 1) return _splines[0];
        // Paths may have gone since the last start; indices past the end are stale.
        for (int i = _availableSplinesIndices.Count - 1; i >= 0; i--)
            if (_availableSplinesIndices[i] >= count) _availableSplinesIndices.RemoveAt(i);
        if (_lastRowEndIndex >= count) _lastRowEndIndex = -1;
        if (_availableSplinesIndices.Count == 0)
        {
            for (int i = 0; i < count; i++)
                if (i != _lastRowEndIndex) _availableSplinesIndices.Add(i);
        }
        int pick = RandomSource.Range(0, _availableSplinesIndices.Count);
        int index = _availableSplinesIndices[pick];
        _availableSplinesIndices.RemoveAt(pick);
        if (_availableSplinesIndices.Count == 0) _lastRowEndIndex = index;
        return _splines[index];
    }

    void OnRagdollCollision(RagdollCollisionData data)
    {
        if (_collisionHandled || _cancellationTokenSource is not { } source) return;
        var ragdoll = data.RagdollRuntimeData;
        if (ragdoll is null) return;
        _collisionHandled = true;
        var body = data.JointView.IsAlive() ? data.JointView.Rigidbody : null;
        if (body.IsAlive()) body!.AddForce(_direction * _forceMultiplier, ForceMode.Impulse);
        var point = data.Point;
        AsyncTaskUtility.ExecuteAfterSeconds(_dismemberDelay, () => _dismemberCoreSystem?.ApplyDismember(ragdoll, point, _dismemberForce), source.Token).Forget();
    }

    public void Release()
    {
        TokenSourceUtility.CancelAndDispose(ref _cancellationTokenSource);
        if (_prefab.IsAlive() && _prefab!.TryGet<Renderer>(out var renderer)) renderer.Enabled = true;
        // Walkers on their way stay with the level's objects; their handlers are let go here.
        foreach (var walker in _walking)
            if (walker.IsAlive() && walker.TryGet<CollisionHandler>(out var handler)) _collisionDetectionCoreSystem?.UnsubscribeFromCollisions(handler, this);
        _walking.Clear();
        _providersPool?.Clear();
        _providersPool = null;
        if (_collisionDetectionCoreSystem is not null && _onRagdollCollision is not null)
            _collisionDetectionCoreSystem.OnRagdollCollision -= _onRagdollCollision;
        _collisionHandled = false;
    }
}
