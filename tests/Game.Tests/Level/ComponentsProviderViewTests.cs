/*
 * Checks how a provider view gets its id, finds components and fills its serialized list. Lookups
 * go by that list and not by what sits on the object, so a component has to be listed before it
 * can be found. The two serializing methods do the listing, one for the view's own object and one
 * for a named component of a given target. Warnings are read back from the headless host's log.
 */
using Engine;
using VuvIrer.Level;
using VuvIrer.Props;
using static Game.Tests.Level.LevelFixtures;

namespace Game.Tests.Level;

public sealed class ComponentsProviderViewTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_id_follows_the_object_name_until_overridden()
    {
        var view = View("door");
        Assert.Equal("door", view.Id);
        view.GameObject.Name = "gate";
        Assert.Equal("gate", view.Id);

        // An override cuts the tie to the object name, so the rename that follows must not show in
        // the id.
        view.OverrideId("Rope 3");
        view.GameObject.Name = "other";
        Assert.Equal("Rope 3", view.Id);
    }

    [Fact]
    public void Only_listed_components_are_found_first_in_list_order_derived_types_included()
    {
        var view = View("prop");
        var go = view.GameObject;
        // Added to the object first but listed second: asking for Collider must give the
        // MeshCollider, which proves that list order decides and not the order on the object.
        var second = go.AddComponent<BoxCollider>();
        var first = go.AddComponent<MeshCollider>();
        go.AddComponent<Rigidbody>();
        // A null entry at the front must be stepped over, not end the search.
        view.SerializedComponents.Add(null);
        view.SerializedComponents.Add(first);
        view.SerializedComponents.Add(second);

        Assert.True(view.TryGet<Collider>(out var collider));
        Assert.Same(first, collider);
        Assert.True(view.TryGet<BoxCollider>(out var box));
        Assert.Same(second, box);
        Assert.False(view.TryGet<Rigidbody>(out var body));
        Assert.Null(body);
    }

    [Fact]
    public void A_reference_forwards_to_its_view_and_an_empty_one_finds_nothing()
    {
        var view = View("prop", typeof(Transform));
        var reference = new ComponentsProviderViewReference(view);
        Assert.Equal("prop", reference.Id);
        Assert.Same(view.GameObject, reference.GameObject);
        Assert.True(reference.TryGet<Transform>(out var t));
        Assert.Same(view.Transform, t);

        // A reference built without a view answers false and null instead of throwing.
        var empty = new ComponentsProviderViewReference();
        Assert.False(empty.TryGet<Transform>(out _));
        Assert.Null(empty.GameObject);
    }

    [Fact]
    public void Serializing_components_drops_dead_entries_and_lists_the_rest_except_excluded_types()
    {
        var view = View("prop");
        var go = view.GameObject;
        var body = go.AddComponent<Rigidbody>();
        go.AddComponent<PropView>();
        var elsewhere = new GameObject("elsewhere").AddComponent<BoxCollider>();
        view.SerializedComponents.Add(null);
        view.SerializedComponents.Add(body);
        view.SerializedComponents.Add(elsewhere);
        // Leaves the list as null, a live body and a destroyed collider, so both kinds of dead
        // entry are present.
        EngineObject.DestroyImmediate(elsewhere.GameObject);

        view.SerializeComponents();

        // The body keeps its place without being listed twice, and the transform is appended. The
        // PropView and the provider view itself are on the object too, but their types are
        // excluded.
        Assert.Equal(new Component?[] { body, go.Transform }, view.SerializedComponents);
    }

    [Fact]
    public void Serializing_one_component_by_name_warns_when_absent_and_skips_excluded_or_listed_ones()
    {
        var view = View("prop");
        var target = new GameObject("target");
        var body = target.AddComponent<Rigidbody>();
        target.AddComponent<ComponentsProviderView>();

        view.SerializeComponent(target, "Rigidbody");
        // The repeat must not add a second entry; the next call names an excluded type, and
        // neither adds anything.
        view.SerializeComponent(target, "Rigidbody");
        view.SerializeComponent(target, "ComponentsProviderView");
        view.SerializeComponent(target, "Animator");

        Assert.Equal(new Component?[] { body }, view.SerializedComponents);
        Assert.Contains(_host.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message == "Component with name Animator not found on target");
    }
}
