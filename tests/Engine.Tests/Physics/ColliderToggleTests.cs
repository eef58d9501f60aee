/*
 * Checks that a collider switched off and on returns to the physics world it was created in, even
 * when another world has become current since. Downward rays cast in both worlds show where it is
 * registered.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.PhysicsLayer;

public sealed class ColliderToggleTests
{
    [Fact]
    public void Re_enabling_a_collider_registers_it_in_its_own_world_while_another_is_current()
    {
        using var a = new PhysicsFixture();
        BoxCollider box;
        using (a.World.MakeCurrent())
        {
            var go = new GameObject("Wall");
            box = go.AddComponent<BoxCollider>();
            a.Steps(1);
        }
        // The scope that made a's world current is closed by now, so the toggling below happens
        // outside it.
        using var b = new PhysicsFixture();
        box.Enabled = false;
        box.Enabled = true;
        Assert.True(a.World.PhysicsWorld.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.False(b.World.PhysicsWorld.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _));
    }
}
