/*
 * Checks level actions that show, hide, tint or attach things, and what is left of them once the
 * level releases or cancels them. Run initializes an action with the level's data and invokes it,
 * while Release hands the same data back. Actions that need services are injected through the
 * fixture's container and invoked directly. A typical test records a baseline, applies the action,
 * sometimes twice, then ends it and compares the result with the baseline. Delayed actions and
 * tweens are also run past their planned end, to show that no late change arrives.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using Game.Tests.Scripting;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.LevelsModules.ComponentsProviders;

namespace Game.Tests.Effects;

public sealed class VisibilityAndAppearanceTests : IDisposable
{
    readonly ScriptingFixture _f = new();

    public void Dispose() => _f.Dispose();

    void Run(ILevelAction action)
    {
        action.Initialize(_f.Level!.ModulesInitializationData);
        action.Invoke(_f.Level!);
    }

    void Release(ILevelAction action) => action.Release(_f.Level!.ModulesInitializationData);

    static Transform Thing(string name, bool active = true)
    {
        var go = new GameObject(name);
        go.SetActive(active);
        return go.Transform;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void A_delayed_switch_acts_after_its_delay_at_an_update_step_never_inside_the_invocation(float delay)
    {
        var single = Thing("Door");
        var list = new[] { Thing("A"), Thing("B"), Thing("C") };
        _f.StartLevel(ScriptingFixture.View(("door", new TransformReference(single)), ("row", new TransformsReferencesArray(list))));
        // Destroyed after the level has taken the list, so the row holds a dead entry in its
        // middle. The action has to get past it, because C is expected to go off as well.
        EngineObject.DestroyImmediate(list[1].GameObject);
        Run(new SetActiveGameObjectAction("door", false, delay));
        Run(new SetActiveListObjectAction("row", false, delay));
        // Holds for a delay of 0 too: no update has run since the call, so the door is still on.
        Assert.True(single.GameObject.ActiveSelf);
        if (delay > 0f)
        {
            // With a delay of 1 this stops at 0.9 s, just short of the switch, and the 0.12 s
            // below carry it to 1.02 s.
            _f.Host.RunSeconds(delay - 0.1f);
            Assert.True(single.GameObject.ActiveSelf);
        }
        _f.Host.RunSeconds(0.12f);
        Assert.False(single.GameObject.ActiveSelf);
        Assert.False(list[0].GameObject.ActiveSelf);
        Assert.False(list[2].GameObject.ActiveSelf);
    }

    [Fact]
    public void A_delayed_switch_whose_level_ends_first_leaves_the_object_alone()
    {
        var door = Thing("Door");
        _f.StartLevel(ScriptingFixture.View(("door", new TransformReference(door))));
        Run(new SetActiveGameObjectAction("door", false, 1f));
        _f.Host.RunSeconds(0.5f);
        // Cancelled at 0.5 s of a one-second delay; the run then goes on to 1.5 s, past the moment
        // when the door would have been switched off.
        _f.CancelLevelToken();
        _f.Host.RunSeconds(1f);
        Assert.True(door.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_input_block_a_level_sets_is_lifted_at_its_release()
    {
        _f.StartLevel();
        // The same instance goes through both rounds, so it has to tell a block it set from one it
        // found, and nothing from the first round may carry over into the second.
        var action = new SetInputBlockModeAction(true);
        _f.Di.Inject(action);
        action.Invoke(_f.Level!);
        Assert.True(_f.Input.BlockModeProperty.Value);
        action.Release();
        Assert.False(_f.Input.BlockModeProperty.Value);

        // A block that was already there (a popup's) is left as it was.
        _f.Input.BlockModeProperty.Value = true;
        action.Invoke(_f.Level!);
        action.Release();
        Assert.True(_f.Input.BlockModeProperty.Value);
    }

    [Fact]
    public void A_shared_material_tint_reaches_every_user_and_is_put_back_at_release()
    {
        var material = new Material { Color = new Color(0.2f, 0.3f, 0.4f, 1f) };
        var a = Thing("A").GameObject.AddComponent<MeshRenderer>();
        var b = Thing("B").GameObject.AddComponent<MeshRenderer>();
        a.SharedMaterial = material;
        b.SharedMaterial = material;
        // Only the first renderer is known to the level. The second changes colour solely because
        // both hold the same material.
        _f.StartLevel(ScriptingFixture.View(("a", new MeshRendererReference(a))));
        var action = new SetRendererColorAction("a", new Color(1f, 0f, 0f, 1f));
        Run(action);
        // Invoked again while the material is already red. The colour to put back must still be
        // the one from before the first call, or the release would restore red.
        action.Invoke(_f.Level!);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), b.SharedMaterial!.Color);
        Release(action);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), material.Color);
    }

    [Fact]
    public void A_sprite_colour_tween_over_several_sprites_stops_every_one_at_release()
    {
        var view = ScriptingFixture.View();
        var sprites = new SpriteRenderer[3];
        var ids = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var t = Thing("Sprite" + i);
            sprites[i] = t.GameObject.AddComponent<SpriteRenderer>();
            sprites[i].Color = new Color(1f, 1f, 1f, 1f);
            var provider = t.GameObject.AddComponent<ComponentsProviderView>();
            provider.SerializedComponents.Add(sprites[i]);
            view.ProvidersContainer.SerializedProviders.Add(t.GameObject.Name, provider);
            ids.Add(t.GameObject.Name);
        }
        _f.StartLevel(view);
        var collection = new SpriteRendererCollectionByIdProvider();
        // The field is looked up on the base class because reflection on a derived type does not
        // return private fields declared in its base.
        typeof(ComponentsCollectionByIdProvider<SpriteRenderer>).GetField("_ids", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(collection, ids);
        var action = new SetColorSpriteRendererAction(collection, new Color(0f, 0f, 0f, 1f), 1f);
        Run(action);
        _f.Host.RunSeconds(0.5f);
        Release(action);
        var stopped = sprites.Select(s => s.Color).ToArray();
        // Takes the clock to 1.2 s, past the end of the one-second tween, so a sprite whose tween
        // was not stopped would have gone on to black.
        _f.Host.RunSeconds(0.7f);
        Assert.Equal(stopped, sprites.Select(s => s.Color));
        // Shows that the colours were caught partway. Without it, a tween that had not begun or
        // had already finished would also pass the equality check.
        Assert.All(stopped, c => Assert.InRange(c.R, 0.05f, 0.95f));
    }

    /// <summary>
    /// The helmet handed to the action is inactive and kinematic. The test looks for the worn one
    /// by name prefix, so a longer name that begins with Helmet also matches.
    /// </summary>
    static Rigidbody Helmet()
    {
        var go = new GameObject("Helmet");
        go.AddComponent<SphereCollider>();
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        go.SetActive(false);
        return body;
    }

    [Fact]
    public void An_accessory_on_the_head_is_replaced_on_a_second_call_and_goes_with_its_body_entry_at_the_level_end()
    {
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        _f.StartLevel(null, ragdoll);
        var view = ragdoll.View!;
        var head = view.JointsDict[JointCode.Head].Transform;
        // The ragdoll may already list bodies that are not joints, so later counts are compared
        // with this number and not with zero.
        int bodies = view.NonJointsBodies.Count;
        var action = new AccessoriesAction(Helmet());
        Run(action);
        var first = action.Accessory!;
        Assert.Same(head, first.Transform.Parent);
        action.Invoke(_f.Level!);
        // The step lets the destruction of the first helmet complete before it is checked.
        _f.Host.Step();
        Assert.True(first.IsDestroyed);
        Assert.Single(head.GetComponentsInChildren<Rigidbody>(), b => b.GameObject.Name.StartsWith("Helmet", StringComparison.Ordinal));
        // One more than the baseline, not two: the replaced helmet's entry has to leave the list
        // together with its object.
        Assert.Equal(bodies + 1, view.NonJointsBodies.Count);

        var second = action.Accessory!;
        Release(action);
        _f.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Equal(bodies, view.NonJointsBodies.Count);
        // Hiding and showing the ragdoll after the release must log nothing, which could bring out
        // a reference still held to the destroyed helmet.
        view.SetVisibility(false);
        view.SetVisibility(true);
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void Tinting_one_of_two_ragdolls_that_share_a_material_tints_only_that_one()
    {
        var a = _f.Ragdoll(new Vector3(-2f, 0f, 0f), "ragdoll");
        var b = _f.Ragdoll(new Vector3(2f, 0f, 0f), "green_ragdoll");
        var shared = new Material { Color = new Color(1f, 1f, 1f, 1f) };
        a.View!.SkinnedMeshRenderer!.SharedMaterial = shared;
        b.View!.SkinnedMeshRenderer!.SharedMaterial = shared;
        _f.StartLevel(null, a, b);
        var action = new ChangeColorRagdollAction("green_ragdoll", new Color(0f, 1f, 0f, 1f), 0.5f);
        _f.Di.Inject(action);
        action.Invoke(_f.Level!);
        // Runs 0.1 s past the half-second tween, so the exact target colour can be expected.
        _f.Host.RunSeconds(0.6f);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), b.View!.SkinnedMeshRenderer!.SharedMaterial!.Color);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), a.View!.SkinnedMeshRenderer!.SharedMaterial!.Color);
        // The common material itself stays white, so the tinted ragdoll must be wearing a
        // different material from the one it was given.
        Assert.Equal(new Color(1f, 1f, 1f, 1f), shared.Color);
    }

    [Fact]
    public void A_pinned_level_object_sits_at_the_joints_place_and_joins_the_body_list_and_a_missing_joint_pins_nothing()
    {
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        var box = Thing("Box").GameObject.AddComponent<Rigidbody>();
        _f.StartLevel(ScriptingFixture.View(("box", new RigidbodyLevelReference(box))), ragdoll);
        var view = ragdoll.View!;
        int bodies = view.NonJointsBodies.Count;
        // The call with no joint comes first, while the list still has its starting length, so any
        // pin it made would change the count.
        Run(new PinToRagdollJointAction(JointCode.None, "box", true));
        Assert.Equal(bodies, view.NonJointsBodies.Count);
        var joint = view.JointsDict[JointCode.Head].Transform;
        Run(new PinToRagdollJointAction(JointCode.Head, "box", true));
        Assert.Same(joint, box.Transform.Parent);
        Assert.Equal(joint.LocalPosition, box.Transform.LocalPosition);
        Assert.Contains(box, view.NonJointsBodies);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void Physics_after_a_delay_comes_on_inside_the_call_without_one_and_never_when_the_level_ends_first(float delay, bool expected)
    {
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        _f.StartLevel(null, ragdoll);
        var action = new AddPhysicsToRagdollAction("ragdoll", delay);
        _f.Di.Inject(action);
        action.Invoke(_f.Level!);
        Assert.Equal(expected, ragdoll.State == RagdollState.Physics);
        // Without a delay, physics is already on and the cancellation must not undo it. With a
        // delay of 1 s, the token is cancelled before any time passes, and the 1.5 s that follow
        // reach beyond the moment when physics was due.
        _f.CancelLevelToken();
        _f.Host.RunSeconds(1.5f);
        Assert.Equal(expected, ragdoll.State == RagdollState.Physics);
    }

    [Fact]
    public void Selected_object_teleport_and_ragdoll_renderer_records_act_only_on_what_the_level_has()
    {
        var ragdoll = _f.Ragdoll(Vector3.Zero, "green_ragdoll");
        _f.StartLevel(null, ragdoll);
        var original = ragdoll.View!.SkinnedMeshRenderer!.SharedMaterial;
        // No interaction yet, no ragdoll "ragdoll": nothing changes and nothing is logged.
        Run(new SetActiveSelectedObjectAction(false));
        Run(new TeleportVisualEffectAction(new Material()));
        Assert.Same(original, ragdoll.View!.SkinnedMeshRenderer!.SharedMaterial);

        Run(new SetRagdollRendererEnabledAction("green_ragdoll", false));
        Assert.False(ragdoll.View!.SkinnedMeshRenderer!.Enabled);
        // Asks for true while the only ragdoll's renderer is off, so an action that fell back to
        // some other ragdoll for an unknown id would turn it on again.
        Run(new SetRagdollRendererEnabledAction("nobody", true));
        Assert.False(ragdoll.View!.SkinnedMeshRenderer!.Enabled);

        var tapped = Thing("Button").GameObject.AddComponent<BoxCollider>();
        // The interaction tells the level which collider was tapped. The same kind of action that
        // did nothing above now has an object to switch off.
        _f.Level!.HandleInteraction(new InteractionData(tapped, Vector3.Zero, null));
        Run(new SetActiveSelectedObjectAction(false));
        Assert.False(tapped.GameObject.ActiveSelf);
        Assert.Empty(_f.Errors());
    }
}
