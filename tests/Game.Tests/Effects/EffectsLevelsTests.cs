/*
 * Plays four complete levels in a launched game, once through to a win by the auto player and once
 * cut short by a restart. Both theories enter through StartAt, which waits for the first level,
 * starts the level with the given id and lets three frames pass. The restart test takes a Measure
 * snapshot before, during and after, and compares the first with the last through
 * Leftovers.SameAs. Errors turns the log into one string that serves as failure text and must be
 * empty at the end of both tests.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using VuvIrer.Level;
using Game.Tests.Ragdoll;
using Game.Tests.Starters;
using VuvIrer.CoreSystems;
using VuvIrer.Testing;

namespace Game.Tests.Effects;

/// <summary>The rocket, barbecue bomb, car rush and wall levels in the launched game.</summary>
public sealed class EffectsLevelsTests : LaunchedGameTest
{
    public EffectsLevelsTests() : base("effects-levels") { }

    public static TheoryData<string> Levels => new() { "Rocket", "BarbecueBomb", "CarRush", "BreakTheWall" };

    (AutoPlayer Player, ILevelExecutionCoreSystem Loop) StartAt(string id)
    {
        var player = new AutoPlayer(_host);
        Assert.True(player.WaitForFirstLevel());
        var loop = player.FindLevelLoop()!;
        // FindIndex gives -1 for an unknown id, so the next assertion names the missing level
        // before StartLevel could be handed that index.
        int index = Array.FindIndex(loop.Levels, l => l.Id == id);
        Assert.True(index >= 0, "no level " + id);
        loop.StartLevel(index);
        _host.RunFrames(3);
        Assert.True(id == loop.ExecutionData.CurrentValue!.LevelSettings!.Id, Errors());
        return (player, loop);
    }

    /// <summary>
    /// Distinct lists a message logged on many frames once, and an empty string stands for a log
    /// without errors.
    /// </summary>
    string Errors() => string.Join("; ", _host.LogSink.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).Distinct());

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_auto_player_wins_the_level(string id)
    {
        var (player, _) = StartAt(id);
        var result = player.PlayCurrentLevel();
        Assert.True(result.Won, result + ": " + Errors());
        Assert.True(Errors().Length == 0, Errors());
    }

    /// <summary>What a level may leave behind in the engine and the core systems.</summary>
    readonly record struct Leftovers(int EmittingParticles, int LoopingSounds, int Accessories, Vector3 LightAngles, float LightIntensity, Color Ambient, bool InputBlocked)
    {
        /// <summary>
        /// Only the light's angles get a tolerance, 0.01 as a distance. The intensity and ambient
        /// colour must come back exactly, so a restore that lands merely close to the old value
        /// fails.
        /// </summary>
        public bool SameAs(Leftovers o) => EmittingParticles == o.EmittingParticles && LoopingSounds == o.LoopingSounds && Accessories == o.Accessories
            && Vector3.Distance(LightAngles, o.LightAngles) < 0.01f && LightIntensity == o.LightIntensity && Ambient == o.Ambient && InputBlocked == o.InputBlocked;
    }

    Leftovers Measure()
    {
        var roots = new List<GameObject>();
        foreach (var scene in _host.World.Scenes) scene.GetRootObjects(roots, append: true);
        _host.World.DontDestroyScene.GetRootObjects(roots, append: true);
        int particles = 0, loops = 0, accessories = 0;
        foreach (var root in roots)
        {
            // Inactive objects are included here, so a helmet that was hidden instead of removed
            // still counts as a leftover.
            foreach (var t in root.GetComponentsInChildren<Transform>(includeInactive: true))
                if (!t.IsDestroyed && t.GameObject.Name.StartsWith("RocketHelmet", StringComparison.Ordinal)) accessories++;
            foreach (var p in root.GetComponentsInChildren<ParticleSystem>()) if (p.IsEmitting) particles++;
            foreach (var a in root.GetComponentsInChildren<AudioSource>()) if (a.IsPlaying && a.Loop && a.Clip is not null) loops++;
        }
        // The container is looked up on each call, so the snapshot after a restart reads the light
        // and input of the scene active by then.
        var container = SceneContext.Find(_host.World.ActiveScene)!.Container;
        var light = container.Resolve<ICoreSceneReferences>().Light!;
        var input = container.Resolve<IInputCoreSystem>();
        return new Leftovers(particles, loops, accessories, light.Transform.EulerAngles, light.Intensity, RenderSettings.AmbientLight, input.BlockModeProperty.Value);
    }

    // Midway: the rocket in flight, the bomb heating, the start lights coming on, the wall pushed but not yet broken.
    [Theory]
    [InlineData("Rocket", 0.8f)]
    [InlineData("BarbecueBomb", 1.5f)]
    [InlineData("CarRush", 1f)]
    [InlineData("BreakTheWall", 0.04f)]
    public void Restarting_the_level_midway_leaves_no_particles_light_change_sound_input_block_or_accessory(string id, float midwaySeconds)
    {
        var (_, loop) = StartAt(id);
        _host.RunFrames(10);
        // Taken 13 frames into the level, three from StartAt and ten here, whereas the last
        // snapshot comes three frames after the restart. Anything still settling between those two
        // ages would show up as a difference.
        var before = Measure();
        var level = loop.ExecutionData.CurrentValue!;
        var target = AutoPlayPlan.For(level).First(s => s.Target.GameObject.Layer == 6).Target;
        // The click point comes from the camera's current view of the target, so it has to be
        // worked out after the frames above have run.
        var p = level.Camera!.WorldToScreenPoint(target.Bounds.Center);
        _host.ClickAt(new Vector2(p.X, p.Y));
        _host.RunSeconds(midwaySeconds);
        // Used only in the failure message, to show what the level had changed when it was
        // interrupted.
        var midway = Measure();
        Assert.True(loop.ExecutionData.CurrentValue == level, "the level is still running midway");

        loop.RestartLevel();
        _host.RunFrames(3);
        var after = Measure();
        // A new execution data object proves that the restart happened; equal snapshots alone
        // could also come from a click that did nothing.
        Assert.NotSame(level, loop.ExecutionData.CurrentValue);
        Assert.True(before.SameAs(after), $"before {before}\nmidway {midway}\nafter {after}");
        Assert.Empty(Errors());
    }
}
