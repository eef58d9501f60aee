/*
 * Tests the providers that turn an id from a level record into a component, object or view by
 * looking it up in a container. Each must be given the container through Initialize, and keeps its
 * result until initialized again. Single component providers log an error when the id or the
 * component type is missing; the collection ones skip such ids silently and follow container
 * order. Dynamic collections are the exception to keeping results: they search the container again
 * at each enumeration.
 */
using Engine;
using VuvIrer.Level;
using static Game.Tests.Level.LevelFixtures;

namespace Game.Tests.Level;

public sealed class ProvidersByIdTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_single_provider_resolves_the_listed_component_of_its_view()
    {
        var door = View("door", typeof(Rigidbody), typeof(Transform));
        var provider = new RigidbodyByIdProvider("door");

        // "other" comes first and also lists a Rigidbody, so matching by type without the id would
        // return the wrong one.
        provider.Initialize(Container(View("other", typeof(Rigidbody)), door));

        Assert.Same(door.SerializedComponents[0], provider.Component);
        Assert.Same(door, provider.Provider);
        Assert.Equal("door", provider.Id);
        Assert.Empty(_host.LogSink.Errors());
    }

    [Fact]
    public void An_unknown_id_logs_and_leaves_the_provider_empty()
    {
        var provider = new TransformByIdProvider("nowhere");
        provider.Initialize(Container(View("door", typeof(Transform))));

        Assert.Null(provider.Component);
        Assert.Null(provider.Provider);
        Assert.Equal(new[] { "No components provider view with id nowhere" }, _host.LogSink.Errors());
    }

    [Fact]
    public void A_view_without_the_type_logs_and_keeps_the_view()
    {
        var door = View("door", typeof(Transform));
        var provider = new RigidbodyByIdProvider("door");
        provider.Initialize(Container(door));

        Assert.Null(provider.Component);
        // The view is kept although the component is null, so a non-null Provider does not mean
        // that Component was found.
        Assert.Same(door, provider.Provider);
        Assert.Equal(new[] { "Error initializing ComponentProvider with door, type Engine.Rigidbody" }, _host.LogSink.Errors());
    }

    [Fact]
    public void Resolving_again_forgets_what_the_last_resolution_found()
    {
        var provider = new TransformByIdProvider("door");
        var objects = new GameObjectByIdProvider("door");
        var view = new ComponentsByIdProvider("door");
        var first = Container(View("door", typeof(Transform)));
        provider.Initialize(first);
        objects.Initialize(first);
        view.Initialize(first);
        Assert.NotNull(provider.Component);

        // This container has no "door". Each provider must drop its old result, or it would go on
        // handing out objects of an earlier level.
        var second = Container(View("window", typeof(Transform)));
        provider.Initialize(second);
        objects.Initialize(second);
        view.Initialize(second);

        Assert.Null(provider.Component);
        Assert.Null(provider.Provider);
        Assert.Null(objects.GameObject);
        Assert.Null(view.GameObject);
        Assert.False(view.TryGet<Transform>(out _));
    }

    [Fact]
    public void A_ragdoll_id_resolves_only_once_the_container_runs_the_level()
    {
        // Its id is the object name "RagdollPlacement", which must not match "ragdoll".
        var container = Container(View("RagdollPlacement", typeof(Transform)));
        var ragdoll = View("Ragdoll(Clone)", typeof(Transform));
        var provider = new TransformByIdProvider("ragdoll");

        provider.Initialize(container);
        Assert.Null(provider.Component);
        Assert.Equal(new[] { "No components provider view with id ragdoll" }, _host.LogSink.Errors());

        // The entry goes by its dictionary key, not by the object name "Ragdoll(Clone)". The
        // provider does not retry by itself, so it needs a second Initialize to see the new entry.
        container.Initialize(new Dictionary<string, ComponentsProviderView> { ["ragdoll"] = ragdoll });
        provider.Initialize(container);
        Assert.Same(ragdoll.Transform, provider.Component);
    }

    [Fact]
    public void Object_and_view_providers_resolve_the_view_with_the_id()
    {
        var door = View("door", typeof(Rigidbody));
        var container = Container(View("wall"), door);
        var objectProvider = new GameObjectByIdProvider("door");
        var viewProvider = new ComponentsByIdProvider("door");

        objectProvider.Initialize(container);
        viewProvider.Initialize(container);

        Assert.Same(door.GameObject, objectProvider.GameObject);
        Assert.Same(door, objectProvider.Provider);
        Assert.Same(door.GameObject, viewProvider.GameObject);
        Assert.True(viewProvider.TryGet<Rigidbody>(out var body));
        Assert.Same(door.SerializedComponents[0], body);
        Assert.False(viewProvider.TryGet<Collider>(out _));

        // The provider still holds the view it resolved, so it has to notice that the view is
        // destroyed and answer false.
        EngineObject.DestroyImmediate(door.GameObject);
        Assert.False(viewProvider.TryGet<Rigidbody>(out var gone));
        Assert.Null(gone);
    }

    /// <summary>
    /// Asking for b, a gives a, b because the container's order decides; asking for a twice gives
    /// it once. "missing" has no view and "bare" lists no transform, so both drop out.
    /// </summary>
    public static TheoryData<string[], string[]> CollectionCases => new()
    {
        // ids asked for, the views (in container order) whose transforms are expected
        { new[] { "b", "a" }, new[] { "a", "b" } },
        { new[] { "a", "a" }, new[] { "a" } },
        { new[] { "a", "missing", "bare", "c" }, new[] { "a", "c" } },
        { Array.Empty<string>(), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(CollectionCases))]
    public void A_collection_follows_the_container_order_and_skips_silently(string[] ids, string[] expected)
    {
        var views = new[] { View("a", typeof(Transform)), View("b", typeof(Transform)), View("bare"), View("c", typeof(Transform)) };
        var provider = new TransformCollectionByIdProvider(ids);

        provider.Initialize(Container(views));

        var names = provider.Components.Select(t => t.GameObject.Name).ToArray();
        Assert.Equal(expected, names);
        // A second enumeration must give the same result, so Components is not used up by the
        // first.
        Assert.Equal(names, provider.Components.Select(t => t.GameObject.Name).ToArray());
        Assert.Empty(_host.LogSink.Errors());
    }

    [Fact]
    public void A_dynamic_collection_looks_up_again_at_every_enumeration()
    {
        var container = Container(View("Rope 0", typeof(Transform)));
        // The container has to be running, as views added outside Initialize and Release are not
        // kept.
        container.Initialize(null);
        var provider = new TransformCollectionByIdProvider(new[] { "Rope 0", "Rope 1" }, useDynamicIds: true);
        provider.Initialize(container);

        var before = provider.Components.ToArray();
        container.AddProvider(View("Rope 1", typeof(Transform)));
        using var pass = provider.Components.GetEnumerator();
        // The first MoveNext starts the pass, which fixes its array at two elements before "Rope
        // 0" is removed.
        Assert.True(pass.MoveNext());
        var after = provider.Components.ToArray();
        container.RemoveProvider("Rope 0");
        var removed = provider.Components.ToArray();
        // One element has been read already, so the loop adds just the second and ends at 2
        // despite the removal.
        int seen = 1;
        while (pass.MoveNext()) seen++;

        Assert.Single(before);
        Assert.Equal(2, after.Length);
        Assert.Equal("Rope 1", Assert.Single(removed).GameObject.Name);
        Assert.Equal(2, seen); // a pass keeps the array it started with
        var counts = _host.LogSink.Entries.Where(e => e.Message.StartsWith("_components", StringComparison.Ordinal)).Select(e => e.Message);
        // One entry per enumeration: before found 1, the open pass 2, after 2 and removed 1.
        // Finishing the open pass logs nothing more, which shows that it did not search again.
        Assert.Equal(new[] { "_components 1", "_components 2", "_components 2", "_components 1" }, counts);
    }

    [Fact]
    public void A_collection_never_resolved_yields_nothing()
    {
        // Neither mode throws when Components is read without a container.
        Assert.Empty(new CollidersCollectionByIdProvider(new[] { "a" }).Components);
        Assert.Empty(new CollidersCollectionByIdProvider(new[] { "a" }, useDynamicIds: true).Components);
    }

    [Fact]
    public void An_object_collection_resolved_twice_holds_only_the_second_result()
    {
        var a = View("a");
        var b = View("b");
        var provider = new GameObjectCollectionByIdProvider(new[] { "b", "a", "missing" });

        provider.Initialize(Container(a, b));
        // Objects and providers run in parallel, both in container order although "b" was asked
        // for first.
        Assert.Equal(new[] { a.GameObject, b.GameObject }, provider.GameObjects);
        Assert.Equal(new[] { a, b }, provider.Providers);

        // The second call must refill the lists; appending would leave a, b, b.
        provider.Initialize(Container(b));
        Assert.Equal(new[] { b.GameObject }, provider.GameObjects);
        Assert.Equal(new[] { b }, provider.Providers);
    }
}
