/*
 * Guards the committed ragdoll content: its text must match the generator's output, the two
 * ragdoll ids must resolve to differently tinted figures, and the loaded files must give a ragdoll
 * that can be simulated. The builder supplies the content keys and the expected text, and the
 * fixture's world supplies the loader. With the environment variable set, the first test also
 * rewrites the files it then compares.
 */
using System.Numerics;
using Engine;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer;

namespace Game.Tests.Ragdoll;

/// <summary>
/// The committed ragdoll template and physics settings are what the generator makes. To regenerate them after
/// changing the builder, run this class with RAGDOLL_WRITE_CONTENT=1.
/// </summary>
public class RagdollContentTests : IDisposable
{
    readonly RagdollFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_committed_files_equal_what_the_generator_makes()
    {
        var content = _f.Host.World.Content;
        // Saving comes before the comparison, so a regenerating run checks the files it has just
        // written.
        if (Environment.GetEnvironmentVariable("RAGDOLL_WRITE_CONTENT") == "1") RagdollTemplateBuilder.SaveContent(content);
        var (template, green, settings) = RagdollTemplateBuilder.ContentText(content);
        // Line endings are normalised on the file's side only, so a checkout with CRLF still
        // matches while the generator itself has to produce plain line feeds.
        Assert.Equal(template, File.ReadAllText(content.PathOf(RagdollTemplateBuilder.TemplateKey, ".json")!).ReplaceLineEndings("\n").Replace("\r", ""));
        Assert.Equal(green, File.ReadAllText(content.PathOf(RagdollTemplateBuilder.GreenTemplateKey, ".json")!).ReplaceLineEndings("\n").Replace("\r", ""));
        Assert.Equal(settings, File.ReadAllText(content.PathOf(RagdollTemplateBuilder.SettingsKey, ".json")!).ReplaceLineEndings("\n").Replace("\r", ""));
    }

    [Fact]
    public void The_instantiate_settings_give_the_green_ragdoll_its_green_shirt()
    {
        var content = _f.Host.World.Content;
        var settings = content.Load<RagdollsInstantiateSettings>("settings/RagdollInstantiateSettings")!;
        // Finds the template by the id's name and reads the tint of the spine's shape. Bones and
        // Shapes run in parallel, so the bone's index also selects its shape; a figure without
        // that bone gives -1 and the lookup throws.
        Color Shirt(RagdollId id)
        {
            Assert.True(settings.RagdollPrefabs.TryGetValue(id.ToString(), out var template) && template is not null, $"no template for {id}");
            var figure = template!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
            int spine = Array.FindIndex(figure.Bones, b => b!.Name == nameof(JointCode.Spine_01));
            return figure.Shapes[spine].Tint;
        }
        var red = Shirt(RagdollId.ragdoll);
        var green = Shirt(RagdollId.green_ragdoll);
        // Comparing channels by ratio leaves room to adjust the shades, as long as each shirt
        // stays clearly red or green.
        Assert.True(red.R > 2 * red.G, $"ragdoll shirt {red}");
        Assert.True(green.G > 2 * green.R && green.G > 2 * green.B, $"green_ragdoll shirt {green}");
    }

    [Fact]
    public void The_loaded_template_instantiates_a_working_ragdoll_with_the_loaded_settings()
    {
        var content = _f.Host.World.Content;
        var settings = content.Load<RagdollPhysicsSettings>(RagdollTemplateBuilder.SettingsKey)!;
        Assert.Equal(5f, settings.Mass);
        Assert.Equal(120f, settings.GetJointSettings(settings.JointSettingsDictionary[JointCode.RightLowLeg]).HighAngularXLimit);
        Assert.Equal(ConfigurableJointMotion.Locked, settings.DefaultJointsSettings.XMotion);
        // Checked before the template is loaded, so a warning logged so far points to the
        // settings.
        Assert.DoesNotContain(_f.Host.LogSink.Entries, e => e.Level >= LogLevel.Warning);

        var template = content.LoadTemplate(RagdollTemplateBuilder.TemplateKey)!;
        Assert.Equal("ragdoll", template.Name);
        _f.Floor();
        var r = _f.Ragdoll(new Vector3(0, 0.5f, 0), template: template);
        Assert.Equal(15, r.View!.JointsDict.Count);
        Assert.Same(r.View, r.ProviderView.SerializedComponents[0]);
        // Replaces the fixture's generated settings with the loaded ones before physics is
        // switched on, so the run exercises the committed values.
        _f.Physics.Settings = settings;
        _f.Steps(1);
        _f.Physics.EnablePhysics(r);
        // Soundness is checked after each of the 100 steps, two simulated seconds, so a brief
        // break in a joint is caught too.
        _f.Steps(100, () => RagdollFixture.AssertSound(r));
        Assert.Equal(RagdollState.Physics, r.State);
    }
}
