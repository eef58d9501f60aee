/*
 * Guards the ghost content stored with the game. One test compares the template file with the text
 * GhostTemplateBuilder produces now, and the other loads the template, the dismember material and
 * the camera shake and checks that they are usable. Both work on the content of the host that a
 * new RagdollFixture creates for each test.
 */
using Engine;
using Game.Tests.Ragdoll;
using Quillfen.Game;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;

namespace Game.Tests.Dismember;

/// <summary>
/// The committed ghost template is what the generator makes. To regenerate it after changing the builder, run this
/// class with GHOST_WRITE_CONTENT=1.
/// </summary>
public class DismemberContentTests : IDisposable
{
    readonly RagdollFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_committed_ghost_template_equals_what_the_generator_makes()
    {
        var content = _f.Host.World.Content;
        // With the variable set, the file is rewritten before it is read below, so that run
        // compares the fresh output.
        if (Environment.GetEnvironmentVariable("GHOST_WRITE_CONTENT") == "1") GhostTemplateBuilder.SaveContent(content);
        var text = GhostTemplateBuilder.ContentText(content);
        // Line endings are normalised so that a checkout with Windows line endings still matches.
        Assert.Equal(text, File.ReadAllText(content.PathOf(GhostTemplateBuilder.TemplateKey, ".json")!).ReplaceLineEndings("\n").Replace("\r", ""));
    }

    [Fact]
    public void The_ghost_dismember_material_and_shake_load_cleanly_and_the_ghost_is_a_translucent_animated_figure()
    {
        var content = _f.Host.World.Content;
        var ghost = content.LoadTemplate(GhostTemplateBuilder.TemplateKey)!.GetComponent<GhostView>()!;
        var dismember = content.Load<Material>(GhostTemplateBuilder.DismemberMaterialKey)!;
        var shake = content.Load<CameraShakeSettings>("settings/CameraShakeDismember")!;
        // Checked after all three loads, so a warning from any of them fails the test.
        Assert.DoesNotContain(_f.Host.LogSink.Entries, e => e.Level >= LogLevel.Warning);

        Assert.NotNull(ghost.Animator!.Controller);
        Assert.Same(ghost.GhostHips, ghost.Animator.Transform.Find("Hips"));
        var figure = ghost.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(RagdollTemplateBuilder.BoneCodes.Count, figure.DrawnBoneCount);
        Assert.InRange(figure.SharedMaterial!.Color.A, 0.2f, 0.7f);
        Assert.Empty(ghost.GameObject.GetComponentsInChildren<Rigidbody>(true));
        Assert.Empty(ghost.GameObject.GetComponentsInChildren<Collider>(true));

        Assert.Equal(1f, dismember.Color.A);
        Assert.True(shake.Duration > 0f && shake.BaseStrength > 0f);
    }
}
