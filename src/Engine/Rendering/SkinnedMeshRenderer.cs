using System.Numerics;

namespace Engine;

/// <summary>The primitive drawn for one bone of a figure, in the bone's local space.</summary>
[Serializable]
public struct BoneShape
{
    public PrimitiveType Primitive;
    public Vector3 Center;
    public Vector3 EulerAngles;
    /// <summary>Scale of the primitive (a unit cube, a 1 m sphere, a 2 m capsule...).</summary>
    public Vector3 Size;
    /// <summary>Multiplies the material colour for this bone only.</summary>
    public Color Tint;

    public BoneShape(PrimitiveType primitive, Vector3 center, Vector3 size, Color tint, Vector3 eulerAngles = default)
    {
        Primitive = primitive; Center = center; Size = size; Tint = tint; EulerAngles = eulerAngles;
    }

    public readonly Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(EulerAngles.X, EulerAngles.Y, EulerAngles.Z)) * Matrix4x4.CreateTranslation(Center);
}

/// <summary>
/// A figure drawn as one primitive per bone. Enabling the renderer or swapping its material acts on the whole
/// figure; a bone that is missing or destroyed simply draws nothing.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField] Transform?[] _bones = Array.Empty<Transform?>();
    [SerializeField] BoneShape[] _shapes = Array.Empty<BoneShape>();
    [SerializeField] Transform? _rootBone;
    [SerializeField] Mesh? _sharedMesh;

    /// <summary>Bone i is drawn with shape i; extra bones or shapes draw nothing.</summary>
    public Transform?[] Bones { get => _bones; set => _bones = value ?? Array.Empty<Transform?>(); }
    public BoneShape[] Shapes { get => _shapes; set => _shapes = value ?? Array.Empty<BoneShape>(); }
    public Transform? RootBone { get => _rootBone; set => _rootBone = value; }
    public Mesh? SharedMesh { get => _sharedMesh; set => _sharedMesh = value; }

    public int DrawnBoneCount => Math.Min(_bones.Length, _shapes.Length);

    public override Bounds Bounds
    {
        get
        {
            bool any = false;
            var b = new Bounds();
            for (int i = 0; i < DrawnBoneCount; i++)
            {
                var bone = _bones[i];
                if (bone is null || bone.IsDestroyed) continue;
                var unit = Mesh.GetPrimitive(_shapes[i].Primitive).Bounds.Transformed(_shapes[i].LocalMatrix * bone.LocalToWorldMatrix);
                if (!any) { b = unit; any = true; } else b.Encapsulate(unit);
            }
            return any ? b : new Bounds(Transform.Position, Vector3.Zero);
        }
    }
}
