/*
 * Checks the helpers that copy collider shapes between two transform trees and that work out a
 * contact for a trigger, which has no physics contact data. Small trees are built by hand, the
 * helper runs once, and the target's colliders are compared with the source's. The headless host
 * lives as long as each test.
 */
using System.Numerics;
using Engine;
using VuvIrer.ActiveRagdoll;

namespace Game.Tests.Ragdoll;

public class ColliderUtilityTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The parent is set without keeping the world position, so a child starts at its parent's
    /// origin. The order of calls fixes the child index used later.
    /// </summary>
    static GameObject Node(string name, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go;
    }

    [Fact]
    public void Colliders_are_copied_by_name_onto_the_target_tree_adding_the_same_kind_where_missing()
    {
        var source = Node("Figure", null);
        var rootBox = source.AddComponent<BoxCollider>();
        rootBox.Size = new Vector3(1, 2, 3);
        var head = Node("Head", source.Transform).AddComponent<SphereCollider>();
        head.Center = new Vector3(0, 0.1f, 0);
        head.Radius = 0.3f;
        var arm = Node("Arm", source.Transform);
        var armCapsule = arm.AddComponent<CapsuleCollider>();
        armCapsule.Center = new Vector3(0, -0.2f, 0);
        armCapsule.Radius = 0.05f;
        armCapsule.Height = 0.4f;
        armCapsule.Direction = 0;
        var hand = Node("Hand", arm.Transform).AddComponent<BoxCollider>();
        hand.Size = new Vector3(0.1f, 0.2f, 0.05f);
        Node("Ear", head.Transform); // no collider: nothing to copy
        Node("Tail", source.Transform).AddComponent<SphereCollider>(); // no match in the target

        var target = Node("Ghost", null);
        // Head sits under an extra Body node that the source lacks, so matching must go by name at
        // any depth and not by path.
        var targetHead = Node("Head", Node("Body", target.Transform).Transform); // found deep down
        var targetArm = Node("Arm", target.Transform).AddComponent<CapsuleCollider>();
        // The source's Hand has a box. The sphere here must be neither replaced nor joined by a
        // second collider.
        var targetHand = Node("Hand", target.Transform).AddComponent<SphereCollider>(); // another kind stays as it is
        targetHand.Radius = 0.7f;
        Node("Ear", target.Transform);

        ColliderUtility.CopyColliders(source.Transform, target.Transform);

        // The roots differ in name, so the source root's box has no counterpart.
        Assert.Null(target.GetComponent<Collider>());
        var copiedHead = Assert.IsType<SphereCollider>(targetHead.GetComponent<Collider>());
        Assert.Equal((head.Center, head.Radius), (copiedHead.Center, copiedHead.Radius));
        Assert.Equal((armCapsule.Center, armCapsule.Radius, armCapsule.Height, armCapsule.Direction),
            (targetArm.Center, targetArm.Radius, targetArm.Height, targetArm.Direction));
        // Arm already had a capsule, so its values are overwritten and no second one is added.
        Assert.Single(targetArm.GameObject.GetComponents<Collider>());
        Assert.Single(targetHand.GameObject.GetComponents<Collider>());
        Assert.Equal(0.7f, targetHand.Radius);
        // The target's children were added as Body, Arm, Hand, Ear, so index 3 is Ear, whose
        // source has no collider.
        Assert.Null(target.Transform.GetChild(3).GameObject.GetComponent<Collider>());
    }

    [Fact]
    public void Shapes_copy_only_between_colliders_of_one_kind()
    {
        var box = Node("a", null).AddComponent<BoxCollider>();
        box.Center = Vector3.One;
        box.Size = new Vector3(2, 3, 4);
        var otherBox = Node("b", null).AddComponent<BoxCollider>();
        var sphere = Node("c", null).AddComponent<SphereCollider>();

        // Only the first call changes anything: box to sphere differs in kind, and a null source
        // is ignored, leaving otherBox with the values just copied.
        ColliderUtility.CopyColliderProperties(box, otherBox);
        ColliderUtility.CopyColliderProperties(box, sphere);
        ColliderUtility.CopyColliderProperties(null, otherBox);

        Assert.Equal((Vector3.One, new Vector3(2, 3, 4)), (otherBox.Center, otherBox.Size));
        // These are the sphere's starting values, so nothing of the box leaked into it.
        Assert.Equal((Vector3.Zero, 0.5f), (sphere.Center, sphere.Radius));
    }

    [Fact]
    public void A_trigger_contact_point_is_the_triggers_nearest_point_and_its_strength_the_other_bodys_speed()
    {
        var trigger = Node("Zone", null).AddComponent<BoxCollider>();
        // A box of size 2 at the origin reaches from -1 to 1 on each axis. The wall at x 5 is thus
        // nearest to (1, 0, 0), and the ball at y -4 to (0, -1, 0).
        trigger.Size = new Vector3(2, 2, 2);
        trigger.IsTrigger = true;
        var still = Node("Wall", null).AddComponent<SphereCollider>();
        still.Transform.Position = new Vector3(5, 0, 0);
        var moving = Node("Ball", null).AddComponent<SphereCollider>();
        moving.Transform.Position = new Vector3(0, -4, 0);
        var body = moving.GameObject.AddComponent<Rigidbody>();
        body.UseGravity = false;
        _host.Step();
        // Set after the step, so the ball has not moved when measured. Its speed is the length of
        // (3, 4, 0), which is 5; the wall has no rigidbody and gives 0.
        body.Velocity = new Vector3(3, 4, 0);

        ColliderUtility.CalculateCollisionPointAndForce(trigger, still, out var point, out float force);
        Assert.Equal((new Vector3(1, 0, 0), 0f), (point, force));
        ColliderUtility.CalculateCollisionPointAndForce(trigger, moving, out point, out force);
        Assert.Equal(new Vector3(0, -1, 0), point);
        Assert.Equal(5f, force, 4);
    }
}
