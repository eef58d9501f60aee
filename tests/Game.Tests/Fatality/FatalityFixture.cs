using Engine;
using Engine.UI;
using Game.Tests.LevelLoop;
using Game.Tests.Overlays;
using Quillfen.Services;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.UI;

namespace Game.Tests.Fatality;

/// <summary>
/// The level loop fixture with the fatality core system, the UI service on the shipped canvas, the shipped views
/// and finishing moves, and a main light; the play order is the shipped first and second level, then a third.
/// </summary>
public sealed class FatalityFixture : IDisposable
{
    public readonly LevelLoopFixture Loop = new();
    public readonly UIService UI;
    public readonly FatalitySettings Settings;
    public readonly FatalityCoreSystem Fatality;
    public readonly Light MainLight;
    public readonly List<string> Events = new();

    public FatalityFixture(FatalitySettings? settings = null, LevelSettings? second = null)
    {
        var content = Loop.Host.World.Content;
        UI = new UIService(content.LoadTemplate("templates/ui/UICanvas"));
        UI.Construct(new SceneContextsService());
        Loop.Start(UI);
        Loop.Container.Bind<IUIService>().FromInstance(UI);
        Settings = settings ?? content.Load<FatalitySettings>("settings/FatalitySettings")!;
        Fatality = new FatalityCoreSystem(Settings, Loop.InstantiateSettings, Template<FatalityUIView>("templates/ui/FatalityUIView"),
            Template<FatalityFinalTitleUIView>("templates/ui/FatalityFinalTitleUIView"), Template<FadeUiView>("templates/ui/FadeUiView"));
        Fatality.OnStartFatalityPreview += () => Events.Add("preview");
        Fatality.OnStartFatalitySelected += () => Events.Add("selected");
        Fatality.OnEndFatality += () => Events.Add("end");
        Loop.Fatality = Fatality;
        MainLight = new GameObject("MainLight").AddComponent<Light>();
        Loop.MainLight = MainLight;
        var levels = new[]
        {
            content.Load<LevelSettings>("levels/playable/LevelSettings_Bomb"),
            second ?? content.Load<LevelSettings>("levels/playable/LevelSettings_Switches"),
            content.Load<LevelSettings>("levels/playable/LevelSettings_Sequence"),
        };
        Loop.Scenario.Setup(Loop.Table(levels));
        Loop.StartSystems();
    }

    public HeadlessHost Host => Loop.Host;

    T Template<T>(string key) where T : Component
    {
        var template = Host.World.Content.LoadTemplate(key)?.GetComponent<T>();
        Assert.NotNull(template);
        return template;
    }

    /// <summary>Starts the second level and dismembers its ragdolls; returns once the fatality has begun (or the level moved on).</summary>
    public void WinSecondLevel()
    {
        Loop.Loop.StartLevel(1);
        Host.RunFrames(3);
        var level = Loop.Running;
        foreach (var r in level.RagdollDict.Values) r.ApplyDismemberedState();
        Assert.True(Host.RunUntil(() => Fatality.IsActive || !ReferenceEquals(Loop.Loop.ExecutionData.CurrentValue, level), 300));
    }

    /// <summary>Steps until the choice popup has faded in.</summary>
    public FatalityUIView OpenChoice()
    {
        Assert.True(Host.RunUntil(() => UI.CurrentPopup is FatalityUIViewModel, 120));
        Assert.True(UI.TryGetView(UI.CurrentPopup!, out var view));
        return (FatalityUIView)view!;
    }

    /// <summary>A press and release on the widget through the UI's pointer routing.</summary>
    public void Click(Component widget)
    {
        var centre = OverlayFixture.Centre((RectTransform)widget.Transform);
        Assert.Same(widget.GameObject.GetComponent<Selectable>(), Host.World.UI.FindWidget(centre));
        Host.World.UI.Click(centre);
    }

    /// <summary>Errors logged, but those of the shipped levels' records, whose core systems this fixture leaves out.</summary>
    public string[] Errors() =>
        Loop.Logs(LogLevel.Error).Where(m => !m.StartsWith("Error initializing", StringComparison.Ordinal)).ToArray();

    public int Starts => Loop.Journal.Count(j => j.StartsWith("started", StringComparison.Ordinal));

    public void Dispose() => Loop.Dispose();
}
