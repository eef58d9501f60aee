using System.Numerics;

namespace Engine;

public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] Vector2 _size = Vector2.One;

    /// <summary>Full width and height in local units.</summary>
    public Vector2 Size { get => _size; set => _size = value; }
}
