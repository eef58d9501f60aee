using System.Numerics;

namespace Engine;

/// <summary>
/// Something the backend draws. Its material is shared: <see cref="SharedMaterial"/> changes every renderer that
/// uses it, while reading <see cref="Material"/> gives this renderer a copy of its own first.
/// </summary>
public abstract class Renderer : Component
{
    [SerializeField] bool _enabled = true;
    [SerializeField] Material? _sharedMaterial;
    [SerializeField] int _sortingOrder;
    bool _ownsMaterial;

    public bool Enabled { get => _enabled; set => _enabled = value; }

    /// <summary>Drawn this frame: enabled, alive and active in the hierarchy.</summary>
    public bool IsVisible => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: the shared one is copied on first read, so changes stay here.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _sharedMaterial is null)
            {
                _sharedMaterial = _sharedMaterial is null ? new Material() : new Material(_sharedMaterial);
                _ownsMaterial = true;
            }
            return _sharedMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Draw order among transparent and 2D renderers (higher on top).</summary>
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        var list = GameObject.World.Rendering.Renderers;
        if (active) { if (!list.Contains(this)) list.Add(this); }
        else list.Remove(this);
        OnActiveChanged(active);
    }

    internal override void OnComponentDestroyed()
    {
        GameObject.World.Rendering.Renderers.Remove(this);
        OnActiveChanged(false);
    }

    private protected virtual void OnActiveChanged(bool active) { }
}

/// <summary>Draws one mesh with the transform's pose.</summary>
public sealed class MeshRenderer : Renderer
{
    [SerializeField] Mesh? _mesh;
    [SerializeField] bool _primitiveSet;
    [SerializeField] PrimitiveType _primitive;

    /// <summary>The mesh drawn; primitives are set by kind so that files and copies share one mesh.</summary>
    public Mesh? Mesh
    {
        get => _primitiveSet ? Mesh.GetPrimitive(_primitive) : _mesh;
        set { _mesh = value; _primitiveSet = value?.Primitive is not null; if (value?.Primitive is { } p) _primitive = p; }
    }

    public void SetPrimitive(PrimitiveType type) { _primitive = type; _primitiveSet = true; _mesh = null; }

    public override Bounds Bounds => Mesh is { } m ? m.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, Vector3.Zero);
}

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
