/*
 * Covers the two sources of a container's providers: serialized entries, which belong to the
 * level, and running entries, which Initialize and AddProvider bring in and Release takes out
 * again. Key order is asserted along with membership, because the collection providers that
 * resolve ids return their results in container order. The last test covers what happens to the
 * map when a level object is copied.
 */
using Engine;
using VuvIrer.Level;
using static Game.Tests.Level.LevelFixtures;

namespace Game.Tests.Level;

public sealed class ComponentsProvidersContainerTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Keeps the walk order, so comparisons with it fail on a wrong order as well as on a missing
    /// id.
    /// </summary>
    static string[] Ids(ComponentsProvidersContainer c) => c.Providers.Keys.ToArray();

    [Fact]
    public void Running_entries_exist_only_between_initialize_and_release()
    {
        var a = View("a");
        var ragdoll = View("ragdoll body");
        var added = View("added");
        var container = Container(a);
        Assert.Equal(new[] { "a" }, Ids(container));

        container.Initialize(new Dictionary<string, ComponentsProviderView> { ["ragdoll"] = ragdoll });
        container.AddProvider(added);
        Assert.Equal(new[] { "a", "ragdoll", "added" }, Ids(container));
        Assert.Same(ragdoll, container.Providers["ragdoll"]);

        container.Release();
        Assert.Equal(new[] { "a" }, Ids(container));
        // Added while released, this view must not surface in the next run. Passing null to
        // Initialize means there are no ragdoll entries.
        container.AddProvider(View("late"));
        container.Initialize(null);
        Assert.Equal(new[] { "a" }, Ids(container));
    }

    [Fact]
    public void Add_keeps_an_existing_id_and_walks_stay_in_insertion_order_after_a_removal()
    {
        var a = View("a");
        var container = Container(a, View("b"), View("c"));
        container.Initialize(null);

        var otherA = View("a");
        container.AddProvider(otherA);
        Assert.Same(a, container.Providers["a"]);

        // A plain Dictionary would put "d" into the slot freed by "b" and walk a, d, c; the
        // container must give a, c, d. Removing an unknown id does nothing.
        container.RemoveProvider("b");
        container.RemoveProvider("missing");
        container.AddProvider(View("d"));
        Assert.Equal(new[] { "a", "c", "d" }, Ids(container));
    }

    [Fact]
    public void A_ragdoll_id_repeating_a_serialized_id_is_logged_and_the_ragdoll_wins()
    {
        var placed = View("ragdoll");
        var container = Container(placed, View("b"));
        var ragdoll = View("Ragdoll(Clone)");

        // Unlike AddProvider, where the existing view stays, the incoming ragdoll replaces the
        // placed one and takes its position after the serialized "b".
        container.Initialize(new Dictionary<string, ComponentsProviderView> { ["ragdoll"] = ragdoll, ["green_ragdoll"] = View("g") });

        var error = Assert.Single(_host.LogSink.Errors());
        Assert.Contains("ragdoll", error);
        Assert.Same(ragdoll, container.Providers["ragdoll"]);
        Assert.Equal(new[] { "b", "ragdoll", "green_ragdoll" }, Ids(container));
    }

    [Fact]
    public void A_copy_of_a_level_object_maps_its_ids_to_its_own_views()
    {
        var root = new GameObject("Level");
        var mono = root.AddComponent<ComponentsProvidersContainerMono>();
        var part = View("part", typeof(Rigidbody));
        part.Transform.SetParent(root.Transform, false);
        mono.Container.SerializedProviders.Add("part", part);

        // The map must point into the copied hierarchy; otherwise the copy would act on the first
        // level's objects.
        var copy = EngineObject.Instantiate(root).GetComponent<ComponentsProvidersContainerMono>()!;

        var copiedPart = copy.Container.Providers["part"];
        Assert.NotSame(part, copiedPart);
        Assert.Same(copy.Transform, copiedPart.Transform.Parent);
    }
}
