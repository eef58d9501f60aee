/*
 * Opens the HUD and the debug panel through a real UIService and checks what they show and what
 * their buttons and toggles do. The constructor builds the UI service and then announces a core
 * scene whose container holds a fake level loop and a real cheats system, so that opened views are
 * injected with the same objects the tests hold. Tests call Open, change the fake loop or click a
 * widget, and read the result from the view or from those shared objects. Run drives the host
 * until an open or close task has ended.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Engine.UI;
using Quillfen;
using Quillfen.Services;
using Quillfen.UI;
using R3;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Messages;
using VuvIrer.UI;

namespace Game.Tests.UI;

/// <summary>
/// Lets a test supply its bindings as a delegate. The delegate has to be set before the context is
/// installed, because it is read only then; with none set, nothing is bound.
/// </summary>
sealed class BindingsInstaller : InstallerBehaviour
{
    public Action<DiContainer>? Bindings;
    public override void InstallBindings() => Bindings?.Invoke(Container);
}

/// <summary>The HUD and the debug panel from their shipped templates, injected from an announced core scene.</summary>
public sealed class CoreViewsTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly UIService _ui;
    readonly FakeLevelExecution _loop = new();
    /// <summary>
    /// Shared with the cheats system built from it, so a flag changed through a toggle can be read
    /// back from either object.
    /// </summary>
    readonly GameStartSettings _settings = SettingsAsset.CreateInstance<GameStartSettings>();
    readonly CheatsCoreSystem _cheats;

    public CoreViewsTests()
    {
        _cheats = new CheatsCoreSystem(_settings);
        var contexts = new SceneContextsService();
        _ui = new UIService(_host.World.Content.LoadTemplate("templates/ui/UICanvas"));
        _ui.Construct(contexts);
        // The canvas has to be ready before any view is opened, so the initialization is run to
        // its end here.
        Run(((IInitializable)_ui).InitializeAsync(CancellationToken.None));

        var go = new GameObject("CoreContext");
        var context = go.AddComponent<SceneContext>();
        var installer = go.AddComponent<BindingsInstaller>();
        installer.Bindings = c =>
        {
            // Bound as instances, so views receive this very fake and react to its Publish calls.
            c.Bind<ILevelExecutionCoreSystem>().FromInstance(_loop);
            c.Bind<ICheatsCoreSystem>().FromInstance(_cheats);
        };
        context.AddInstaller(installer);
        context.Install();
        // Announced last: by then the container holds its bindings, so a view opened afterwards
        // can have them injected.
        contexts.AddInstalledSceneContext("Core", context);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Tasks here may need frames to finish, so the host is stepped, for up to 300 frames, instead
    /// of blocking on the task.
    /// </summary>
    void Run(Task task) => _host.RunToEnd(task, 300);

    T Open<T>(string key, IUIViewModel model) where T : UIView
    {
        // A missing template and a template without the expected component both end as null and
        // fail on the next line.
        var template = _host.World.Content.LoadTemplate(key)?.GetComponent<T>();
        Assert.NotNull(template);
        Run(_ui.OpenViewAsync(template, model, CancellationToken.None));
        Assert.True(_ui.TryGetView(model, out var view));
        return (T)view!;
    }

    void Click(Transform widget)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)widget).GetWorldCorners(c);
        var centre = new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
        // Fails if another widget lies over the centre, so the click below is known to reach the
        // intended one.
        Assert.Same(widget.GameObject.GetComponent<Selectable>(), _host.World.UI.FindWidget(centre));
        _host.World.UI.Click(centre);
    }

    [Fact]
    public void The_hud_shows_the_running_level_number_and_only_the_prefix_between_levels()
    {
        var hud = Open<CoreHudUIView>("templates/ui/CoreHudUIView", new CoreHudUIViewModel(null, null));
        var text = hud._levelText!;
        Assert.Equal("Level ", text.Value);

        // The published index is zero-based and the label adds one: 0 reads "Level 1" and 41 reads
        // "Level 42". Null stands for no running level and leaves the bare prefix.
        _loop.Publish(0);
        Assert.Equal("Level 1", text.Value);
        _loop.Publish(null);
        Assert.Equal("Level ", text.Value);
        _loop.Publish(41);
        Assert.Equal("Level 42", text.Value);

        // A HUD opened during a level reads it at once.
        Run(_ui.CloseViewAsync(hud.DerivedModel!, CancellationToken.None));
        // Nothing is published after the reopening, so the number can only come from the loop's
        // current value.
        var again = Open<CoreHudUIView>("templates/ui/CoreHudUIView", new CoreHudUIViewModel(null, null));
        Assert.Equal("Level 42", again._levelText!.Value);
    }

    [Fact]
    public void The_hud_tells_the_player_while_progress_cannot_be_saved()
    {
        var data = Directory.CreateTempSubdirectory("hud-save-notice").FullName;
        try
        {
            // Redirected before the HUD opens and before the first save, so the test works on its
            // own folder.
            _host.World.Application.PersistentDataPath = data;
            var hud = Open<CoreHudUIView>("templates/ui/CoreHudUIView", new CoreHudUIViewModel(null, null));
            var notice = hud.GetComponent<SaveProblemNoticeView>()!;
            _host.Step();
            // One step has passed without a failed save, so the notice must still be hidden.
            Assert.False(notice._notice!.ActiveSelf);

            // A folder where the file should be.
            var file = _host.World.Preferences.FilePath;
            Directory.CreateDirectory(file);
            Preferences.SetInt("a", 1);
            // The save fails because a folder occupies the file's path. The notice is checked
            // after a further step, and its text has to name that path.
            Preferences.Save();
            _host.Step();
            Assert.True(notice._notice.ActiveInHierarchy);
            Assert.Contains(file, notice._text!.Value);

            // Removing the folder lets the next save succeed, which must take the notice down
            // again.
            Directory.Delete(file);
            Preferences.Save();
            _host.Step();
            Assert.False(notice._notice.ActiveSelf);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void Hud_buttons_run_their_callbacks_while_open_and_a_missing_callback_does_nothing()
    {
        int restarts = 0, settings = 0;
        var model = new CoreHudUIViewModel(() => restarts++, () => settings++);
        var hud = Open<CoreHudUIView>("templates/ui/CoreHudUIView", model);

        Click(hud._restartButton!.Transform);
        Click(hud._settingsButton!.Transform);
        Click(hud._settingsButton!.Transform);
        // One click on restart and two on settings; unequal counts would show up swapped
        // callbacks.
        Assert.Equal((1, 2), (restarts, settings));

        // The button is held in a local so that its listeners can be counted after the view has
        // closed.
        var restartButton = hud._restartButton;
        Run(_ui.CloseViewAsync(model, CancellationToken.None));
        Assert.Equal(0, restartButton.OnClick.ListenerCount);

        // Null callbacks are allowed: the clicks must do nothing and must not log a warning.
        var bare = Open<CoreHudUIView>("templates/ui/CoreHudUIView", new CoreHudUIViewModel(null, null));
        Click(bare._restartButton!.Transform);
        Click(bare._settingsButton!.Transform);
        Assert.DoesNotContain(_host.LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Surrounding spaces and a leading plus are accepted. Empty text, words and 99999999999, which
    /// does not fit an int, are refused in the same way as numbers outside 1 to 5.
    /// </summary>
    [Theory]
    [InlineData("1", 0)]
    [InlineData(" 3 ", 2)]
    [InlineData("+2", 1)]
    [InlineData("5", 4)]
    [InlineData("6", null)]
    [InlineData("0", null)]
    [InlineData("-1", null)]
    [InlineData("", null)]
    [InlineData("two", null)]
    [InlineData("99999999999", null)]
    public void The_level_jump_takes_one_based_numbers_within_the_level_list(string typed, int? startedIndex)
    {
        // The entries stay null because only the length matters: with five levels "5" starts index
        // 4 and "6" starts nothing.
        _loop.LevelsArray = new LevelSettings[5];
        int completes = 0;
        Action<CompleteLevelMessageData> onComplete = _ =>
        {
            completes++;
            // Checked inside the handler, since afterwards the order of the message and the level
            // start could no longer be told.
            Assert.Empty(_loop.Calls); // the running level hears it before the next one starts
        };
        var debug = Open<CoreDebugUIView>("templates/ui/CoreDebugUIView", new CoreDebugUIViewModel());

        // Sets the text without raising the change event, so the button click is the only thing
        // that can start a level.
        debug._lvlInputField!.SetTextWithoutNotify(typed);
        MessagesUtility.Subscribe(MessageType.CompleteLevel, onComplete);
        try { Click(debug._startLevelButton!.Transform); }
        finally { MessagesUtility.Unsubscribe(MessageType.CompleteLevel, onComplete); }

        if (startedIndex is { } i)
        {
            Assert.Equal(new[] { "start " + i }, _loop.Calls);
            Assert.Equal(1, completes);
        }
        else
        {
            Assert.Empty(_loop.Calls);
            Assert.Equal(0, completes);
        }
    }

    [Fact]
    public void The_debug_view_shows_a_frame_rate_meter_that_counts()
    {
        var debug = Open<CoreDebugUIView>("templates/ui/CoreDebugUIView", new CoreDebugUIViewModel());
        var meter = debug.GetComponentInChildren<FPSMeterUIView>();
        Assert.NotNull(meter);
        var text = meter!._displayText;
        Assert.NotNull(text);
        _host.RunFrames(10);
        // The host steps a fixed 1/30 s, so ten frames give a rate of exactly 30.0.
        Assert.StartsWith("FPS: 30.0", text!.Value);
    }

    [Fact]
    public void The_debug_panel_shows_the_cheat_flags_without_writing_them_and_its_toggles_write_them()
    {
        // The two flags start with different values, so toggles wired to the wrong flag would be
        // noticed.
        _settings.SkipInters = true;
        _settings.AutoRestartLevel = false;
        var model = new CoreDebugUIViewModel();
        var debug = Open<CoreDebugUIView>("templates/ui/CoreDebugUIView", model);
        Assert.True(debug._skipIntersToggle!.IsOn);
        Assert.False(debug._autoRestartToggle!.IsOn);
        // Filling the toggles on opening must not write back: the settings still hold what was set
        // above.
        Assert.Equal((true, false), (_settings.SkipInters, _settings.AutoRestartLevel));

        Click(debug._skipIntersToggle.Transform);
        Click(debug._autoRestartToggle.Transform);
        // Each click flips one flag, and the change has to appear both in the cheats system and in
        // the settings behind it.
        Assert.Equal((false, true), (_cheats.SkipIntersOn, _cheats.AutoRestartOn));
        Assert.Equal((false, true), (_settings.SkipInters, _settings.AutoRestartLevel));

        // Closed, the toggles no longer reach the flags.
        var skip = debug._skipIntersToggle;
        Run(_ui.CloseViewAsync(model, CancellationToken.None));
        Assert.Equal(0, skip.OnValueChanged.ListenerCount);
    }
}
