/*
 * Covers scene files, content keys and model JSON. A scene name is first registered against a
 * content key, LoadSceneFile then builds inactive roots with their context object, and Activate
 * moves them into a world's scene and wakes them. The key tests check which strings may become
 * paths, and the ModelJson test works on plain objects without the fixture.
 */
using System.Text.Json;

namespace Engine.Tests.Content;

public sealed class SceneAndModelTests : IDisposable
{
    readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_scene_file_loads_by_table_name_with_its_roots_and_context_and_wakes_on_activation()
    {
        _f.Write("scenes/level", """
        { "$scene": [
            { "name": "Context", "components": [ { "$type": "Engine.Tests.Content.Pointer", "Target": { "$ref": "Props/Box" } } ] },
            { "name": "Props", "children": [ { "name": "Box", "components": [ { "$type": "Engine.Tests.Content.Target" } ] } ] } ],
          "$context": { "$ref": "Context", "component": 0 } }
        """);
        // LoadSceneFile takes the table name "Level"; the key on the right only says where the
        // file lies.
        _f.Content.Scenes.Register("Level", "scenes/level");
        var file = _f.Content.LoadSceneFile("Level")!;
        Assert.Empty(_f.Problems());
        Assert.Equal(new[] { "Context", "Props" }, file.Roots.Select(r => r.Name));
        var context = Assert.IsType<Pointer>(file.Context);
        // A reference path starts at a root's name, so a component under Context can point into
        // the separate root Props.
        Assert.Same(file.Roots[1].Transform.Find("Box")!.GetComponent<Target>(), context.Target);
        Assert.False(file.Roots[0].ActiveInHierarchy);

        var scene = _f.Host.World.CreateScene("Level");
        file.Activate(scene);
        Assert.Same(context, scene.Context);
        Assert.Equal(2, scene.RootCount);
        Assert.True(file.Roots[1].ActiveInHierarchy);
    }

    [Theory]
    [InlineData("scenes/level")]
    [InlineData("../level")]
    [InlineData("Unknown")]
    public void Scene_names_outside_the_table_are_refused(string name)
    {
        // The file does exist, so "scenes/level" is refused for not being a registered name and
        // not for a missing file.
        _f.Write("scenes/level", """{ "$scene": [] }""");
        Assert.Null(_f.Content.LoadSceneFile(name));
        Assert.Contains(name, Assert.Single(_f.Log.Errors).Message);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("a//b")]
    [InlineData("a/./b")]
    [InlineData("a\\b")]
    [InlineData("")]
    public void Keys_that_could_leave_the_content_root_are_refused(string key)
    {
        Assert.False(ContentManager.IsValidKey(key));
        Assert.Null(_f.Content.PathOf(key, ".json"));
    }

    public sealed class Model
    {
        public int Level;
        public string Name { get; set; } = "none";
        /// <summary>
        /// Starts with one item, which exposes whether reading a list replaces it or adds to it.
        /// </summary>
        public List<int> Order = new() { 1 };
        public Mode Mode;
    }

    [Fact]
    public void Model_json_serializes_parses_populates_and_reads_tokens()
    {
        // The initialiser { 2 } adds to the existing list, giving [1, 2]. Reading it back must
        // give [1, 2] again, not [1, 1, 2].
        var text = ModelJson.Serialize(new Model { Level = 3, Name = "x", Order = { 2 }, Mode = Mode.Auto });
        var back = ModelJson.Deserialize<Model>(text)!;
        Assert.Equal((3, "x", Mode.Auto), (back.Level, back.Name, back.Mode));
        Assert.Equal(new[] { 1, 2 }, back.Order);

        var existing = new Model { Level = 1, Name = "kept" };
        // "level" matches Level despite its case, "Unknown" is skipped, the absent Name keeps
        // "kept", and Order becomes [5] instead of [1, 5].
        ModelJson.Populate("""{ "level": 8, "Order": [5], "Unknown": true }""", existing);
        Assert.Equal((8, "kept"), (existing.Level, existing.Name));
        Assert.Equal(new[] { 5 }, existing.Order);

        Assert.Equal(8, ModelJson.Parse("""{ "a": { "b": [8] } }""")!["a"]!["b"]![0]!.GetValue<int>());
        // ThrowsAny also accepts types derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => ModelJson.Populate("{ \"Level\": ", existing));
        Assert.False(ModelJson.TryDeserialize<Model>("{ \"Level\": \"x\" }", out _, out var error));
        Assert.NotNull(error);
    }
}
