/*
 * Checks how ComponentPool clones a template, keeps released clones for reuse and destroys those
 * it can't keep. The constructor puts the template under an offset holder, so its world pose
 * differs from its local pose and a test can tell which one a clone took. Each test builds its own
 * pool, takes clones with Get, and looks at identity, active state, pose or destruction, mostly
 * after giving some back with Release.
 */
using System.Numerics;
using Engine;
using Quillfen.Utility;

namespace Library.Tests.Utility;

public sealed class ComponentPoolTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly Marker _template;

    public ComponentPoolTests()
    {
        var holder = new GameObject("holder");
        // The holder's (10, 0, 0) and the local (1, 2, 3) place the template at (11, 2, 3) in the
        // world.
        holder.Transform.Position = new Vector3(10, 0, 0);
        var go = new GameObject("template");
        go.Transform.SetParent(holder.Transform, false);
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        go.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        _template = go.AddComponent<Marker>();
    }

    public void Dispose() => _host.Dispose();

    sealed class Marker : Behaviour;

    [Fact]
    public void Get_hands_out_active_clones_and_reuses_released_ones()
    {
        var pool = new ComponentPool<Marker>(_template, null, 4, 10);
        var a = pool.Get();
        Assert.NotSame(_template, a);
        Assert.True(a.GameObject.ActiveSelf);
        pool.Release(a);
        Assert.False(a.GameObject.ActiveSelf);
        var again = pool.Get();
        Assert.Same(a, again);
        Assert.True(again.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// With both numbers at 1 there is room for one resting clone: the first release fills it, the
    /// second finds no room. A frame runs before the flags are read, so a deferred destruction has
    /// happened by then.
    /// </summary>
    [Fact]
    public void Releasing_into_a_full_pool_destroys_the_clone()
    {
        var pool = new ComponentPool<Marker>(_template, null, 1, 1);
        var first = pool.Get();
        var second = pool.Get();
        pool.Release(first);
        pool.Release(second);
        _host.Step();
        Assert.False(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, pool.Get());
    }

    /// <summary>
    /// Clear reaches only clones that rest in the pool; one that is handed out stays alive and
    /// active. The pool remains usable and makes a new clone on the next Get.
    /// </summary>
    [Fact]
    public void Clear_destroys_resting_clones_and_leaves_handed_out_ones_alone()
    {
        var pool = new ComponentPool<Marker>(_template, null, 2, 5);
        var resting = pool.Get();
        var out1 = pool.Get();
        pool.Release(resting);
        pool.Clear();
        _host.Step();
        Assert.True(resting.IsDestroyed);
        Assert.False(out1.IsDestroyed);
        Assert.True(out1.GameObject.ActiveSelf);
        var fresh = pool.Get();
        Assert.NotSame(resting, fresh);
        Assert.False(fresh.IsDestroyed);
    }

    /// <summary>
    /// The clone has no holder to add the 10, so it must itself stand at (11, 2, 3). Equal unit
    /// rotations have a dot product of 1, and 0.9999 leaves room for rounding.
    /// </summary>
    [Fact]
    public void Without_a_default_parent_clones_sit_at_the_root_with_the_templates_world_pose()
    {
        var clone = new ComponentPool<Marker>(_template, null, 0, 2).Get();
        Assert.Null(clone.Transform.Parent);
        Assert.True(Vector3.Distance(_template.Transform.Position, clone.Transform.Position) < 1e-4f);
        Assert.True(Quaternion.Dot(_template.Transform.Rotation, clone.Transform.Rotation) > 0.9999f);
    }

    /// <summary>
    /// Local (1, 2, 3) under a parent at (0, 5, 0) gives (1, 7, 3); the holder's offset no longer
    /// counts.
    /// </summary>
    [Fact]
    public void With_a_default_parent_clones_are_its_children_at_the_templates_local_pose()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(0, 5, 0);
        var clone = new ComponentPool<Marker>(_template, parent.Transform, 0, 2).Get();
        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.Equal(_template.Transform.LocalPosition, clone.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 7, 3), clone.Transform.Position);
    }

    /// <summary>
    /// The pool may still refer to the dead clone, so Get has to notice that and supply a living
    /// one.
    /// </summary>
    [Fact]
    public void A_resting_clone_destroyed_from_outside_is_not_handed_out_again()
    {
        var pool = new ComponentPool<Marker>(_template, null, 2, 5);
        var a = pool.Get();
        pool.Release(a);
        EngineObject.DestroyImmediate(a.GameObject);
        var b = pool.Get();
        Assert.NotSame(a, b);
        Assert.False(b.IsDestroyed);
    }

    [Fact]
    public void Reusing_a_clone_allocates_nothing_after_warm_up()
    {
        var pool = new ComponentPool<Marker>(_template, null, 2, 5);
        // These rounds take the one-time costs, such as making the clone, out of the measurement.
        // After them a hundred rounds may not allocate one byte on this thread, so even a small
        // allocation in Get or Release fails the test.
        for (int i = 0; i < 3; i++) pool.Release(pool.Get());
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) pool.Release(pool.Get());
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
