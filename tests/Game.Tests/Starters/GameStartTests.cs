/*
 * Boots the shipped game for each test and checks it as a player would meet it: music, level
 * choice, HUD, settings popup and debug panel. Boot starts a host on the test's own folder, waits
 * for the core scene to install and the loading screen to close, then returns a Booted with the
 * objects the tests drive. Saved progress has to be written before Boot, because the starting
 * level is taken from it. Hud and Click then work on the live UI of the host kept in _host. Frames
 * advance only when a test runs the host, so most checks follow a RunFrames, RunSeconds or
 * RunUntil call.
 */
using Engine;
using Engine.DI;
using Engine.UI;
using Quillfen;
using Quillfen.Services;
using Quillfen.UI;
using VuvIrer.CoreSystems;
using VuvIrer.Messages;
using VuvIrer.UI;
using CoreSceneStarter = VuvIrer.Starters.CoreSceneStarter;

namespace Game.Tests.Starters;

/// <summary>The shipped game booted headless from its entry scene, with its own data folder.</summary>
public sealed class GameStartTests : IDisposable
{
    /// <summary>
    /// Searched for in both directions: it has to be absent from the log with debug off and present
    /// with debug on, so it serves as a sample of a plain, non-error message.
    /// </summary>
    const string ServicesAlreadyStarted = "Container of Quillfen.Services.IService already initialized";
    readonly string _dir = Directory.CreateTempSubdirectory("game-start").FullName;
    HeadlessHost? _host;

    public void Dispose()
    {
        // The host goes down first, so the game is no longer running on the folder when it is
        // deleted.
        Shutdown();
        Directory.Delete(_dir, true);
    }

    sealed class Booted
    {
        public required HeadlessHost Host;
        public required CoreSceneStarter Starter;
        public required IUIService UI;
        public required ILevelExecutionCoreSystem Loop;
        public required IProgressService Progress;
    }

    void Shutdown()
    {
        // Makes the method harmless before the first Boot and after an earlier shutdown; both Boot
        // and Dispose call it without checking.
        if (_host is null) return;
        ShippedGame.Shutdown(_host);
        _host = null;
    }

    void SaveProgress(int completedLevels) => ShippedGame.SaveProgress(_dir, completedLevels);

    /// <summary>
    /// Usable only once Boot has assigned _host; it is meant for failure messages during and after
    /// the start.
    /// </summary>
    string LogText() => string.Join("\n", _host!.LogSink.Entries.Select(e => $"[{e.Level}] {e.Message}"));

    Booted Boot(bool debug = false)
    {
        // Ends a host left from an earlier Boot in the same test. The folder stays, so a second
        // boot would start from the same saved data.
        Shutdown();
        // A release build: only the start settings decide how much is logged.
        _host = ShippedGame.Boot(_dir, new BootOptions
        {
            ReleaseBuild = true,
            BeforeLoad = w => w.Content.Load<GameStartSettings>("settings/GameStartSettings")!.Debug = debug,
        });
        var world = _host.World;

        CoreSceneStarter? starter = null;
        // The condition stores the starter as it polls, so the variable holds the installed one
        // when the wait succeeds. The log text is built after the wait has ended and therefore
        // covers the frames just run.
        Assert.True(_host.RunUntil(() => (starter = ShippedGame.FindCoreStarter(world)) is { IsInstalled: true }, 900), "the core scene never finished installing:\n" + LogText());
        // Two containers are in play: UI and progress come from the application's, while the level
        // loop comes from the container of the scene that holds the starter.
        var app = ApplicationContext.Find(world)!.Container;
        var core = ((SceneContext)starter!.GameObject.Scene.Context!).Container;
        var booted = new Booted
        {
            Host = _host,
            Starter = starter,
            UI = app.Resolve<IUIService>(),
            Loop = core.Resolve<ILevelExecutionCoreSystem>(),
            Progress = app.Resolve<IProgressService>(),
        };
        // The loading screen has gone and the HUD is up.
        Assert.True(_host.RunUntil(() => !booted.UI.TryGetModel<SceneLoadingUIViewModel>(out _), 600), "the loading screen never closed:\n" + LogText());
        return booted;
    }

    static CoreHudUIView Hud(Booted g)
    {
        // Model and view are looked up anew on each call, which lets a test compare two results to
        // tell whether the HUD was replaced.
        Assert.True(g.UI.TryGetModel<CoreHudUIViewModel>(out var model), "no HUD open");
        Assert.True(g.UI.TryGetView(model!, out var view));
        return (CoreHudUIView)view!;
    }

    void Click(Transform widget)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        ((RectTransform)widget).GetWorldCorners(c);
        // Corners 0 and 2 are diagonal opposites, so their average is the middle: (100, 40) and
        // (300, 80) give (200, 60).
        var centre = new System.Numerics.Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
        // The hit test comes before the click, so a button covered by another widget fails here
        // instead of the click landing on something else.
        Assert.Same(widget.GameObject.GetComponent<Engine.UI.Selectable>(), _host!.World.UI.FindWidget(centre));
        _host.World.UI.Click(centre);
    }

    [Fact]
    public void The_background_music_fades_in_plays_through_level_starts_and_the_music_switch_silences_it()
    {
        var g = Boot();
        var world = g.Host.World;
        var roots = new List<GameObject>();
        world.DontDestroyScene.GetRootObjects(roots);
        // Requires exactly one root object with the music clip; a second player of the same clip
        // would fail the test.
        var music = Assert.Single(roots.Select(r => r.GetComponent<AudioSource>()), a => a is not null && a.Clip?.Key == "audio/clips/music")!;
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        // Boot returns while the fade is still under way, so the volume has to be below its final
        // 0.6 here. The half second added to the fade time below is margin for it to end.
        Assert.True(music.Volume < 0.6f, $"the music starts at {music.Volume}, not faded in");
        g.Host.RunSeconds(CoreSceneStarter.MusicFadeInSeconds + 0.5f);
        Assert.Equal(0.6f, music.Volume);

        g.Loop.RestartLevel();
        g.Host.RunSeconds(1f);
        Assert.True(music.IsPlaying, "a level start stopped the music");

        var group = music.OutputAudioMixerGroup!;
        Assert.Equal(1f, group.EffectiveVolume, 3);
        var audio = ApplicationContext.Find(world)!.Container.Resolve<IAudioService>();
        // The switch acts on the mixer group, not on the source's own volume. No frame runs before
        // the check, so the group has to be silent as soon as the call returns, even with a fade
        // requested.
        audio.ChangeMusicMode(false, withFade: true);
        Assert.True(group.EffectiveVolume < 1e-3f, $"music group at {group.EffectiveVolume}");
        audio.ChangeMusicMode(true, withFade: true);
        Assert.Equal(1f, group.EffectiveVolume, 3);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(100000, 0)] // past the last level: the loop starts over
    public void The_saved_level_runs_under_the_hud_with_its_number(int saved, int expectedIndex)
    {
        // Zero writes no save at all, so that case covers a first start with an empty folder.
        if (saved > 0) SaveProgress(saved);
        var g = Boot();
        Assert.NotNull(g.Loop.ExecutionData.CurrentValue);
        Assert.Equal(expectedIndex, g.Loop.ExecutionData.CurrentValue!.LevelIndex);
        // The index is zero-based and the label one-based: two completed levels start index 2,
        // shown as "Level 3".
        Assert.Equal($"Level {expectedIndex + 1}", Hud(g)._levelText!.Value);
        Assert.False(g.UI.TryGetModel<CoreDebugUIViewModel>(out _));
        Assert.Equal(LogFilter.ErrorsOnly, g.Host.World.Logger.Filter);
        Assert.False(g.Host.LogSink.Contains(ServicesAlreadyStarted), "a plain message got through with debug off");
        Assert.DoesNotContain(g.Host.LogSink.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void The_hud_restarts_the_level_and_opens_the_settings_popup_that_blocks_level_input()
    {
        var g = Boot();
        var first = g.Loop.ExecutionData.CurrentValue;
        var hud = Hud(g);

        Click(hud._restartButton!.Transform);
        g.Host.RunFrames(2);
        var restarted = g.Loop.ExecutionData.CurrentValue;
        Assert.NotNull(restarted);
        // A restart has to produce a new execution object for the same level index; the old object
        // being reused would mean nothing was restarted.
        Assert.NotSame(first, restarted);
        Assert.Equal(first!.LevelIndex, restarted!.LevelIndex);

        Click(hud._settingsButton!.Transform);
        Assert.True(g.Host.RunUntil(() => g.UI.CurrentPopup is SettingsUIViewModel, 60), "the settings popup never became current");
        var input = ((SceneContext)g.Starter.GameObject.Scene.Context!).Container.Resolve<IInputCoreSystem>();
        int presses = 0;
        // Kept in a variable because the same delegate is needed to unsubscribe below.
        Action<System.Numerics.Vector2> onPress = _ => presses++;
        input.OnScreenInputStart += onPress;
        var point = new System.Numerics.Vector2(270, 300);
        // Held, not clicked: a click on the popup's backdrop would close it.
        g.Host.PressAt(point);
        g.Host.RunFrames(3);
        Assert.True(input.BlockModeProperty.Value);
        Assert.Equal(0, presses);

        g.Starter.CloseSettings();
        Assert.True(g.Host.RunUntil(() => g.UI.CurrentPopup is null, 60));
        // The press that began under the popup is let go only after the popup has closed. Input
        // must be unblocked by then, and that old press must not be counted.
        g.Host.ReleaseAt(point);
        g.Host.RunFrames(2);
        Assert.False(input.BlockModeProperty.Value);
        g.Host.PressAt(point);
        g.Host.RunFrames(2);
        g.Host.ReleaseAt(point);
        g.Host.RunFrames(2);
        input.OnScreenInputStart -= onPress;
        // Only the second press counts, so a held press delivered late would make this 2.
        Assert.Equal(1, presses);
        // Closing again finds nothing and says nothing.
        int entries = g.Host.LogSink.Entries.Count;
        g.Starter.CloseSettings();
        g.Host.RunFrames(2);
        Assert.Equal(entries, g.Host.LogSink.Entries.Count);
    }

    [Fact]
    public void Every_later_level_start_reopens_the_hud_when_it_was_closed()
    {
        var g = Boot();
        var hud = Hud(g);
        g.Loop.StartLevel(1);
        g.Host.RunFrames(2);
        Assert.Same(hud, Hud(g)); // open: nothing new

        Assert.True(g.UI.TryGetModel<CoreHudUIViewModel>(out var model));
        // The task is kept and polled while frames run; blocking on it would stop the frames that
        // the closing may need.
        var closing = g.UI.CloseViewAsync(model!, CancellationToken.None);
        Assert.True(g.Host.RunUntil(() => closing.IsCompleted, 60));
        Assert.False(g.UI.TryGetModel<CoreHudUIViewModel>(out _));

        g.Loop.StartLevel(0);
        g.Host.RunFrames(2);
        var fresh = Hud(g);
        Assert.NotSame(hud, fresh);
        Assert.Equal("Level 1", fresh._levelText!.Value);
        // The reopened HUD has a new model as well as a new view, so references to the old model
        // are of no use after a close.
        Assert.NotSame(model, fresh.DerivedModel);
    }

    [Fact]
    public void With_debug_on_the_panel_opens_before_the_hud_logs_everything_and_jumps_levels()
    {
        var g = Boot(debug: true);
        Assert.Equal(LogFilter.All, g.Host.World.Logger.Filter);
        Assert.True(g.Host.LogSink.Contains(ServicesAlreadyStarted), "plain messages are missing with debug on");
        Assert.True(g.UI.TryGetModel<CoreDebugUIViewModel>(out var debugModel));
        Assert.True(g.UI.TryGetView(debugModel!, out var view));
        var debug = (CoreDebugUIView)view!;
        // The lower sibling index stands for the panel that was opened first.
        Assert.True(debug.Transform.GetSiblingIndex() < Hud(g).Transform.GetSiblingIndex(), "the debug panel opened after the HUD");

        int saved = g.Progress.GetLevelProgress();
        // The length is also the one-based number of the last level: with 5 levels, typing 5
        // starts index 4.
        int target = g.Loop.Levels.Length;
        debug._lvlInputField!.Text = target.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Click(debug._startLevelButton!.Transform);
        g.Host.RunFrames(2);
        Assert.Equal(target - 1, g.Loop.ExecutionData.CurrentValue!.LevelIndex);
        Assert.Equal($"Level {target}", Hud(g)._levelText!.Value);
        // Jumping to a level must leave saved progress as it was, which is why the value is read
        // before the click.
        Assert.Equal(saved, g.Progress.GetLevelProgress());
    }
}
