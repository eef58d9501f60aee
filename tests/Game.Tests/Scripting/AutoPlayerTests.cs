/*
 * Builds the game's systems around the level-loop fixture, loads the shipped settings and lets the
 * auto-player, or single injected taps, play the levels. StartGame does the wiring: settings and
 * first services, the fixture's own systems, then input, tap, drag, ghosts and dismemberment, and
 * last the first level. Each system gets its dependencies through Construct before Start
 * initialises it and notes it for release. The tests then read results, printed lines, exit codes,
 * tween counts and the log.
 */
using Engine;
using Engine.DI;
using Engine.UI;
using Game.Game;
using Game.Tests.Dismember;
using Game.Tests.LevelLoop;
using Game.Tests.Ragdoll;
using Quillfen.Game;
using Quillfen.Services;
using Quillfen.UI;
using QFL.Services;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.Testing;

namespace Game.Tests.Scripting;

/// <summary>
/// The shipped level list played by the auto-player through injected pointer input, inside the real level loop with
/// the real input, tap, drag, dismember and ghost systems.
/// </summary>
public sealed class AutoPlayerTests : IDisposable
{
    // The shipped core scene's masks: props to tap on layer 6, props to drag on the body-part layer 8, as the rope prop template.
    // As the shipped core scene: draggable props sit on the outlined layer 9, the bones on 8.
    const int TapLayer = 6, DragLayer = 8, DraggablePropLayer = 9;
    readonly LevelLoopFixture _f = new();
    readonly List<IInitializable> _started = new();
    TickableManager? _tickables;

    public void Dispose()
    {
        // Released in reverse order of starting, so a system goes before the ones it was
        // constructed with. The fixture comes last, because it holds the world they all run in.
        for (int i = _started.Count - 1; i >= 0; i--) _started[i].Release();
        _tickables?.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Initialises through the fixture and remembers the system for Dispose; one initialised in
    /// another way would not be released there.
    /// </summary>
    T Start<T>(T system) where T : IInitializable
    {
        _f.Start(system);
        _started.Add(system);
        return system;
    }

    /// <summary>
    /// The order matters: a system can be constructed only with ones that exist already, and
    /// StartLevel comes after all systems are started and bound, since it sets the first level
    /// running.
    /// </summary>
    AutoPlayer StartGame()
    {
        var content = _f.Host.World.Content;
        _f.Scenario = content.Load<LevelsExecutionScenario>("settings/LevelsExecutionScenario")!;
        _f.InstantiateSettings = content.Load<RagdollsInstantiateSettings>("settings/RagdollInstantiateSettings")!;
        var contexts = Start(new SceneContextsService());
        var ui = new UIService(new GameObject("CanvasTemplate", typeof(RectTransform), typeof(Canvas)), 0f);
        ui.Construct(contexts);
        Start(ui);
        _f.Container.Bind<IUIService>().FromInstance(ui);
        _f.Container.Bind<IAudioService>().FromInstance(new RecordingAudio());
        _f.Container.Bind<IHapticService>().FromInstance(new RecordingHaptics());
        _f.StartSystems();

        var input = new InputCoreSystem();
        input.Construct(ui, _f.Loop);
        Start(input);
        // The systems take layer masks, not layer numbers: layer 6 becomes 64, and the two drag
        // layers below become 256 + 512 = 768.
        var tap = new TapCoreSystem(1 << TapLayer);
        tap.Construct(input, _f.Loop);
        Start(tap);
        var drag = new DragCoreSystem((1 << DragLayer) | (1 << DraggablePropLayer));
        drag.Construct(input, _f.Loop);
        Start(drag);
        // The bull pushes the ragdoll it hits through the contact-push system, as in the core scene.
        var forces = new CollisionForceCoreSystem(1f);
        forces.Construct(_f.Loop);
        Start(forces);
        _f.Container.Bind<ICollisionForceCoreSystem>().FromInstance(forces);
        var ghostTemplate = GhostTemplateBuilder.Build(null, null);
        // The template itself is switched off. Both ragdoll ids share this one view.
        ghostTemplate.SetActive(false);
        var ghostView = ghostTemplate.GetComponent<GhostView>()!;
        var ghosts = new GhostCoreSystem(new[] { KeyValuePair.Create("ragdoll", ghostView), KeyValuePair.Create("green_ragdoll", ghostView) });
        ghosts.Construct(_f.Loop, _f.Container);
        Start(ghosts);
        var dismember = new DismemberCoreSystem(new Material(), SettingsAsset.CreateInstance<CameraShakeSettings>(), new SoundEffect(AudioID.Death));
        dismember.Construct(_f.Loop, _f.Container, ghosts, _f.Physics);
        Start(dismember);
        _f.Container.Bind<IInputCoreSystem>().FromInstance(input);
        _f.Container.Bind<IDismemberCoreSystem>().FromInstance(dismember);
        var collisions = new CollisionDetectionCoreSystem(1 << DragLayer, enablePhysicsOnCollisionByDefault: true);
        collisions.Construct(_f.Loop, _f.Physics);
        Start(collisions);
        _f.Container.Bind<ICollisionDetectionCoreSystem>().FromInstance(collisions);
        _f.Container.Bind<IHighlightingCoreSystem>().FromInstance(new HighlightingCoreSystem());

        // Input and drag tick before the level records, as core systems registered at scene start do.
        _tickables = new TickableManager(_f.Host.World);
        _tickables.Add(input);
        _tickables.Add(drag);
        _f.Ticks.TryInitialize(_tickables);

        _f.Loop.StartLevel(0);
        return Player();
    }

    /// <summary>
    /// Each call makes a new player on the same running loop, so a test can set its own frame
    /// budget after StartGame.
    /// </summary>
    AutoPlayer Player(int frameBudget = 1200) => new(_f.Host) { Loop = _f.Loop, Progress = _f.Progress, FrameBudget = frameBudget };

    [Fact]
    public void Every_shipped_level_is_won_twice_in_a_row_and_each_leaves_nothing_behind()
    {
        var player = StartGame();
        var results = AutoPlayCycles.PlayTwice(_f.Host, player, _f.Loop);
        // The list holds both cycles one after the other, so the first five results are the
        // opening levels of the first cycle.
        Assert.Equal(new[] { "Bomb", "Switches", "Sequence", "RopeSwing", "TwoRagdolls" }, results.Take(5).Select(r => r.LevelId));
        Assert.Equal(2, _f.Int("CyclesCompleted"));
    }

    [Fact]
    public void The_command_line_run_prints_one_line_per_level_and_succeeds_when_all_are_won()
    {
        StartGame();
        var output = new StringWriter();
        int code = AutoPlayer.Run(Player(), 3, output);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(0, code);
        // A line reads index, id, outcome, number. The first three words are compared exactly; the
        // fourth only has to be above zero, so a change in pace does not break the test.
        Assert.Equal(new[] { "0 Bomb won", "1 Switches won", "2 Sequence won" }, lines.Select(l => string.Join(' ', l.Split(' ').Take(3))));
        Assert.All(lines, l => Assert.True(int.Parse(l.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture) > 0));
    }

    [Fact]
    public void A_run_whose_progress_cannot_be_saved_says_so_and_fails()
    {
        var file = _f.Host.World.Preferences.FilePath;
        // CreateDirectory throws if a file has that name, so the file goes first. A directory at
        // the path of the preferences file then makes every write to it fail. This is set up
        // before the game starts.
        if (File.Exists(file)) File.Delete(file);
        Directory.CreateDirectory(file);
        StartGame();
        var output = new StringWriter();
        int code = AutoPlayer.Run(Player(), 1, output);
        Assert.Equal(1, code);
        // The message is the whole output: no line for a won level comes with it.
        Assert.Equal(new[] { "progress not saved" }, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void A_level_not_won_within_its_budget_is_reported_and_fails_the_run()
    {
        StartGame();
        var output = new StringWriter();
        // The level loop waits seconds after a dismemberment: far more than this budget.
        int code = AutoPlayer.Run(Player(frameBudget: 30), 3, output);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(1, code);
        Assert.StartsWith("0 Bomb not-won ", lines[0]);
        // The first level that is not won ends the run, so the other two of the three are not
        // tried.
        Assert.Equal("stopped after 1 of 3 levels", lines[^1]);
    }

    [Theory]
    [InlineData("RocketLoop")]
    [InlineData("Sled")]
    public void A_motion_level_that_ends_midway_leaves_no_tween_running_in_the_next_level(string id)
    {
        StartGame();
        int index = Array.FindIndex(_f.Loop.Levels, l => l.Id == id);
        // FindIndex returns -1 for an unknown id, which would otherwise surface later as a
        // confusing failure in StartLevel.
        Assert.True(index >= 0);
        _f.Host.RunFrames(5);
        // The tween count of the first level, taken as the baseline. The test returns to this same
        // level at the end, so the two counts can be compared exactly.
        int before = _f.Host.World.Tweens.ActiveCount;
        _f.Loop.StartLevel(index);
        _f.Host.RunFrames(10);
        var level = _f.Running;
        // The plan also holds steps on other layers; the first one on the tap layer is what sets
        // the motion going.
        var first = AutoPlayPlan.For(level).First(s => s.Target.GameObject.Layer == TapLayer).Target;
        var p = level.Camera!.WorldToScreenPoint(first.Bounds.Center);
        _f.Host.PressAt(new System.Numerics.Vector2(p.X, p.Y));
        _f.Host.RunFrames(2);
        _f.Host.ReleaseAt(new System.Numerics.Vector2(p.X, p.Y));
        // Mid-flight or mid-ride: the endless moves run, and in the flight the sky has begun to change colour.
        bool top = false;
        Action<VuvIrer.Messages.LevelEventMessageData> onEvent = m => top |= m.EventKey == "loop_top";
        VuvIrer.Messages.MessagesUtility.Subscribe(VuvIrer.Messages.MessageType.LevelEvent, onEvent);
        // Only the rocket level is waited on until its event comes, for 300 frames at most. The
        // sled level just runs the ten frames below.
        if (id == "RocketLoop") Assert.True(_f.Host.RunUntil(() => top, 300));
        _f.Host.RunFrames(10);
        // The message bus is static, so a handler left on it would outlive this test.
        VuvIrer.Messages.MessagesUtility.Unsubscribe(VuvIrer.Messages.MessageType.LevelEvent, onEvent);
        // Makes sure the level is still under way; had it ended by itself, the switch below would
        // not be midway.
        Assert.Same(level, _f.Running);
        Assert.True(_f.Host.World.Tweens.ActiveCount > before, "the level runs tweens of its own");

        _f.Loop.StartLevel(0);
        _f.Host.Step();
        Assert.Equal(before, _f.Host.World.Tweens.ActiveCount);
        // Read through the ended level's material after the new level has begun. A colour tween
        // left over from the old level would change it within the 60 frames.
        var next = level.BackgroundMaterial!.GetColor("_Top");
        _f.Host.RunFrames(60);
        Assert.Equal(next, level.BackgroundMaterial!.GetColor("_Top"));
        Assert.Empty(_f.Host.LogSink.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
    }

    /// <summary>
    /// Taps as a player would: the centre of the collider is projected to the screen, pressed, held
    /// for two frames and released. The name is looked up from the level view, and a wrong one
    /// throws. The last five frames let the level react.
    /// </summary>
    void TapCollider(string name)
    {
        var level = _f.Running;
        var collider = level.LevelView!.Transform.Find(name)!.GetComponent<Collider>()!;
        var p = level.Camera!.WorldToScreenPoint(collider.Bounds.Center);
        _f.Host.PressAt(new System.Numerics.Vector2(p.X, p.Y));
        _f.Host.RunFrames(2);
        _f.Host.ReleaseAt(new System.Numerics.Vector2(p.X, p.Y));
        _f.Host.RunFrames(5);
    }

    [Fact]
    public void A_chain_half_done_before_a_restart_does_not_carry_over_and_the_retried_level_is_won()
    {
        var player = StartGame();
        _f.Loop.StartLevel(1);
        Assert.Equal("Switches", _f.Running.LevelSettings!.Id);
        TapCollider("SwitchLeft");
        _f.Loop.RestartLevel();
        _f.Host.RunFrames(5);

        // The left switch was tapped before the restart. If that had carried over, this tap would
        // complete the chain and the ragdoll would leave its animation.
        TapCollider("SwitchRight");
        _f.Host.RunSeconds(1f);
        Assert.Equal(RagdollState.Animation, _f.Running.MainRagdollState);

        // Plays on from here, with the right switch already tapped once, so the level must still
        // be winnable after a tap out of order.
        var result = player.PlayCurrentLevel();
        Assert.True(result.Won, result.ToString());
        Assert.Equal("Sequence", _f.Running.LevelSettings!.Id);
    }
}
