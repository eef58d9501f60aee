using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Engine;

/// <summary>
/// A spring-damper between the two anchors that acts only while their distance is outside
/// [<see cref="MinDistance"/>, <see cref="MaxDistance"/>]. Spring and damper 0 exert nothing.
/// </summary>
public sealed class SpringJoint : Joint
{
    [SerializeField] float _spring = 10f;
    [SerializeField] float _damper = 0.2f;
    [SerializeField] float _minDistance;
    [SerializeField] float _maxDistance;

    [NonSerialized] DistanceLimit? _limit;

    public float Spring { get => _spring; set { _spring = MathF.Max(0f, value); ApplyParameters(); } }
    public float Damper { get => _damper; set { _damper = MathF.Max(0f, value); ApplyParameters(); } }
    public float MinDistance { get => _minDistance; set { _minDistance = MathF.Max(0f, value); MarkDirty(); } }
    public float MaxDistance { get => _maxDistance; set { _maxDistance = MathF.Max(0f, value); MarkDirty(); } }

    /// <summary>Current distance of the two anchors.</summary>
    public float CurrentDistance => Vector3.Distance(WorldAnchor, WorldConnectedAnchor);

    void ApplyParameters()
    {
        if (_limit is not { IsValid: true } l || RegisteredIn is null) { MarkDirty(); return; }
        if (_spring <= 0f && _damper <= 0f) { l.IsEnabled = false; return; }
        DriveToSoftness(RegisteredIn, _spring, _damper, LinearInverseMass(l.Body1, l.Body2), angular: false, out float softness, out float bias);
        l.IsEnabled = true;
        l.Softness = softness;
        l.Bias = bias;
        WakeBodies(l);
    }

    internal override bool BuildsInRestPose => false;

    internal override void Build(PhysicsWorld pw, RigidBody body1, RigidBody body2, Vector3 anchorWorld, Quaternion ownRotation, List<Constraint> into)
    {
        _limit = null;
        // The rest pose puts the anchors together; the spring works from the body's real pose.
        var ownAnchor = (Vector3)body2.Position + Vector3.Transform(AnchorInBodyFrame(GetComponent<Rigidbody>()?.Body), ownRotation);
        var dl = pw.J.CreateConstraint<DistanceLimit>(body1, body2);
        float lo = MathF.Min(_minDistance, _maxDistance), hi = MathF.Max(_minDistance, _maxDistance);
        float mid = (lo + hi) * 0.5f;
        // The limit is an offset from the target distance.
        dl.Initialize(anchorWorld, ownAnchor, Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(lo - mid, hi - mid));
        dl.TargetDistance = mid;
        into.Add(dl);
        _limit = dl;
        ApplyParameters();
    }
}
