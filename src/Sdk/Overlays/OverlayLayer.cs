using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Sdk.Platform;

namespace Sdk.Overlays;

/// <summary>A button of an overlay: its label, where it is this frame (screen pixels) and whether it takes a click.</summary>
public sealed class OverlayButton
{
    public OverlayButton(string label, Action onClick) { Label = label; OnClick = onClick; }

    public string Label { get; set; }
    public Rect Bounds;
    public bool Enabled = true;
    internal Action OnClick { get; }
}

/// <summary>
/// Something the platform draws over the game: a full-screen ad or form (takes every press) or a banner strip and
/// box (takes the presses inside it). Its layout is recomputed every frame from the window size.
/// </summary>
public abstract class PlatformOverlay
{
    public abstract bool FullScreen { get; }
    /// <summary>The area it covers this frame.</summary>
    public Rect Bounds;
    public string Title { get; protected set; } = "";
    /// <summary>A line under the title (a countdown, a hint); none draws nothing.</summary>
    public string? Detail { get; protected set; }
    public readonly List<OverlayButton> Buttons = new();
    public bool Visible { get; internal set; }

    /// <summary>Places the overlay and its buttons in a window of the given size; called every frame.</summary>
    public abstract void Layout(float width, float height);

    /// <summary>Called every frame while shown, with the platform clock in seconds.</summary>
    public virtual void Tick(double now) { }

    public OverlayButton? Button(string label)
    {
        foreach (var b in Buttons) if (b.Label == label) return b;
        return null;
    }
}

/// <summary>
/// The platform's overlay layer of one world: what is drawn over the game's UI each frame, and the engine input's
/// pointer capture while anything full-screen shows. A press lands on the topmost overlay; a button clicks when the
/// press and the release fall on it and it is enabled. Headless, tests click buttons through <see cref="Click"/>.
/// </summary>
public sealed class OverlayLayer : IPointerCapture
{
    static readonly ConditionalWeakTable<World, OverlayLayer> Instances = new();

    readonly World _world;
    readonly PlatformStandIn _platform;
    readonly List<PlatformOverlay> _shown = new();
    OverlayButton? _pressed;

    OverlayLayer(World world)
    {
        _world = world;
        _platform = PlatformStandIn.For(world);
        world.Input.Capture = this;
        world.AddAfterLateUpdate(Tick);
    }

    public static OverlayLayer For(World world) => Instances.GetValue(world, static w => new OverlayLayer(w));
    public static OverlayLayer Current => For(World.Current);

    /// <summary>A full-screen ad holds the window's focus (the window reports the game unfocused meanwhile).</summary>
    public bool FocusTaken { get; set; }

    /// <summary>Shown overlays, bottom first (strips, then full-screen ones in the order they opened).</summary>
    public IReadOnlyList<PlatformOverlay> Shown => _shown;

    /// <summary>The topmost full-screen overlay; none while the game has the screen.</summary>
    public PlatformOverlay? FullScreen
    {
        get
        {
            for (int i = _shown.Count - 1; i >= 0; i--) if (_shown[i].FullScreen) return _shown[i];
            return null;
        }
    }

    public void Show(PlatformOverlay overlay)
    {
        if (overlay.Visible) return;
        overlay.Visible = true;
        // Strips stay under every full-screen overlay.
        int at = _shown.Count;
        if (!overlay.FullScreen) while (at > 0 && _shown[at - 1].FullScreen) at--;
        _shown.Insert(at, overlay);
        Relayout(overlay);
    }

    public void Hide(PlatformOverlay overlay)
    {
        if (!overlay.Visible) return;
        overlay.Visible = false;
        _shown.Remove(overlay);
        if (_pressed is not null && overlay.Buttons.Contains(_pressed)) _pressed = null;
    }

    void Relayout(PlatformOverlay o)
    {
        o.Layout(_world.Screen.Width, _world.Screen.Height);
        o.Tick(_platform.Now);
    }

    void Tick()
    {
        for (int i = 0; i < _shown.Count; i++) Relayout(_shown[i]);
    }

    PlatformOverlay? At(Vector2 position)
    {
        for (int i = _shown.Count - 1; i >= 0; i--)
        {
            var o = _shown[i];
            if (o.FullScreen || o.Bounds.Contains(position)) return o;
        }
        return null;
    }

    // Overlays are laid out from the top left, as they are drawn; input counts from the bottom left.
    Vector2 FromInput(Vector2 p) => new(p.X, _world.Screen.Height - p.Y);

    /// <summary>The centre of a button as an input position (origin bottom-left), where a player presses it.</summary>
    public Vector2 InputPointOf(OverlayButton button) =>
        FromInput(button.Bounds.Position + new Vector2(button.Bounds.Width, button.Bounds.Height) * 0.5f);

    public bool Captures(Vector2 position) => At(FromInput(position)) is not null;

    public void PointerDown(Vector2 position)
    {
        var p = FromInput(position);
        _pressed = ButtonAt(At(p), p);
    }

    public void PointerUp(Vector2 position)
    {
        var p = FromInput(position);
        var pressed = _pressed;
        _pressed = null;
        if (pressed is null || ButtonAt(At(p), p) != pressed || !pressed.Enabled) return;
        pressed.OnClick();
    }

    static OverlayButton? ButtonAt(PlatformOverlay? o, Vector2 position)
    {
        if (o is null) return null;
        foreach (var b in o.Buttons) if (b.Bounds.Contains(position)) return b;
        return null;
    }

    /// <summary>Clicks a button of the topmost full-screen overlay as a player would; false when there is none, no such button, or it is disabled.</summary>
    public bool Click(string label)
    {
        var b = FullScreen?.Button(label);
        if (b is null || !b.Enabled) return false;
        b.OnClick();
        return true;
    }
}
