/*
 * Loads a small level from JSON and checks which transform each ragdoll id resolves to, first
 * through LevelView alone and then through RagdollInstantiateUtility, which parents real ragdolls
 * there. The level names its objects after the source that leads to them, so an assertion on
 * ByProvider or ByReference tells which lookup answered. Every test calls Instantiate first and
 * then changes the level it got, if the case needs that.
 */
using Engine;
using VuvIrer;
using VuvIrer.ActiveRagdoll;
using VuvIrer.Level;

namespace Game.Tests.Level;

/// <summary>Where a level view places its ragdolls: the main placement and the placements named by ragdoll id.</summary>
public sealed class RagdollPlacementTests : IDisposable
{
    readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    // "RagdollPlacement" is a provider view and "ragdoll" a reference to another object, so the lookup order shows;
    // "ragdoll_blue" holds a camera, not a transform.
    const string PlacementsLevel = """
    { "$template": { "name": "Level",
        "components": [ { "$type": "VuvIrer.Level.LevelView",
          "_levelReferences": {
            "_keys": [ "ragdoll", "green_ragdoll", "ragdoll_blue" ],
            "_values": [
              { "$type": "VuvIrer.Level.TransformReference", "_transform": { "$ref": "Level/ByReference" } },
              { "$type": "VuvIrer.Level.TransformReference", "_transform": { "$ref": "Level/Green" } },
              { "$type": "VuvIrer.Level.CameraReference", "_camera": { "$ref": "Level/Green/Cam" } }
            ] },
          "_componentsProvidersContainer": { "_serializedProviders": { "_entries": [
            { "_key": "RagdollPlacement", "_value": { "$ref": "Level/ByProvider" } } ] } } } ],
        "children": [
          { "name": "ByProvider", "components": [ { "$type": "VuvIrer.Level.ComponentsProviderView" } ] },
          { "name": "ByReference" },
          { "name": "Green", "children": [
            { "name": "Cam", "components": [ { "$type": "Engine.Camera" } ] },
            { "name": "Junk" } ] } ] } }
    """;

    LevelView Instantiate()
    {
        _f.Write("levels/placements", PlacementsLevel);
        var level = _f.Content.Instantiate("levels/placements")!.GetComponent<LevelView>()!;
        // Stops here if the content did not load cleanly; otherwise a broken reference in the JSON
        // would look like a missing placement in the tests that expect null.
        Assert.Empty(_f.Problems());
        return level;
    }

    static Transform Child(LevelView level, string path) => level.Transform.Find(path)!;

    [Theory]
    [InlineData("field", "Direct")]
    [InlineData("provider", "ByProvider")]
    [InlineData("reference", "ByReference")]
    public void The_main_placement_is_the_field_else_the_provider_view_else_the_reference(string available, string expected)
    {
        var level = Instantiate();
        if (available == "field")
        {
            // The provider entry and the reference are both still present here, so the field has
            // to win over the two. The object is parented under the level because Child looks it
            // up by path from there.
            var direct = new GameObject("Direct");
            direct.Transform.SetParent(level.Transform, false);
            level.SetRagdollPlacement(direct.Transform);
        }
        // The provider case leaves both sources in place and so proves their order; with the entry
        // removed, the reference under "ragdoll" is the one left to answer.
        if (available == "reference") level.ProvidersContainer.SerializedProviders.Remove("RagdollPlacement");

        Assert.Same(Child(level, expected), level.MainRagdollPlacement);
        Assert.Same(Child(level, expected), level.GetRagdollPlacementWithId("ragdoll"));
    }

    [Fact]
    public void Other_ids_are_placed_at_their_transform_reference_only()
    {
        var level = Instantiate();
        Assert.Same(Child(level, "Green"), level.GetRagdollPlacementWithId("green_ragdoll"));
        // Two ways to get null: "ragdoll_blue" has a reference, but it holds a camera, while
        // "ragdoll_yellow" has no entry at all.
        Assert.Null(level.GetRagdollPlacementWithId("ragdoll_blue"));
        Assert.Null(level.GetRagdollPlacementWithId("ragdoll_yellow"));
        // A view with no field, provider entry or reference gives null and does not throw.
        Assert.Null(new GameObject("bare").AddComponent<LevelView>().MainRagdollPlacement);
    }

    [Fact]
    public void A_level_naming_its_ragdolls_by_id_places_each_at_its_placement_and_skips_one_without()
    {
        var level = Instantiate();
        var template = RagdollTemplateBuilder.Build();
        template.SetActive(false);
        var provider = template.GetComponent<ComponentsProviderView>()!;
        var instantiate = SettingsAsset.CreateInstance<RagdollsInstantiateSettings>();
        // The same prefab serves all three ids, so a ragdoll that is missing or placed elsewhere
        // can be explained only by its placement.
        instantiate.Setup(new[] { "Dance" }, new[]
        {
            KeyValuePair.Create("ragdoll", provider), KeyValuePair.Create("green_ragdoll", provider), KeyValuePair.Create("ragdoll_blue", provider),
        });
        var settings = SettingsAsset.CreateInstance<LevelSettings>();
        settings.Name = "LevelSettings_ids";
        // "green_ragdoll" comes first and "ragdoll" last, so the main id asserted below has to
        // come from this order and not from the name "ragdoll".
        settings.Setup(level, ragdollsIds: new[] { "green_ragdoll", "ragdoll_blue", "ragdoll" });

        var (main, ragdolls) = RagdollInstantiateUtility.InstantiateRagdolls(settings, level, instantiate);
        _f.Host.Step();

        Assert.Equal("green_ragdoll", main);
        // "ragdoll_blue" is dropped because its reference gives no transform, and the two others
        // keep the order of the id list; the skipped one is reported in the log, as the last
        // assertion checks.
        Assert.Equal(new[] { "green_ragdoll", "ragdoll" }, ragdolls.Keys);
        Assert.Same(Child(level, "Green"), ragdolls["green_ragdoll"].ProviderView.Transform.Parent);
        Assert.Same(Child(level, "ByProvider"), ragdolls["ragdoll"].ProviderView.Transform.Parent);
        Assert.All(ragdolls.Values, r => Assert.False(r.PhysicsEnabledFromStart));
        // A camera under a placement stays; anything else there makes room for the ragdoll.
        Assert.NotNull(level.Transform.Find("Green/Cam"));
        Assert.Null(level.Transform.Find("Green/Junk"));
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("ragdoll_blue", StringComparison.Ordinal));
    }
}
