/*
 * Checks helpers that walk the scene graph, convert layer masks, count down to a callback and
 * create objects beside or below another. The tests build small trees with Child, whose creation
 * order fixes the sibling order that several assertions depend on. Each test has its own host,
 * which must exist before any object is made.
 */
using Engine;
using Quillfen.Utility;
using VuvIrer.Utility;

namespace Library.Tests.UI;

public sealed class SceneGraphUtilityTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    sealed class Marker : Behaviour { }

    /// <summary>
    /// The whole subtree of "a" is searched before its sibling, so the deeper match wins. The
    /// starting transform is not a candidate, which is why "root" is not found.
    /// </summary>
    [Fact]
    public void Name_search_is_depth_first_and_returns_the_first_match_reached()
    {
        var root = new GameObject("root");
        var a = Child(root, "a");
        var deep = Child(Child(a, "a1"), "target");
        Child(root, "target"); // shallower, but in a later sibling's subtree

        Assert.True(root.Transform.TryFindInChildrenByNameRecursive("target", out var found));
        Assert.Same(deep.Transform, found);
        Assert.False(root.Transform.TryFindInChildrenByNameRecursive("root", out var none));
        Assert.Null(none);
    }

    /// <summary>
    /// The predicate search descends through all levels, parents before children. The component
    /// search stops at direct children, so the marker on "a1" is left out.
    /// </summary>
    [Fact]
    public void Collecting_below_a_transform_is_pre_order_and_direct_children_only_for_components()
    {
        var root = new GameObject("root");
        var a = Child(root, "a");
        var a1 = Child(a, "a1");
        var b = Child(root, "b");
        a.AddComponent<Marker>();
        a1.AddComponent<Marker>();

        Assert.True(root.Transform.TryFindAllInChildrenRecursive(_ => true, out var all));
        Assert.Equal(new[] { "a", "a1", "b" }, all.Select(t => t.Name));
        Assert.True(root.Transform.TryFindAllInChildren<Marker>(out var markers));
        Assert.Equal(new[] { "a" }, markers!.Select(m => m.Name));
        Assert.False(b.Transform.TryFindAllInChildren<Marker>(out _));
    }

    /// <summary>
    /// Bits 3 and 8 give 8, the higher one. An empty mask gives -1, and so do the negative masks,
    /// where bit 31 is set. SetLayerMask treats -1 as no layer and keeps the object's 4.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(1 << 3 | 1 << 8, 8)]
    [InlineData(1, 0)]
    [InlineData(int.MinValue, -1)]
    [InlineData(-1, -1)]
    public void A_mask_names_its_highest_layer(int mask, int layer)
    {
        Assert.Equal(layer, LayerMaskUtility.LayerMaskToIntLayer(mask));
        var go = new GameObject("x") { Layer = 4 };
        LayerMaskUtility.SetLayerMask(go, mask);
        Assert.Equal(layer < 0 ? 4 : layer, go.Layer);
    }

    [Fact]
    public void Masks_from_objects_and_components_set_a_bit_per_layer()
    {
        var a = new GameObject("a") { Layer = 0 };
        var b = new GameObject("b") { Layer = 5 };

        // Layers 0 and 5 give 1 + 32 = 33.
        Assert.Equal(33, LayerMaskUtility.CreateResultMask(new[] { a, b }));
        Assert.Equal(33, LayerMaskUtility.CreateResultMask(new[] { a.Transform, b.Transform }));
    }

    /// <summary>
    /// With two conditions the second Done fires the callback and a third adds nothing. With zero,
    /// the count is first read after one Done, so the test does not tell whether the constructor or
    /// that call fired it.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 1, 1 })]
    [InlineData(0, new[] { 1, 1, 1 })]
    public void A_barrier_calls_back_once_when_its_conditions_are_done(int conditions, int[] callsAfterEachDone)
    {
        int calls = 0;
        var barrier = new ConditionBarrier(conditions, () => calls++);
        for (int i = 0; i < callsAfterEachDone.Length; i++)
        {
            barrier.Done();
            Assert.Equal(callsAfterEachDone[i], calls);
        }
    }

    [Fact]
    public void Sibling_objects_sit_right_after_their_origin_and_take_its_pose()
    {
        var parent = new GameObject("parent");
        var origin = Child(parent, "origin");
        Child(parent, "next");
        origin.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        origin.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);

        var made = GameObjectsUtility.CreateSiblingGameObject(origin, "made");
        var copy = GameObjectsUtility.CreateSiblingDuplicate(origin);
        var sub = GameObjectsUtility.CreateSubObject(origin.Transform);

        // Each new sibling goes directly behind the origin, so the later duplicate pushes "made"
        // back one place. The duplicate keeps the origin's name, and the sub-object is absent
        // because it hangs below the origin.
        Assert.Equal(new[] { "origin", "origin", "made", "next" }, parent.Transform.Children.Select(c => c.Name));
        Assert.Same(copy.Transform, parent.Transform.GetChild(1));
        Assert.Equal(origin.Transform.Position, made.Transform.Position);
        Assert.Equal(origin.Transform.LocalScale, made.Transform.LocalScale);
        Assert.Equal("SubObject", sub.Name);
        Assert.Equal(origin.Transform.Position, sub.Transform.Position);
    }
}
