using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Engine;

/// <summary>Holds this body at its rest pose relative to the connected body (or the world).</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(PhysicsWorld pw, RigidBody body1, RigidBody body2, Vector3 anchorWorld, Quaternion ownRotation, List<Constraint> into)
    {
        var bs = pw.J.CreateConstraint<BallSocket>(body1, body2);
        bs.Initialize(anchorWorld);
        into.Add(bs);
        var fa = pw.J.CreateConstraint<FixedAngle>(body1, body2);
        fa.Initialize();
        into.Add(fa);
    }
}
