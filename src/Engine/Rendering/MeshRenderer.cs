using System.Numerics;

namespace Engine;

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
