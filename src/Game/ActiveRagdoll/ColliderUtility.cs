using System.Numerics;
using Engine;
using VuvIrer.Utility;

namespace VuvIrer.ActiveRagdoll;

public static class ColliderUtility
{
    /// <summary>The trigger's point nearest the other collider's object, and the speed of the other collider's body (0 without one).</summary>
    public static void CalculateCollisionPointAndForce(Collider triggerCollider, Collider otherCollider, out Vector3 collisionPoint, out float collisionForce)
    {
        collisionPoint = triggerCollider.ClosestPoint(otherCollider.Transform.Position);
        var body = otherCollider.AttachedRigidbody;
        collisionForce = body is null ? 0f : body.Velocity.Length();
    }

    /// <summary>
    /// For the source root and each of its descendants with a collider: the descendant of the target root with the
    /// same name gets a collider of that kind when it has none, and the shape is copied onto it.
    /// </summary>
    public static void CopyColliders(Transform sourceRoot, Transform targetRoot)
    {
        ArgumentNullException.ThrowIfNull(sourceRoot);
        ArgumentNullException.ThrowIfNull(targetRoot);
        var source = sourceRoot.GetComponent<Collider>();
        if (source is not null && targetRoot.TryFindInChildrenByNameRecursive(sourceRoot.GameObject.Name, out var target) && target is not null)
            CopyColliderProperties(source, target.GetComponent<Collider>() ?? AddSameKind(target.GameObject, source));
        for (int i = 0; i < sourceRoot.ChildCount; i++) CopyColliders(sourceRoot.GetChild(i), targetRoot);
    }

    /// <summary>Copies the shape between two colliders of the same kind (box, sphere or capsule); anything else copies nothing.</summary>
    public static void CopyColliderProperties(Collider? source, Collider? target)
    {
        switch (source, target)
        {
            case (BoxCollider from, BoxCollider to):
                to.Center = from.Center;
                to.Size = from.Size;
                break;
            case (SphereCollider from, SphereCollider to):
                to.Center = from.Center;
                to.Radius = from.Radius;
                break;
            case (CapsuleCollider from, CapsuleCollider to):
                to.Center = from.Center;
                to.Radius = from.Radius;
                to.Height = from.Height;
                to.Direction = from.Direction;
                break;
        }
    }

    static Collider? AddSameKind(GameObject go, Collider kind) => kind switch
    {
        BoxCollider => go.AddComponent<BoxCollider>(),
        SphereCollider => go.AddComponent<SphereCollider>(),
        CapsuleCollider => go.AddComponent<CapsuleCollider>(),
        MeshCollider => go.AddComponent<MeshCollider>(),
        _ => null,
    };
}
