/*
 * Mirrors one Rigidbody, or a static collider without one, into a Jitter body. A change calls
 * MarkDirty, which queues the body in the PhysicsWorld; Rebuild then creates the Jitter body if
 * needed, replaces its shapes, finds the centre of mass and runs the Apply methods before placing
 * the body at its transform. The Apply methods and TeleportToTransform do nothing while J is null.
 * Joints read J, ComOffset and ShapeVersion to decide when and where to build their constraints.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// One engine body: a rigid body component (or one static collider) with its colliders, and the physics engine's body.
/// The engine body's origin is the centre of mass, <see cref="ComOffset"/> away from the transform's position.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsWorld World;
    public readonly Rigidbody? Rigidbody;
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new();
    public readonly List<PhysicsBody> NoCollide = new();
    /// <summary>
    /// Null until the first Rebuild and again after DestroyEngineBody.
    /// </summary>
    public RigidBody? J;
    public bool ShapesDirty;
    /// <summary>
    /// Measured in the transform's rotated frame but in world units, since scale is already applied
    /// to the shapes.
    /// </summary>
    public Vector3 ComOffset;
    public uint PoseVersion;
    /// <summary>
    /// Goes up on each rebuild and on destruction; Joint.Sync compares it with the value it built
    /// against.
    /// </summary>
    public int ShapeVersion;
    public int Depth;
    // Kinematic bodies: where the last step left them and where the transform asks them to be.
    public Vector3 KinematicFromPosition;
    public Quaternion KinematicFromRotation = Quaternion.Identity;
    public Vector3 KinematicTargetPosition;
    public Quaternion KinematicTargetRotation = Quaternion.Identity;
    readonly List<RigidBodyShape> _shapeWork = new();

    public PhysicsBody(PhysicsWorld world, Rigidbody? rigidbody, Transform transform)
    {
        World = world;
        Rigidbody = rigidbody;
        Transform = transform;
    }

    public bool IsStatic => Rigidbody is null;
    public bool IsKinematic => Rigidbody is { IsKinematic: true };

    /// <summary>
    /// The flag lets a body enter the world's queue once, however many changes arrive before
    /// Rebuild clears it.
    /// </summary>
    public void MarkDirty()
    {
        if (ShapesDirty) return;
        ShapesDirty = true;
        World.MarkBodyDirty(this);
    }

    /// <summary>Rebuilds the engine body's shapes, centre of mass, mass and pose from the components.</summary>
    public void Rebuild()
    {
        ShapesDirty = false;
        // A static body exists only for its colliders, while a Rigidbody keeps its engine body
        // even with none.
        if (IsStatic && Colliders.Count == 0)
        {
            DestroyEngineBody();
            return;
        }
        if (J is null)
        {
            J = World.J.CreateRigidBody();
            J.Tag = this;
            World.Subscribe(J);
            ApplySleepSettings();
        }
        // The old shapes must be forgotten here, before the loop below overwrites c.Shape.
        foreach (var c in Colliders)
            if (c.Shape is not null) World.ForgetShape(c.Shape);
        // Preserve skips mass updates while shapes come and go; ApplyMass sets mass and inertia
        // once at the end.
        J.ClearShapes(MassInertiaUpdateMode.Preserve);

        var t = Transform;
        var rot = t.Rotation;
        var inv = Quaternion.Conjugate(rot);
        var origin = t.Position;
        _shapeWork.Clear();
        Vector3 comSum = Vector3.Zero;
        float massSum = 0f;
        foreach (var c in Colliders)
        {
            var ct = c.Transform;
            var scale = Vector3.Abs(ct.LossyScale);
            var inner = c.CreateShape(scale, out var offset, out var innerRot);
            var relRot = Quaternion.Normalize(inv * ct.Rotation);
            // World positions already include parent scale, so undoing only the body's rotation
            // gives an offset in world units.
            var relPos = Vector3.Transform(ct.Position - origin, inv);
            var shapeRot = Quaternion.Normalize(relRot * innerRot);
            var translation = relPos + Vector3.Transform(offset, relRot);
            JMatrix m = JMatrix.CreateFromQuaternion(shapeRot);
            var shape = new ColliderShape(c, inner, translation, m);
            c.Shape = shape;
            _shapeWork.Add(shape);
            // Triggers add no weight, so they must not pull the centre of mass.
            if (!IsStatic && !c.IsTrigger)
            {
                shape.CalculateMassInertia(out _, out JVector com, out float mass);
                if (mass > 0f && float.IsFinite(mass))
                {
                    comSum += (Vector3)com * mass;
                    massSum += mass;
                }
            }
        }
        // An override wins over the mass-weighted mean. For example, masses 1 at x = 0 and 3 at x
        // = 4 give 12 / 4 = 3.
        ComOffset = Rigidbody?.CenterOfMassOverride ?? (massSum > 0f ? comSum / massSum : Vector3.Zero);
        // The engine body's origin is the centre of mass, so shapes shift back by the offset that
        // TeleportToTransform adds to the position.
        if (ComOffset != Vector3.Zero)
            foreach (var s in _shapeWork) ((ColliderShape)s).Translation -= ComOffset;
        if (_shapeWork.Count > 0) J.AddShapes(_shapeWork, MassInertiaUpdateMode.Preserve);
        foreach (var s in _shapeWork) World.RememberShape((ColliderShape)s);
        _shapeWork.Clear();
        // The steps from here need the new shapes and ComOffset: ApplyMass reads c.Shape, and the
        // teleport uses the offset.
        ApplyMotionType();
        ApplyMaterial();
        ApplyMass();
        ApplyDamping();
        if (Rigidbody is { } rb) J.AffectedByGravity = rb.UseGravity;
        TeleportToTransform();
        ShapeVersion++;
    }

    public void ApplyMotionType()
    {
        if (J is null) return;
        var type = Rigidbody is null ? MotionType.Static : Rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (J.MotionType == type) return;
        J.MotionType = type;
        if (type == MotionType.Kinematic)
        {
            // Velocity left from dynamic motion would otherwise carry on, and the kinematic path
            // must start from the body's present pose.
            J.Velocity = JVector.Zero;
            J.AngularVelocity = JVector.Zero;
            KinematicFromPosition = J.Position;
            KinematicFromRotation = J.Orientation;
        }
        if (type != MotionType.Static) J.SetActivationState(true);
        World.MarkJointsDirty();
    }

    /// <summary>
    /// The engine takes a new contact's bounce from its bodies, so the body carries its first solid collider's
    /// material; each pair's own combined values are written to the contact when it begins.
    /// </summary>
    public void ApplyMaterial()
    {
        if (J is null) return;
        PhysicMaterial? m = null;
        foreach (var c in Colliders) if (!c.IsTrigger) { m = c.Material; break; }
        // Without a solid collider or a material, these fall back to the defaults of a new
        // PhysicMaterial.
        J.Friction = m?.DynamicFriction ?? 0.6f;
        J.Restitution = m?.Bounciness ?? 0f;
    }

    public void ApplyMass()
    {
        if (J is null || Rigidbody is null) return;
        bool hasSolid = false;
        foreach (var c in Colliders) if (!c.IsTrigger) { hasSolid = true; break; }
        if (hasSolid)
        {
            // Inertia from the solid shapes only, scaled to the body's mass.
            J.SetMassInertia(ComputeInertia(Rigidbody.Mass), Rigidbody.Mass);
        }
        else J.SetMassInertia(Rigidbody.Mass);
    }

    /// <summary>
    /// Sums the solid shapes' inertia tensors, then scales the sum so that their total mass becomes
    /// the target mass.
    /// </summary>
    JSymmetricMatrix ComputeInertia(float targetMass)
    {
        JSymmetricMatrix sum = default;
        float massSum = 0f;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger || c.Shape is null) continue;
            c.Shape.CalculateMassInertia(out JSymmetricMatrix inertia, out _, out float mass);
            if (!(mass > 0f)) continue;
            sum = new JSymmetricMatrix(sum.M11 + inertia.M11, sum.M12 + inertia.M12, sum.M13 + inertia.M13,
                sum.M22 + inertia.M22, sum.M23 + inertia.M23, sum.M33 + inertia.M33);
            massSum += mass;
        }
        if (!(massSum > 0f)) return new JSymmetricMatrix(targetMass, 0, 0, targetMass, 0, 0);
        // Shape masses 2 and 6 with a target of 4 give k = 0.5, halving each entry.
        float k = targetMass / massSum;
        return new JSymmetricMatrix(sum.M11 * k, sum.M12 * k, sum.M13 * k, sum.M22 * k, sum.M23 * k, sum.M33 * k);
    }

    public void ApplySleepSettings()
    {
        if (J is null) return;
        J.DeactivationThreshold = (World.SleepAngularThreshold, World.SleepLinearThreshold);
        J.DeactivationTime = TimeSpan.FromSeconds(World.SleepTime);
    }

    public void ApplyDamping()
    {
        if (J is null || Rigidbody is null) return;
        float dt = World.StepDelta;
        // Drag d removes d·dt of the velocity per step, as 1 - 1/(1 + d·dt) so it never reverses it.
        float lin = 1f - 1f / (1f + Rigidbody.Drag * dt);
        // Angular drag 5 with a step of 0.02 s gives 1 - 1/1.1, about 0.09.
        float ang = 1f - 1f / (1f + Rigidbody.AngularDrag * dt);
        J.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    public void TeleportToTransform()
    {
        if (J is null) return;
        var t = Transform;
        var rot = t.Rotation;
        var pos = t.Position + Vector3.Transform(ComOffset, rot);
        J.Position = pos;
        J.Orientation = rot;
        // Making start and target equal leaves a kinematic body no distance to travel, so a
        // teleport isn't turned into motion.
        KinematicFromPosition = KinematicTargetPosition = pos;
        KinematicFromRotation = KinematicTargetRotation = rot;
        PoseVersion = t.PoseVersion;
    }

    public void DestroyEngineBody()
    {
        if (J is null) return;
        // Shapes are forgotten and the body unsubscribed while J still exists; clearing J comes
        // last.
        foreach (var c in Colliders)
            if (c.Shape is not null) { World.ForgetShape(c.Shape); c.Shape = null; }
        World.Unsubscribe(J);
        World.J.Remove(J);
        J = null;
        // The new version and the dirty mark make joints drop constraints built on the removed
        // body.
        ShapeVersion++;
        World.MarkJointsDirty();
    }
}
