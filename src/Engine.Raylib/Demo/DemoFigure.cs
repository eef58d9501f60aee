/*
 * A table of bone specs becomes a hierarchy of game objects that can be posed by code and later
 * fall under physics. Build walks the table twice: the first pass makes each bone's object,
 * kinematic body, collider and drawn shape, and the second ties each bone except the hips to its
 * parent's body. The row number is the bone's identity throughout: Parent refers to it, and the
 * arrays of transforms, bodies and shapes run parallel to it. DemoFigureMotion poses the result by
 * the same numbers, so reordering rows changes which limb swings.
 */
using System.Numerics;

namespace Engine.Raylib.Demo;

/// <summary>
/// A humanoid of fifteen bones built from engine physics types: each bone a kinematic body with a collider and a
/// joint to its parent, drawn by one skinned renderer as a primitive per bone.
/// </summary>
public static class DemoFigure
{
    /// <summary>
    /// Parent is a row index into Bones, or negative for the bone that hangs on the root.
    /// LocalPosition is the bone's pivot in its parent's space, while ShapeCenter places the shape
    /// relative to that pivot. ShapeSize holds full extents for a cube; for a capsule's collider, X
    /// is the diameter and Y half the height.
    /// </summary>
    public readonly record struct BoneSpec(string Name, int Parent, Vector3 LocalPosition, PrimitiveType Shape, Vector3 ShapeCenter, Vector3 ShapeSize, Color Tint, float Mass);

    static readonly Color Skin = new(0.96f, 0.76f, 0.6f), Shirt = new(0.86f, 0.2f, 0.18f), Trousers = new(0.18f, 0.3f, 0.72f), Shoes = new(0.2f, 0.18f, 0.16f), Belt = new(0.95f, 0.75f, 0.15f);

    /// <summary>
    /// A parent must stand above its children, because Build looks its transform up while the array
    /// is still being filled. Limb shapes hang below their pivots: the upper leg's capsule is 0.42
    /// tall around -0.22, so it ends at -0.43, just above the knee pivot at -0.44. Down a leg the
    /// pivots sum to 1.0 - 0.08 - 0.44 - 0.42 = 0.06, and the foot box reaches about that far
    /// below, so the root's origin lies at the soles.
    /// </summary>
    public static readonly BoneSpec[] Bones =
    {
        new("Hips", -1, new(0, 1.0f, 0), PrimitiveType.Cube, Vector3.Zero, new(0.32f, 0.18f, 0.2f), Belt, 10f),
        new("Spine", 0, new(0, 0.1f, 0), PrimitiveType.Capsule, new(0, 0.1f, 0), new(0.26f, 0.1f, 0.18f), Shirt, 8f),
        new("Chest", 1, new(0, 0.2f, 0), PrimitiveType.Cube, new(0, 0.14f, 0), new(0.38f, 0.28f, 0.2f), Shirt, 10f),
        new("Head", 2, new(0, 0.3f, 0), PrimitiveType.Sphere, new(0, 0.12f, 0), new(0.24f, 0.26f, 0.24f), Skin, 4f),
        new("LeftUpperArm", 2, new(-0.24f, 0.24f, 0), PrimitiveType.Capsule, new(0, -0.14f, 0), new(0.1f, 0.14f, 0.1f), Shirt, 2f),
        new("LeftLowerArm", 4, new(0, -0.28f, 0), PrimitiveType.Capsule, new(0, -0.13f, 0), new(0.09f, 0.13f, 0.09f), Skin, 1.5f),
        new("LeftHand", 5, new(0, -0.26f, 0), PrimitiveType.Cube, new(0, -0.05f, 0), new(0.08f, 0.1f, 0.05f), Skin, 0.5f),
        new("RightUpperArm", 2, new(0.24f, 0.24f, 0), PrimitiveType.Capsule, new(0, -0.14f, 0), new(0.1f, 0.14f, 0.1f), Shirt, 2f),
        new("RightLowerArm", 7, new(0, -0.28f, 0), PrimitiveType.Capsule, new(0, -0.13f, 0), new(0.09f, 0.13f, 0.09f), Skin, 1.5f),
        new("RightHand", 8, new(0, -0.26f, 0), PrimitiveType.Cube, new(0, -0.05f, 0), new(0.08f, 0.1f, 0.05f), Skin, 0.5f),
        new("LeftUpperLeg", 0, new(-0.1f, -0.08f, 0), PrimitiveType.Capsule, new(0, -0.22f, 0), new(0.14f, 0.21f, 0.14f), Trousers, 7f),
        new("LeftLowerLeg", 10, new(0, -0.44f, 0), PrimitiveType.Capsule, new(0, -0.2f, 0), new(0.12f, 0.19f, 0.12f), Trousers, 4f),
        new("LeftFoot", 11, new(0, -0.42f, 0), PrimitiveType.Cube, new(0, -0.03f, 0.05f), new(0.11f, 0.07f, 0.24f), Shoes, 1f),
        new("RightUpperLeg", 0, new(0.1f, -0.08f, 0), PrimitiveType.Capsule, new(0, -0.22f, 0), new(0.14f, 0.21f, 0.14f), Trousers, 7f),
        new("RightLowerLeg", 13, new(0, -0.44f, 0), PrimitiveType.Capsule, new(0, -0.2f, 0), new(0.12f, 0.19f, 0.12f), Trousers, 4f),
        new("RightFoot", 14, new(0, -0.42f, 0), PrimitiveType.Cube, new(0, -0.03f, 0.05f), new(0.11f, 0.07f, 0.24f), Shoes, 1f),
    };

    /// <summary>Builds the figure standing at a position; its bodies stay kinematic until <see cref="DemoFigureMotion"/> lets go.</summary>
    public static GameObject Build(Vector3 position, Quaternion rotation, Material material)
    {
        var root = new GameObject("Ragdoll");
        root.Transform.SetPositionAndRotation(position, rotation);
        var transforms = new Transform[Bones.Length];
        var bodies = new Rigidbody[Bones.Length];
        var shapes = new BoneShape[Bones.Length];
        for (int i = 0; i < Bones.Length; i++)
        {
            var boneDef = Bones[i];
            var go = new GameObject(boneDef.Name);
            // The hips hang on the root, which is already posed, so the figure's position and
            // rotation reach the bones through the hierarchy.
            go.Transform.SetParent(boneDef.Parent < 0 ? root.Transform : transforms[boneDef.Parent], false);
            go.Transform.LocalPosition = boneDef.LocalPosition;
            transforms[i] = go.Transform;
            var body = go.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.Mass = boneDef.Mass;
            AddCollider(go, boneDef);
            bodies[i] = body;
            shapes[i] = new BoneShape(boneDef.Shape, boneDef.ShapeCenter, ScaleFor(boneDef), boneDef.Tint);
        }
        // By this second pass every body exists and every bone stands in its rest pose. The hips
        // get no joint, so nothing ties the figure to the root once it falls.
        for (int i = 0; i < Bones.Length; i++)
        {
            if (Bones[i].Parent < 0) continue;
            var joint = transforms[i].GameObject.AddComponent<ConfigurableJoint>();
            // The primary axis is local Y, the line along which arm and leg shapes hang from their
            // pivots.
            joint.Axis = Vector3.UnitY;
            joint.SecondaryAxis = Vector3.UnitX;
            // Locked motion holds the pivots together: a bone can turn against its parent, within
            // the limits below, but not drift away from it.
            joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
            joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Limited;
            joint.LowAngularXLimit = new SoftJointLimit(-30f);
            joint.HighAngularXLimit = new SoftJointLimit(30f);
            joint.AngularYLimit = new SoftJointLimit(40f);
            joint.AngularZLimit = new SoftJointLimit(40f);
            joint.RotationDriveMode = RotationDriveMode.Slerp;
            // A soft drive keeps a loose posture while the figure sags and tumbles.
            joint.SlerpDrive = new JointDrive(60f, 6f, 200f);
            joint.ConnectedBody = bodies[Bones[i].Parent];
        }
        // The renderer sits on the root, where DemoFigureMotion looks for it. Bones and Shapes
        // must keep the same length and order, since shape i comes from the same row as bone i.
        var figure = root.AddComponent<SkinnedMeshRenderer>();
        figure.Bones = transforms;
        figure.Shapes = shapes;
        figure.RootBone = transforms[0];
        figure.SharedMaterial = material;
        return root;
    }

    /// <summary>The primitive's scale: capsules are 2 m tall and spheres 1 m across before scaling.</summary>
    static Vector3 ScaleFor(BoneSpec s) => s.Shape == PrimitiveType.Capsule ? new Vector3(s.ShapeSize.X, s.ShapeSize.Y * 2f, s.ShapeSize.Z) : s.ShapeSize;

    static void AddCollider(GameObject go, BoneSpec s)
    {
        switch (s.Shape)
        {
            case PrimitiveType.Cube:
                var box = go.AddComponent<BoxCollider>();
                box.Center = s.ShapeCenter;
                box.Size = s.ShapeSize;
                break;
            case PrimitiveType.Sphere:
                var sphere = go.AddComponent<SphereCollider>();
                sphere.Center = s.ShapeCenter;
                // A sphere has one radius, taken from X alone, so the head's 0.24 by 0.26 by 0.24
                // gives 0.12.
                sphere.Radius = s.ShapeSize.X * 0.5f;
                break;
            // Any shape other than a cube or sphere gets a capsule. The upper arm's X of 0.1 and Y
            // of 0.14 give radius 0.05 and height 0.28, the same as the distance to the elbow
            // pivot.
            default:
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Center = s.ShapeCenter;
                capsule.Radius = s.ShapeSize.X * 0.5f;
                capsule.Height = s.ShapeSize.Y * 2f;
                capsule.Direction = 1;
                break;
        }
    }
}
