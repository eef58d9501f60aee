using System.Numerics;
using Engine;
using Engine.DI;
using VuvIrer.Level;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>
/// Couples two motions: puts the target at the same fraction of its own segment as the sync object has reached on
/// the sync segment, in position, rotation or both, every frame.
/// </summary>
[Serializable]
public class SyncBetweenPointsModule : ILevelModule, IProvidersDependency, ITickable
{
    [SerializeReference] ITransformProvider? _targetTransformProvider;
    [SerializeReference] ITransformProvider? _targetStartPointProvider;
    [SerializeReference] ITransformProvider? _targetEndPointProvider;
    [SerializeReference] ITransformProvider? _syncTransformProvider;
    [SerializeReference] ITransformProvider? _syncStartPointProvider;
    [SerializeReference] ITransformProvider? _syncEndPointProvider;
    [SerializeField] bool _syncPosition;
    [SerializeField] bool _syncRotation;

    public SyncBetweenPointsModule() { }

    public SyncBetweenPointsModule(ITransformProvider target, ITransformProvider targetStart, ITransformProvider targetEnd,
        ITransformProvider sync, ITransformProvider syncStart, ITransformProvider syncEnd, bool syncPosition, bool syncRotation)
    {
        _targetTransformProvider = target;
        _targetStartPointProvider = targetStart;
        _targetEndPointProvider = targetEnd;
        _syncTransformProvider = sync;
        _syncStartPointProvider = syncStart;
        _syncEndPointProvider = syncEnd;
        _syncPosition = syncPosition;
        _syncRotation = syncRotation;
    }

    public IEnumerable<IComponentsProvider?> Providers
    {
        get
        {
            yield return _targetTransformProvider;
            yield return _targetStartPointProvider;
            yield return _targetEndPointProvider;
            yield return _syncTransformProvider;
            yield return _syncStartPointProvider;
            yield return _syncEndPointProvider;
        }
    }

    public void Initialize() { }

    public void Release() { }

    /// <summary>How far <paramref name="c"/> has come from s to e, by its projection, clamped to 0..1; 0 when s and e meet.</summary>
    public static float Fraction(Vector3 c, Vector3 s, Vector3 e)
    {
        var d = e - s;
        float lengthSquared = d.LengthSquared();
        if (lengthSquared <= 0f || !float.IsFinite(lengthSquared)) return 0f;
        float f = Vector3.Dot(c - s, d) / lengthSquared;
        return float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : 0f;
    }

    public void Tick()
    {
        if (!_syncPosition && !_syncRotation) return;
        var target = _targetTransformProvider?.Component;
        var targetStart = _targetStartPointProvider?.Component;
        var targetEnd = _targetEndPointProvider?.Component;
        var sync = _syncTransformProvider?.Component;
        var syncStart = _syncStartPointProvider?.Component;
        var syncEnd = _syncEndPointProvider?.Component;
        if (!target.IsAlive() || !targetStart.IsAlive() || !targetEnd.IsAlive() || !sync.IsAlive() || !syncStart.IsAlive() || !syncEnd.IsAlive()) return;
        float f = Fraction(sync!.Position, syncStart!.Position, syncEnd!.Position);
        if (_syncPosition) target!.Position = targetStart!.Position + (targetEnd!.Position - targetStart.Position) * f;
        if (_syncRotation) target!.Rotation = Quaternion.Lerp(targetStart!.Rotation, targetEnd!.Rotation, f);
    }
}

/// <summary>
/// Holds the cloud templates of a flight simulation that is not built: its start, release and tick only report so.
/// A level that lists it still plays; the record does nothing.
/// </summary>
[Serializable]
public class FlightSimulationModule : ILevelModule, ITickable
{
    [SerializeField] GameObject?[] _cloudsPrefabs = Array.Empty<GameObject?>();

    public FlightSimulationModule() { }

    public FlightSimulationModule(GameObject?[] cloudsPrefabs) { _cloudsPrefabs = cloudsPrefabs ?? Array.Empty<GameObject?>(); }

    public int CloudTemplates => _cloudsPrefabs?.Length ?? 0;

    // One error per level start, not one per frame: the record is inert and the level goes on.
    public void Initialize() => Log.Error("FlightSimulationModule is not implemented; it does nothing");

    public void Release() { }

    public void Tick() { }
}
