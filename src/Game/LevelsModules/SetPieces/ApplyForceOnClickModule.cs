/*
 * Turns a screen tap into a push on a physics body. Construct has to supply the input and level
 * systems before Initialize, which registers the tap handler through TapSetPiece; Release passes
 * back the same stored delegate. A tap is cast into the level as a ray, and a hit goes on to
 * ApplyForceAtHit, which looks up the body's force point and pushes from there.
 */
using System.Numerics;
using Engine;
using Quillfen.Utility;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>Every tap on a mapped body pushes it, for one physics step, from its force point toward the main ragdoll.</summary>
[Serializable]
public class ApplyForceOnClickModule : ILevelModule
{
    [SerializeField] int _targetLayerMask;
    [SerializeField] SerializableDictionary<Rigidbody, Transform> _forcePoints = new();
    [SerializeField] float _forceMultiplier = 10f;

    [NonSerialized] IInputCoreSystem? _inputCoreSystem;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    /// <summary>
    /// Filled by reference in Listen and kept, because Stop needs the delegate that was registered.
    /// </summary>
    [NonSerialized] Action<Vector2>? _pressHandler;

    public ApplyForceOnClickModule() { }

    public ApplyForceOnClickModule(int targetLayerMask, float forceMultiplier, params (Rigidbody Body, Transform Point)[] forcePoints)
    {
        _targetLayerMask = targetLayerMask;
        _forceMultiplier = forceMultiplier;
        // The indexer overwrites, so a body listed twice keeps its last point instead of throwing.
        foreach (var (body, point) in forcePoints) _forcePoints[body] = point;
    }

    public int TargetLayerMask => _targetLayerMask;
    public IReadOnlyDictionary<Rigidbody, Transform> ForcePoints => _forcePoints;

    public void Construct(IInputCoreSystem inputCoreSystem, ILevelExecutionCoreSystem levelExecutionCoreSystem)
    {
        _inputCoreSystem = inputCoreSystem;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
    }

    public void Initialize() => TapSetPiece.Listen(_inputCoreSystem, ref _pressHandler, InputCoreSystem_OnScreenInputStart);

    public void Release() => TapSetPiece.Stop(_inputCoreSystem, _pressHandler);

    public void InputCoreSystem_OnScreenInputStart(Vector2 screenPosition)
    {
        if (TapRay.TryCast(_levelExecutionCoreSystem, screenPosition, _targetLayerMask, out var hit)) ApplyForceAtHit(hit);
    }

    public void ApplyForceAtHit(RaycastHit hit)
    {
        var body = hit.Rigidbody;
        if (!body.IsAlive())
        {
            Log.Info("No rigidbody");
            return;
        }
        if (_forcePoints is null || !_forcePoints.TryGetValue(body!, out var point) || !point.IsAlive())
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "No force point for {0}", body));
            return;
        }
        // Without a live main ragdoll there is no direction to push in, so the tap ends quietly.
        if (_levelExecutionCoreSystem is null || !_levelExecutionCoreSystem.TryGetMainRagdollView(out var ragdoll) || !ragdoll.IsAlive()) return;
        var from = point.Position;
        var direction = TapSetPiece.Direction(from, ragdoll!.Transform.Position);
        // The force acts at the point, not at the centre of mass, so an off-centre point also
        // spins the body.
        body!.AddForceAtPosition(direction * _forceMultiplier, from, ForceMode.Force);
        // Comes last, so a tap that pushed nothing is not reported.
        TapSetPiece.Report(_levelExecutionCoreSystem, hit);
    }
}
