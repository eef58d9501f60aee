/*
 * Exercises the scene graph: transforms and parenting, sibling order and path lookup, component
 * queries, and how active flags pass down a tree. Each test builds a small tree of GameObjects in
 * a new HeadlessHost, changes it, then compares poses through Near and Same or compares references
 * and counts directly. No frame is stepped here, so everything checked has to take effect during
 * the call itself.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public sealed class SceneObjectTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    static void Near(Vector3 expected, Vector3 actual, string because = "") =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{because} expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the sign of the dot product is
    /// dropped. The limit allows a difference of about 1.6 degrees.
    /// </summary>
    static void Same(Quaternion expected, Quaternion actual, string because = "") =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"{because} expected {expected}, got {actual}");

    /// <summary>A parent turned, moved and stretched unevenly; the child sits under it.</summary>
    static (Transform Parent, Transform Child) Pair()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = MathUtil.Euler(10, 70, -20);
        // The same factor on all three axes, which is why the tests expect a LossyScale of (2, 2,
        // 2) for the unscaled child.
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0.5f, -1, 2);
        child.LocalRotation = MathUtil.Euler(0, -30, 45);
        return (parent, child);
    }

    [Fact]
    public void World_and_local_pose_convert_both_ways_through_a_turned_scaled_parent()
    {
        var (parent, child) = Pair();
        var world = child.Position;
        Near(parent.TransformPoint(child.LocalPosition), world);
        Near(child.LocalPosition, parent.InverseTransformPoint(world));
        Same(parent.Rotation * child.LocalRotation, child.Rotation);
        Near(new Vector3(2, 2, 2), child.LossyScale);

        var p = new Vector3(-3, 4, 0.25f);
        // The point is given in the child's own space, so the trip passes through both the child's
        // and the parent's transforms.
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)), "round trip");

        child.Position = new Vector3(7, 8, 9);
        Near(new Vector3(7, 8, 9), child.Position, "world write");
        parent.Position += Vector3.UnitX;
        // The world write was stored relative to the parent, so moving the parent by one along X
        // moves the child from 7 to 8, whatever the parent's rotation and scale.
        Near(new Vector3(8, 8, 9), child.Position, "follows the parent");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose(bool keepWorld)
    {
        var (parent, child) = Pair();
        var other = new GameObject("other").Transform;
        other.Position = new Vector3(-5, 0, 1);
        other.Rotation = MathUtil.Euler(0, 180, 0);
        // Both poses are captured before the move, because SetParent changes one of them in either
        // mode.
        var (world, worldRot, local, localRot) = (child.Position, child.Rotation, child.LocalPosition, child.LocalRotation);

        child.SetParent(other, keepWorld);

        Assert.Same(other, child.Parent);
        Assert.Empty(parent.Children);
        if (keepWorld)
        {
            Near(world, child.Position);
            Same(worldRot, child.Rotation);
            // The new parent has scale 1, so the child's own scale has to take over the factor of
            // 2 from the old one.
            Near(new Vector3(2, 2, 2), child.LossyScale);
        }
        else
        {
            Near(local, child.LocalPosition);
            Same(localRot, child.LocalRotation);
            // The same local pose now means another place: (0.5, -1, 2) turned half way round Y
            // and moved by (-5, 0, 1) gives (-5.5, -1, -1).
            Near(other.TransformPoint(local), child.Position);
        }
        // The child already sits under other, so this would close a loop in the hierarchy and must
        // be refused.
        Assert.Throws<InvalidOperationException>(() => other.SetParent(child));
    }

    [Fact]
    public void Direction_axes_follow_the_rotation_and_LookAt_points_forward_at_the_target()
    {
        var t = new GameObject("looker").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 11));
        Near(Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitY, t.Up);
        Near(Vector3.UnitX, t.Right);

        t.LookAt(new Vector3(-9, 1, 1));
        Near(-Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
        // Right is up crossed with forward: Y crossed with -X gives +Z.
        Near(Vector3.UnitZ, t.Right);
    }

    [Fact]
    public void Children_keep_their_order_and_Find_walks_a_path_of_names()
    {
        var root = new GameObject("root").Transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new GameObject(n).Transform.SetParent(root);
        // Goes under "b", which is at index 1 until the reordering below.
        new GameObject("deep").Transform.SetParent(root.GetChild(1));

        Assert.Equal(names, root.Children.Select(c => c.Name));
        root.GetChild(2).SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], root.Children.Select(c => c.Name));
        Assert.Equal("deep", root.Find("b/deep")!.Name);
        // Each part of the path is matched among the children of the part before it; Find does not
        // search the whole tree for "deep".
        Assert.Null(root.Find("a/deep"));
        Assert.True(root.Find("b/deep")!.IsChildOf(root));
    }

    abstract class Animal : Behaviour;
    sealed class Dog : Animal;
    sealed class Cat : Animal;

    sealed class Toggled : Behaviour
    {
        public int Enables, Disables;
        public override void OnEnable() => Enables++;
        public override void OnDisable() => Disables++;
    }

    [Fact]
    public void Components_are_found_by_base_type_in_order_and_through_children()
    {
        var go = new GameObject("pets");
        var dog = go.AddComponent<Dog>();
        var cat = go.AddComponent<Cat>();
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform);
        var puppy = child.AddComponent<Dog>();

        // With several matches, the component added first wins.
        Assert.Same(dog, go.GetComponent<Animal>());
        Assert.Equal(new Animal[] { dog, cat }, go.GetComponents<Animal>());
        Assert.Same(cat, go.GetComponent(typeof(Cat)));
        Assert.Equal(new Dog[] { dog, puppy }, go.GetComponentsInChildren<Dog>());
        // The search upwards starts at the object itself, so the puppy is found before the
        // parent's dog. The cat is reached only by climbing.
        Assert.Same(puppy, child.GetComponentInParent<Dog>());
        Assert.Same(cat, child.GetComponentInParent<Cat>());

        child.SetActive(false);
        // The default search skips inactive objects; the flag brings the puppy back.
        Assert.Equal(new Dog[] { dog }, go.GetComponentsInChildren<Dog>());
        Assert.Equal(new Dog[] { dog, puppy }, go.GetComponentsInChildren<Dog>(includeInactive: true));
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_ancestor_and_enable_hooks_fire_once_per_change()
    {
        var top = new GameObject("top");
        var middle = new GameObject("middle");
        var leaf = new GameObject("leaf");
        middle.Transform.SetParent(top.Transform);
        leaf.Transform.SetParent(middle.Transform);
        var toggled = leaf.AddComponent<Toggled>();

        // Clears the leaf's hierarchy state but not its own flag, and fires the first OnDisable.
        top.SetActive(false);
        Assert.Equal((true, false), (leaf.ActiveSelf, leaf.ActiveInHierarchy));
        middle.SetActive(false);
        // Has no effect on the leaf, since middle is now switched off in between.
        top.SetActive(true);
        Assert.False(leaf.ActiveInHierarchy);
        middle.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        toggled.Enabled = false;
        toggled.Enabled = false;
        toggled.Enabled = true;

        // Enables: on adding, when middle comes back, and when Enabled is set again. Disables:
        // when top goes off and on the first Enabled = false; the repeated one is ignored.
        Assert.Equal((3, 2), (toggled.Enables, toggled.Disables));
    }
}
