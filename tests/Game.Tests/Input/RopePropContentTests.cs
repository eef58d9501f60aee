/*
 * Checks the rope prop and rope templates from the game's content instead of ones built in code.
 * The single test loads both, places the prop in a level held by the fixture's fake loop, starts a
 * DragWithRopeModule on it and drags the prop with the pointer. The constructor has to register
 * the drag system before that, and Dispose releases the module, the drag system and the fixture in
 * that order.
 */
using System.Numerics;
using Engine;
using Game.Tests.Level;
using Game.Tests.Ragdoll;
using Quillfen.Services;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;

namespace Game.Tests.Input;

/// <summary>The shipped rope prop and rope templates in a drag level.</summary>
public sealed class RopePropContentTests : IDisposable
{
    /// <summary>
    /// The shipped prop has to be on this layer; otherwise the mask 1 &lt;&lt; 8 misses it and the
    /// press grabs nothing.
    /// </summary>
    const int PropLayer = 8;
    readonly InputFixture _f = new();
    readonly DragCoreSystem _drag = new(1 << PropLayer);
    DragWithRopeModule? _module;

    public RopePropContentTests()
    {
        _drag.Construct(_f.Input, _f.Loop);
        _f.Start(_drag);
        _f.AddTicks(_drag);
    }

    public void Dispose()
    {
        _module?.Release();
        ((IInitializable)_drag).Release();
        _f.Dispose();
    }

    [Fact]
    public void The_rope_prop_hangs_under_its_anchor_follows_a_drag_and_its_rope_is_drawn()
    {
        var view = _f.LevelWithCamera();
        var ropeProp = _f.Host.World.Content.Instantiate("templates/props/RopeProp", view.Transform)!;
        var ropeTemplate = _f.Host.World.Content.LoadTemplate("templates/props/RopePropRope")!.GetComponent<RopeView>()!;
        // Placed right after loading, so a warning about the content fails the test before any
        // behaviour is looked at.
        Assert.DoesNotContain(_f.Host.LogSink.Entries, e => e.Level >= LogLevel.Warning);

        var ragdollObject = EngineObject.Instantiate(RagdollTemplateBuilder.Build(), new Vector3(3f, 0f, 0f), Quaternion.Identity);
        var ragdoll = new RagdollRuntimeData(ragdollObject.GetComponent<ComponentsProviderView>()!, "ragdoll", null, false);
        _f.StartLevel(InputFixture.Settings(LevelInteractionType.Drag), view, new Dictionary<string, RagdollRuntimeData> { ["ragdoll"] = ragdoll });
        // The child names RopeAnchor and Prop are relied on here, so renaming them in the template
        // breaks this test.
        var anchor = ropeProp.Transform.Find("RopeAnchor")!;
        var prop = ropeProp.Transform.Find("Prop")!.GetComponent<Rigidbody>()!;
        var forcePoint = new GameObject("ForcePoint").AddComponent<ComponentsProviderView>();
        forcePoint.SerializedComponents.Add(forcePoint.Transform);
        _module = new DragWithRopeModule("ragdoll", ropeTemplate,
            new SpringJointSettings(SpringJointSettings.UpdateMode.RelatedToLength),
            new RigidbodyByIdProvider("RopeAnchor"), 1f, new TransformByIdProvider("ForcePoint"));
        _module.Construct(_f.Loop);
        _module.Initialize(LevelFixtures.Container(anchor.GetComponent<ComponentsProviderView>()!, forcePoint), null);
        _module.Initialize();

        _f.Host.RunSeconds(2f);
        // At least the 1.5 rope length, with up to 0.4 for the spring's sag under the prop's
        // weight.
        Assert.InRange(anchor.Position.Y - prop.Transform.Position.Y, 1.5f, 1.9f);
        Assert.InRange(prop.Transform.Position.X - anchor.Position.X, -0.05f, 0.05f);

        _f.Host.PressAt(_f.ScreenOf(prop.Transform.Position));
        _f.Host.Step();
        var target = new Vector3(-1f, 2f, 0f);
        _f.Host.MoveTo(_f.ScreenOf(target));
        _f.Host.RunSeconds(3f);
        Assert.Equal(target.X, anchor.Position.X, 2);
        // The anchor must match the pointer to two decimals, but the prop only trails it on a
        // spring and gets 0.3 either way.
        Assert.InRange(prop.Transform.Position.X, target.X - 0.3f, target.X + 0.3f);
        var line = _module.RopeViewInstance!.LineRenderer!;
        Assert.True(line.Enabled);
        Assert.Equal(anchor.Position, line.GetWorldPosition(1));
    }
}
