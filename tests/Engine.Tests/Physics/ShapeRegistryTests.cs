/*
 * Checks that the physics world's shape and body counts follow the objects that own them. Build
 * makes one body in one of three arrangements, and each test steps to register it, destroys
 * something, steps again and reads the counts. The steps matter because the counts are compared
 * only after the world has processed the change.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.PhysicsLayer;

public sealed class ShapeRegistryTests : IDisposable
{
    readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    public enum Layout { RigidbodyThenCollider, ColliderThenRigidbody, ColliderOnChild }

    static GameObject Build(Layout layout)
    {
        var go = new GameObject("Body");
        switch (layout)
        {
            case Layout.RigidbodyThenCollider:
                go.AddComponent<Rigidbody>();
                go.AddComponent<BoxCollider>();
                break;
            case Layout.ColliderThenRigidbody:
                go.AddComponent<BoxCollider>();
                go.AddComponent<Rigidbody>();
                break;
            // The collider sits on a child, so destroying the parent must also clear a shape that
            // belongs to another object.
            default:
                go.AddComponent<Rigidbody>();
                var child = new GameObject("Part");
                child.Transform.SetParent(go.Transform, false);
                child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
                child.AddComponent<SphereCollider>();
                break;
        }
        return go;
    }

    [Theory]
    [InlineData(Layout.RigidbodyThenCollider)]
    [InlineData(Layout.ColliderThenRigidbody)]
    [InlineData(Layout.ColliderOnChild)]
    public void Destroyed_bodies_leave_no_shapes_behind(Layout layout)
    {
        var pw = _f.World.PhysicsWorld;
        var go = Build(layout);
        _f.Steps(1);
        // One collider must give one shape, whichever component was added first.
        Assert.Equal(1, pw.ShapeCount);
        EngineObject.Destroy(go);
        _f.Steps(2);
        Assert.Equal(0, pw.ShapeCount);
        Assert.Equal(0, pw.BodyCount);
    }

    [Fact]
    public void A_collider_whose_rigid_body_is_removed_becomes_static_with_one_shape()
    {
        var pw = _f.World.PhysicsWorld;
        var go = Build(Layout.RigidbodyThenCollider);
        _f.Steps(1);
        // Only the component is destroyed. The collider stays, so its shape must be neither lost
        // (0) nor registered twice (2).
        EngineObject.Destroy(go.GetComponent<Rigidbody>()!);
        _f.Steps(2);
        Assert.Equal(1, pw.ShapeCount);
        Assert.Null(go.GetComponent<BoxCollider>()!.AttachedRigidbody);
        EngineObject.Destroy(go);
        _f.Steps(2);
        Assert.Equal(0, pw.ShapeCount);
    }
}
