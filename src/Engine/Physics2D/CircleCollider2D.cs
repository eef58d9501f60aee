/*
 * Adds a radius, 0.5 until set, to the inherited collider offset.
 */
namespace Engine;

public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] float _radius = 0.5f;

    public float Radius { get => _radius; set => _radius = value; }
}
