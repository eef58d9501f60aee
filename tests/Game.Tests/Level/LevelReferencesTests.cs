/*
 * Tests named references of a level: a camera, a transform, an array and a dictionary stored under
 * string keys. The lookups are tried on the instantiated view, then through the running level's
 * data and the level loop, which pass the request on to the view. A lookup succeeds only if the
 * key exists and the stored kind and type match the request. The cached variant and the level
 * camera lookup build on the same references.
 */
using Engine;
using Quillfen.Services;
using R3;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace Game.Tests.Level;

public sealed class LevelReferencesTests : IDisposable
{
    readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    // A level whose named references hold one of each kind; "empty camera" is a camera reference left unset.
    const string ReferencesLevel = """
    { "$template": { "name": "Level",
        "components": [ { "$type": "VuvIrer.Level.LevelView",
          "_levelReferences": {
            "_keys": [ "camera", "door", "openings", "pairs", "empty camera" ],
            "_values": [
              { "$type": "VuvIrer.Level.CameraReference", "_camera": { "$ref": "Level/Camera" } },
              { "$type": "VuvIrer.Level.TransformReference", "_transform": { "$ref": "Level/Door" } },
              { "$type": "VuvIrer.Level.TransformsReferencesArray", "_transforms": [ { "$ref": "Level/Door" }, { "$ref": "Level/Window" } ] },
              { "$type": "VuvIrer.Level.Dictionary.MultipleTransforms",
                "_reference": { "_entries": [ { "_key": { "$ref": "Level/Door" }, "_value": { "$ref": "Level/Window" } } ] } },
              { "$type": "VuvIrer.Level.CameraReference" }
            ] } } ],
        "children": [
          { "name": "Camera", "components": [ { "$type": "Engine.Camera" } ] },
          { "name": "Door" },
          { "name": "Window" } ] } }
    """;

    LevelView Instantiate()
    {
        _f.Write("levels/references", ReferencesLevel);
        var level = _f.Content.Instantiate("levels/references")!.GetComponent<LevelView>()!;
        // Fails at once if the JSON did not load cleanly; otherwise a false from a lookup could
        // stem from a bad file and the negative tests would pass for the wrong reason.
        Assert.Empty(_f.Problems());
        return level;
    }

    static Transform Child(LevelView level, string name) => level.Transform.Find(name)!;

    [Fact]
    public void Each_kind_of_reference_is_found_by_key_in_the_instantiated_level()
    {
        var level = Instantiate();

        Assert.True(level.TryGetReference<Camera>("camera", out var camera));
        Assert.Same(Child(level, "Camera").GetComponent<Camera>(), camera);
        Assert.True(level.TryGetReference<Transform>("door", out var door));
        Assert.Same(Child(level, "Door"), door);
        Assert.True(level.TryGetReferencesArray<Transform>("openings", out var openings));
        // The array keeps the order of the file, Door before Window.
        Assert.Equal(new[] { Child(level, "Door"), Child(level, "Window") }, openings);
        Assert.True(level.TryGetReferencesDictionary<Transform, Transform>("pairs", out var pairs));
        // Keys are the instantiated transforms themselves, so a caller needs the level's own Door
        // to reach its Window.
        Assert.Same(Child(level, "Window"), pairs![Child(level, "Door")]);
    }

    [Theory]
    [InlineData("absent")]
    [InlineData("door")]          // a transform, asked for a camera
    [InlineData("openings")]      // an array, asked for one
    public void A_missing_key_or_another_kind_gives_false_and_nothing(string key)
    {
        var level = Instantiate();
        // Each key goes through the three lookups. "openings" fails even as an array, because its
        // elements are transforms and cameras are asked for.
        Assert.False(level.TryGetReference<Camera>(key, out var camera));
        Assert.Null(camera);
        Assert.False(level.TryGetReferencesArray<Camera>(key, out var cameras));
        Assert.Null(cameras);
        Assert.False(level.TryGetReferencesDictionary<Transform, Camera>(key, out var map));
        Assert.Null(map);
    }

    [Fact]
    public void Kinds_do_not_convert_into_each_other()
    {
        var level = Instantiate();
        // An array is not narrowed to its first element, and a single transform is not wrapped
        // into an array of one.
        Assert.False(level.TryGetReference<Transform>("openings", out _));
        Assert.False(level.TryGetReferencesArray<Transform>("door", out _));
        Assert.False(level.TryGetReferencesDictionary<Transform, Transform>("openings", out _));
        Assert.False(level.TryGetReferencesArray<Collider>("openings", out _));
    }

    [Fact]
    public void An_unset_reference_is_still_found()
    {
        var level = Instantiate();
        // True says only that the key holds a reference of the right kind. The value may still be
        // null, so callers have to check it as well.
        Assert.True(level.TryGetReference<Camera>("empty camera", out var camera));
        Assert.Null(camera);
    }

    [Fact]
    public void The_cached_lookup_prefers_the_field_caches_a_hit_and_retries_a_miss()
    {
        var level = Instantiate();
        var field = new GameObject("field").AddComponent<Camera>();
        Camera? cache = null;

        // The field wins although the level also has a "camera" reference, and the cache stays
        // untouched, so clearing the field later would still lead to a real lookup.
        Assert.Same(field, level.GetRef("camera", ref cache, field));
        Assert.Null(cache);

        // A miss is not remembered: the cache remains null and the next call searches again, which
        // lets a reference that turns up later be found.
        Assert.Null(level.GetRef<Camera>("later", ref cache, null));
        Assert.Null(cache);

        var found = level.GetRef<Camera>("camera", ref cache, null);
        Assert.Same(Child(level, "Camera").GetComponent<Camera>(), found);
        Assert.Same(found, cache);

        // This camera is not in the level, so getting it back proves that the cache is consulted
        // before the references.
        var cached = new GameObject("cached").AddComponent<Camera>();
        cache = cached;
        Assert.Same(cached, level.GetRef<Camera>("camera", ref cache, null));
    }

    [Fact]
    public void The_level_camera_is_the_set_one_or_the_referenced_one()
    {
        var level = Instantiate();
        // The level file sets no camera on the view itself, so the result can only come from the
        // "camera" reference.
        Assert.True(level.TryGetCamera(out var camera));
        Assert.Same(Child(level, "Camera").GetComponent<Camera>(), camera);

        // With neither a set camera nor any references, the answer is false and null, not an
        // exception.
        var bare = new GameObject("bare").AddComponent<LevelView>();
        Assert.False(bare.TryGetCamera(out var none));
        Assert.Null(none);
    }

    /// <summary>
    /// Only the view matters to these lookups; the other arguments are fillers.
    /// </summary>
    static LevelExecutionData Running(LevelView? view) => new(null, view, 0, "ragdoll", new Dictionary<string, RagdollRuntimeData>(), null);

    [Fact]
    public void The_running_level_finds_the_references_of_its_view()
    {
        var level = Instantiate();
        var loop = new FakeLevelExecution();
        loop.Property.Value = Running(level);
        var data = loop.Property.Value;

        // The calls alternate between the data and the loop. The loop answers from its current
        // property value, so both must give the same objects.
        Assert.True(data.TryGetLevelReference<Transform>("door", out var door));
        Assert.Same(Child(level, "Door"), door);
        Assert.True(loop.TryGetLevelReference<Camera>("camera", out var camera));
        Assert.Same(Child(level, "Camera").GetComponent<Camera>(), camera);
        Assert.True(loop.TryGetLevelReferencesArray<Transform>("openings", out var openings));
        Assert.Equal(2, openings!.Length);
        Assert.True(data.TryGetLevelReferencesDictionary<Transform, Transform>("pairs", out var pairs));
        Assert.Single(pairs!);
        // The kind check holds through the forwarding too: a transform asked for as a camera is
        // still refused.
        Assert.False(loop.TryGetLevelReference<Camera>("door", out var wrong));
        Assert.Null(wrong);
    }

    [Fact]
    public void Without_a_running_level_or_a_live_view_lookups_answer_false()
    {
        var level = Instantiate();
        var loop = new FakeLevelExecution();
        // No level has been assigned to the loop yet, so the lookups have no data to ask.
        Assert.False(loop.TryGetLevelReference<Transform>("door", out var door));
        Assert.Null(door);
        Assert.False(loop.TryGetLevelReferencesArray<Transform>("openings", out var openings));
        Assert.Null(openings);
        Assert.False(loop.TryGetLevelReferencesDictionary<Transform, Transform>("pairs", out var pairs));
        Assert.Null(pairs);

        // A level can also run without a view; that is a separate case from having no level.
        Assert.False(Running(null).TryGetLevelReference<Transform>("door", out _));

        loop.Property.Value = Running(level);
        // The level data still holds a non-null C# reference to the destroyed view, so a plain
        // null test would not be enough to get false here.
        EngineObject.DestroyImmediate(level.GameObject);
        Assert.False(loop.TryGetLevelReference<Transform>("door", out door));
        Assert.Null(door);
        Assert.False(loop.Property.Value.TryGetLevelReferencesArray<Transform>("openings", out _));
    }
}
