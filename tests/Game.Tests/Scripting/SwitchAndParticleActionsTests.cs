/*
 * Runs the two delayed actions, one that deactivates a named object and one that plays a named
 * particle system, against a level whose view maps keys to transforms. The theory walks a
 * comma-separated script and samples both states after every step, so it pins when the change
 * happens as well as that it happens. A second test covers keys that the view doesn't hold.
 */
using Engine;
using Game.Tests.Ragdoll;
using VuvIrer.Level;
using VuvIrer.LevelsModules;

namespace Game.Tests.Scripting;

/// <summary>The delayed records that switch a referenced object and play its particles.</summary>
public sealed class SwitchAndParticleActionsTests : IDisposable
{
    readonly ScriptingFixture _f = new();

    public void Dispose() => _f.Dispose();

    // Steps: "invoke", "frame", "wait:<seconds>"; the expected state (1 switched or playing, 0 not) after each.
    [Theory]
    [InlineData(0f, "invoke,frame", "0,1")]
    [InlineData(1f, "invoke,wait:0.9,wait:0.2", "0,0,1")]
    public void The_object_switches_off_and_its_particles_play_after_the_delay_never_inside_the_call(float delay, string steps, string expected)
    {
        var target = new GameObject("Bomb");
        var blast = new GameObject("Blast").AddComponent<ParticleSystem>();
        // With play on awake off, the action is the only thing here that can start the particles.
        blast.PlayOnAwake = false;
        _f.StartLevel(ScriptingFixture.View(("bomb", new TransformReference(target.Transform)), ("blast", new TransformReference(blast.Transform))));
        var hide = new SetActiveGameObjectAction("bomb", setActive: false, delay);
        var play = new PlayParticleSystemAction("blast", delay);
        _f.Di.Inject(play);
        var hidden = new List<int>();
        var playing = new List<int>();
        // With delay 1, the waits add up to 0.9 s and then 1.1 s, which gives 0,0,1. With delay 0,
        // the sample right after the invoke must still be 0, and one host step turns it to 1.
        foreach (var step in steps.Split(','))
        {
            if (step == "invoke") { hide.Invoke(_f.Level!); play.Invoke(_f.Level!); }
            else if (step == "frame") _f.Host.Step();
            else _f.Host.RunSeconds(float.Parse(step[5..], System.Globalization.CultureInfo.InvariantCulture));
            hidden.Add(target.ActiveSelf ? 0 : 1);
            playing.Add(blast.IsPlaying ? 1 : 0);
        }
        Assert.Equal(expected, string.Join(",", hidden));
        Assert.Equal(expected, string.Join(",", playing));
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void Missing_references_do_nothing_and_log_nothing()
    {
        _f.StartLevel(ScriptingFixture.View());
        var play = new PlayParticleSystemAction("nothing");
        _f.Di.Inject(play);
        new SetActiveGameObjectAction("nothing", setActive: false).Invoke(_f.Level!);
        play.Invoke(_f.Level!);
        _f.Host.RunFrames(3);
        // The bar is Warning here, stricter than Errors(), which starts at Error.
        Assert.DoesNotContain(_f.Host.LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }
}
