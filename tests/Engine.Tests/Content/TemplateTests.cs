/*
 * Follows templates from JSON text to live objects and back: error reports, reference paths,
 * copies, caching and saving. Tests write files through the ContentFixture, load them by a key
 * without the .json ending, and inspect the resulting tree. A bad field or reference does not stop
 * a load, so the tests look at the log or the problem list as well as at the objects. Pair refers
 * to settings/shared, so a test using it writes SharedSettings under that key before loading.
 */
using System.Numerics;

namespace Engine.Tests.Content;

public sealed class TemplateTests : IDisposable
{
    readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// 11 differs from the 7 that TestSettings starts with, so it can only have come from the file.
    /// </summary>
    const string SharedSettings = """{ "$type": "Engine.Tests.Content.TestSettings", "Count": 11 }""";

    /// <summary>
    /// The same path serves fields of different types, and the field decides what it yields: Target
    /// and Targets get the Target component of the child, Bone its Transform. Paths begin with the
    /// root's own name.
    /// </summary>
    const string Pair = """
    {
      "$template": {
        "name": "Pair",
        "components": [
          { "$type": "Engine.Tests.Content.Pointer",
            "Target": { "$ref": "Pair/Child" },
            "Bone": { "$ref": "Pair/Child" },
            "Settings": { "$asset": "settings/shared" },
            "Targets": [ { "$ref": "Pair/Child" }, null ] }
        ],
        "children": [
          { "name": "Child", "position": [1, 2, 3],
            "components": [ { "$type": "Engine.Tests.Content.Target", "Label": "inner" } ] }
        ]
      }
    }
    """;

    /// <summary>
    /// Each row puts one bad property on the child and gives the path the error must show, with
    /// object names in parentheses. 1e39 is a valid JSON number but overflows float, whose limit is
    /// about 3.4e38; -2 is finite and still refused as a mass.
    /// </summary>
    [Theory]
    [InlineData("\"position\": [0, \"NaN\", -10]", "$.$template(Level).children[0](Camera).position[1]")]
    [InlineData("\"rotation\": [0, 0, 0, \"Infinity\"]", "$.$template(Level).children[0](Camera).rotation[3]")]
    [InlineData("\"scale\": [1, 1e39, 1]", "$.$template(Level).children[0](Camera).scale[1]")]
    [InlineData("\"components\": [ { \"$type\": \"Engine.Rigidbody\", \"_mass\": -2 } ]", "$.$template(Level).children[0](Camera).components[0]._mass")]
    [InlineData("\"components\": [ { \"$type\": \"Engine.Rigidbody\", \"_mass\": \"NaN\" } ]", "$.$template(Level).children[0](Camera).components[0]._mass")]
    [InlineData("\"components\": [ { \"$type\": \"Engine.Camera\", \"_fieldOfView\": \"NaN\" } ]", "$.$template(Level).children[0](Camera).components[0]._fieldOfView")]
    public void A_pose_or_field_that_cannot_be_what_the_file_says_is_refused_with_file_and_path(string property, string path)
    {
        _f.Write("templates/level", "{ \"$template\": { \"name\": \"Level\", \"children\": [ { \"name\": \"Camera\", " + property + " } ] } }");
        var level = _f.Content.LoadTemplate("templates/level")!;
        var error = Assert.Single(_f.Log.Errors).Message;
        Assert.Contains("templates/level.json", error);
        Assert.Contains(path, error);
        var camera = level.Transform.GetChild(0);
        // The refused values must not have reached the pose, whichever of its three parts the row
        // spoiled.
        Assert.True(float.IsFinite(camera.LocalPosition.Y) && float.IsFinite(camera.LocalRotation.W) && float.IsFinite(camera.LocalScale.Y));
        // Applies to the two Rigidbody rows: a refused mass leaves the field at its starting value
        // of 1.
        if (camera.GameObject.GetComponent<Rigidbody>() is { } body) Assert.Equal(1f, body.Mass);
    }

    // Reference paths are walked from the file's bytes; escaped and long ones take another way there.
    [Theory]
    [InlineData("Child", "Pair/Child")]
    [InlineData("Child", "Pair\\u002FChild")]
    [InlineData("Child", "Pair/Ch\\u0069ld[0]")]
    [InlineData("Limb-of-a-very-long-name", "Pair/Limb-of-a-very-long-name")]
    public void A_reference_path_finds_its_object_however_it_is_written(string childName, string refPath)
    {
        // Long enough, repeated, to pass any scratch space the reader decodes into.
        var name = string.Concat(Enumerable.Repeat(childName, childName.Length > 5 ? 12 : 1));
        // Keeps the path in step with the lengthened name. The row that escapes a letter of
        // "Child" finds nothing to replace and needs nothing, as its name is unchanged.
        var path = refPath.Replace(childName, name);
        _f.Write("templates/ref", "{ \"$template\": { \"name\": \"Pair\", \"components\": [ { \"$type\": \"Engine.Tests.Content.Pointer\", "
            + "\"Target\": { \"$ref\": \"" + path + "\" } } ], \"children\": [ { \"name\": \"" + name + "\", "
            + "\"components\": [ { \"$type\": \"Engine.Tests.Content.Target\" } ] } ] } }");
        var template = _f.Content.LoadTemplate("templates/ref")!;
        Assert.Empty(_f.Problems());
        Assert.Same(template.Transform.GetChild(0).GetComponent<Target>(), template.GetComponent<Pointer>()!.Target);
    }

    [Fact]
    public void Copies_point_at_their_own_components_and_share_assets()
    {
        _f.Write("settings/shared", SharedSettings);
        _f.Write("templates/pair", Pair);
        var template = _f.Content.LoadTemplate("templates/pair")!;
        Assert.Empty(_f.Problems());

        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        // Loaded after the copies were made and still the same object they hold, so an asset is
        // shared and not copied along with the tree.
        var shared = _f.Content.Load<TestSettings>("settings/shared");

        foreach (var copy in new[] { a, b })
        {
            var pointer = copy.GetComponent<Pointer>()!;
            // Found through the copy's own tree, so the checks below fail if a reference was left
            // pointing into the template.
            var own = copy.Transform.Find("Child")!.GetComponent<Target>()!;
            Assert.Same(own, pointer.Target);
            Assert.Same(own.Transform, pointer.Bone);
            Assert.Same(own, pointer.Targets[0]);
            Assert.Null(pointer.Targets[1]);
            Assert.Same(shared, pointer.Settings);
            Assert.Equal(11, pointer.Settings!.Count);
            Assert.Equal(new Vector3(1, 2, 3), own.Transform.LocalPosition);
        }
        // The copies must differ from each other and from the template, which rules out one
        // remapped target shared by all.
        Assert.NotSame(a.GetComponent<Pointer>()!.Target, b.GetComponent<Pointer>()!.Target);
        Assert.NotSame(template.GetComponent<Pointer>()!.Target, a.GetComponent<Pointer>()!.Target);
    }

    [Fact]
    public void A_template_is_read_once_per_key_and_never_wakes()
    {
        _f.Write("settings/shared", SharedSettings);
        _f.Write("templates/pair", Pair);
        var first = _f.Content.LoadTemplate("templates/pair");
        // With the file gone, the next load can only be answered from memory.
        File.Delete(Path.Combine(_f.Root, "templates/pair.json"));
        Assert.Same(first, _f.Content.LoadTemplate("templates/pair"));
        Assert.False(first!.ActiveInHierarchy);
        // The loaded template stays out of the active scene, while an instance made from it is
        // active at once.
        Assert.Empty(_f.Host.World.ActiveScene.GetRootObjects());
        var copy = _f.Content.Instantiate("templates/pair")!;
        Assert.True(copy.ActiveInHierarchy);
        // Asking for a component type with a template's key gives the component on the cached
        // template itself, not on a copy.
        Assert.Same(_f.Content.LoadTemplate("templates/pair")!.GetComponent<Pointer>(), _f.Content.Load<Pointer>("templates/pair"));
    }

    [Fact]
    public void A_saved_tree_loads_back_with_pose_flags_fields_and_paths()
    {
        _f.Write("settings/shared", SharedSettings);
        var shared = _f.Content.Load<TestSettings>("settings/shared")!;
        var root = new GameObject("Rig");
        root.Layer = 8;
        root.Tag = "Player";
        var left = new GameObject("Bone");
        // Both children are called "Bone", so a saved reference needs more than names to tell
        // which sibling is meant.
        var right = new GameObject("Bone");
        left.Transform.SetParent(root.Transform, false);
        right.Transform.SetParent(root.Transform, false);
        right.Transform.LocalPosition = new Vector3(0.5f, -1, 2);
        right.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        right.Transform.LocalScale = new Vector3(2, 2, 2);
        right.SetActive(false);
        var t1 = left.AddComponent<Target>();
        var t2 = right.AddComponent<Target>();
        // A second Target on the same object, so the reference to t3 must also record which
        // component it means.
        var t3 = right.AddComponent<Target>();
        t2.Label = "second";
        t3.Label = "third";
        t3.Enabled = false;
        var p = root.AddComponent<Pointer>();
        p.Target = t3;
        p.Bone = right.Transform;
        p.Settings = shared;
        p.Targets = new List<Target> { t1, t2 };
        // Set only to be lost: the field is not stored, so the loaded component is back at 9.
        p.NotStored = 42;

        _f.Content.SaveTemplate("templates/rig", root);
        var loaded = _f.Content.LoadTemplate("templates/rig")!;
        Assert.Empty(_f.Problems());

        Assert.Equal((8, "Player"), (loaded.Layer, loaded.Tag));
        var lp = loaded.GetComponent<Pointer>()!;
        var bones = loaded.Transform.Children;
        Assert.Equal(2, bones.Count);
        var second = bones[1];
        Assert.False(second.GameObject.ActiveSelf);
        // Compared without tolerance, so floats must be written with enough digits to read back as
        // the same value.
        Assert.Equal(right.Transform.LocalPosition, second.LocalPosition);
        Assert.Equal(right.Transform.LocalRotation, second.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), second.LocalScale);
        Assert.Same(second, lp.Bone);
        var targets = second.GameObject.GetComponents<Target>();
        // t3 was added after t2, so it is entry 1 here as long as saving and loading keep the
        // component order.
        Assert.Same(targets[1], lp.Target);
        Assert.Equal("third", lp.Target!.Label);
        Assert.False(lp.Target.Enabled);
        Assert.Same(bones[0].GetComponent<Target>(), lp.Targets[0]);
        Assert.Same(targets[0], lp.Targets[1]);
        Assert.Same(shared, lp.Settings);
        Assert.Equal(9, lp.NotStored);
    }

    [Fact]
    public void Instantiate_keeps_constructor_values_of_fields_files_do_not_store()
    {
        // Built in code and not loaded from a file, yet copying follows the same rule on fields:
        // 42 is dropped and the copy keeps the 9 of its own construction.
        var go = new GameObject("Thing");
        var p = go.AddComponent<Pointer>();
        p.NotStored = 42;
        var copy = EngineObject.Instantiate(go).GetComponent<Pointer>()!;
        Assert.Equal(9, copy.NotStored);
        Assert.Equal(3, copy.Hidden);
    }

    [Fact]
    public void A_reference_to_a_missing_path_names_the_file_and_path_and_the_rest_loads()
    {
        _f.Write("templates/broken", """
        { "$template": { "name": "Root",
            "components": [ { "$type": "Engine.Tests.Content.Pointer", "Target": { "$ref": "Root/Nope" }, "_hidden": 5 } ] } }
        """);
        var t = _f.Content.LoadTemplate("templates/broken")!;
        var error = Assert.Single(_f.Problems());
        Assert.Contains("templates/broken.json", error);
        Assert.Contains("components[0].Target", error);
        Assert.Contains("Root/Nope", error);
        // _hidden comes after the broken Target in the file and still gets its 5 in place of the
        // initial 3, so one bad reference does not end the reading of the component.
        Assert.Equal(5, t.GetComponent<Pointer>()!.Hidden);
    }
}
