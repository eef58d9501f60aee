/*
 * Builds a headless host with a UI service on the canvas template and gives overlay tests the
 * steps they share. The constructor loads the canvas, constructs the service and runs its
 * initialization to the end, so a test can open views right away. Asynchronous calls go through
 * Run, which drives them on the host, and logged messages are read back from its log sink.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.Services;
using Quillfen.UI;

namespace Game.Tests.Overlays;

/// <summary>A headless world with the UI service on the shipped screen canvas, opening shipped view templates.</summary>
internal sealed class OverlayFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly UIService UI;
    public readonly SceneContextsService Contexts = new();

    public OverlayFixture(string? dataDirectory = null)
    {
        Host = new HeadlessHost(new HostOptions { DataDirectory = dataDirectory });
        UI = new UIService(Host.World.Content.LoadTemplate("templates/ui/UICanvas"));
        UI.Construct(Contexts);
        Run(((IInitializable)UI).InitializeAsync(CancellationToken.None));
    }

    public World World => Host.World;

    public void Run(Task task) => Host.RunToEnd(task, 300);

    public T Template<T>(string key) where T : Component
    {
        var template = World.Content.LoadTemplate(key)?.GetComponent<T>();
        Assert.NotNull(template);
        return template;
    }

    public T Open<T>(string key, IUIViewModel model) where T : UIView
    {
        Run(UI.OpenViewAsync(Template<T>(key), model, CancellationToken.None));
        Assert.True(UI.TryGetView(model, out var view));
        return (T)view!;
    }

    /// <summary>
    /// Gives null when the model has no open view. A view of another type makes the cast throw.
    /// </summary>
    public T? OpenView<T>(IUIViewModel model) where T : UIView => UI.TryGetView(model, out var view) ? (T?)view : null;

    /// <summary>Clicks the middle of a widget through the UI's pointer routing, as a player's press and release.</summary>
    public void Click(Component widget)
    {
        var centre = Centre((RectTransform)widget.Transform);
        // Confirms that the pointer would hit this very widget, so one that is covered or off
        // screen fails here instead of the click landing elsewhere.
        Assert.Same(widget.GameObject.GetComponent<Selectable>(), World.UI.FindWidget(centre));
        World.UI.Click(centre);
    }

    /// <summary>
    /// Takes the midpoint of two opposite corners: (10, 20) and (30, 60) give (20, 40).
    /// </summary>
    public static Vector2 Centre(RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
    }

    public string[] Errors() => Host.LogSink.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToArray();

    /// <summary>
    /// Counts exact matches of the whole message, at whatever level it was logged.
    /// </summary>
    public int Logged(string message) => Host.LogSink.Entries.Count(e => e.Message == message);

    public void Dispose() => Host.Dispose();
}
