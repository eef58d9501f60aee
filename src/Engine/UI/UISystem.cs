using System.Numerics;

namespace Engine.UI;

/// <summary>One thing a canvas draws, in draw order, with its final colour (tint and canvas-group alpha applied).</summary>
public readonly struct UIDrawItem
{
    public UIDrawItem(Graphic graphic, Color color, Canvas canvas)
    {
        Graphic = graphic;
        Color = color;
        Canvas = canvas;
    }

    public Graphic Graphic { get; }
    public Color Color { get; }
    /// <summary>The root canvas the graphic belongs to.</summary>
    public Canvas Canvas { get; }
}

/// <summary>
/// A world's UI: the root canvases, their layout, pointer routing to widgets and the focused text field.
/// <para>
/// Pointer routing: a press goes to the topmost graphic under the point that is a raycast target and not under a
/// canvas group that lets raycasts through (higher canvas sorting order first, then later in hierarchy order); the
/// nearest widget on that graphic's object or above it receives the press when it is interactable. A release over
/// the same widget is a click. A graphic without a widget still catches the pointer, so it shields what lies
/// behind it. Routing never consumes the game's own input: the game reads its pointer regardless.
/// </para>
/// Every frame at the update step (after behaviours) the system lays out the canvases, routes the frame's left mouse
/// button and touches from the engine input, and refreshes the widgets' state tints. Tests call <see cref="PointerDown"/>,
/// <see cref="PointerUp"/> and <see cref="Click"/> with screen points instead.
/// </summary>
public sealed class UISystem
{
    const int MaxPointers = 16;

    struct PointerState
    {
        public int Id;
        public bool Down;
        public Vector2 PressPosition;
        public Selectable? Pressed;
    }

    readonly World _world;
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _sorted = new();
    readonly List<Selectable> _selectables = new();
    readonly PointerState[] _pointers = new PointerState[MaxPointers];
    readonly Action _tick;
    Graphic? _hit;

    internal UISystem(World world)
    {
        _world = world;
        _tick = Tick;
        world.Ticks.AddUpdate(_tick);
    }

    /// <summary>The screen in pixels (the window's client area, or the headless stand-in).</summary>
    public Vector2 ScreenSize => new(_world.Screen.Width, _world.Screen.Height);

    /// <summary>Root canvases in draw order (ascending sorting order, then the order they were enabled).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get { SortCanvases(); return _sorted; }
    }

    /// <summary>Pointer id of the left mouse button; touches use their finger ids.</summary>
    public const int MousePointerId = -1;

    public InputField? FocusedField { get; private set; }

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
    }

    internal void AddSelectable(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    internal void RemoveSelectable(Selectable s)
    {
        _selectables.Remove(s);
        for (int i = 0; i < _pointers.Length; i++)
            if (_pointers[i].Pressed == s) _pointers[i].Pressed = null;
    }

    void Tick()
    {
        UpdateLayout();
        RoutePointers(_world.Input);
        for (int i = 0; i < _selectables.Count; i++) _selectables[i].UpdateTint();
    }

    void SortCanvases()
    {
        // Sorting orders can change at any time; a stable insertion sort per frame is cheap for a handful of canvases.
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsRootCanvas) continue;
            int j = _sorted.Count;
            while (j > 0 && _sorted[j - 1].SortingOrder > c.SortingOrder) j--;
            _sorted.Insert(j, c);
        }
    }

    /// <summary>Lays out every root canvas and everything below it for the current screen size.</summary>
    public void UpdateLayout()
    {
        SortCanvases();
        for (int i = 0; i < _sorted.Count; i++)
            if (_sorted[i].Transform is RectTransform rt) rt.LayoutTree();
    }

    // ---- drawing ------------------------------------------------------------------------------------

    /// <summary>Fills <paramref name="items"/> with everything to draw, back to front, after laying out.</summary>
    public void CollectDrawList(List<UIDrawItem> items)
    {
        items.Clear();
        UpdateLayout();
        for (int i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            if (canvas.IsActiveAndEnabled) CollectDraw(canvas.Transform, 1f, canvas, items);
        }
    }

    static void CollectDraw(Transform t, float alpha, Canvas canvas, List<UIDrawItem> items)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed) alpha *= g.Alpha;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.Enabled && !gr.IsDestroyed && gr.Transform is RectTransform)
            {
                var c = gr.Color * gr.Tint;
                c.A *= alpha;
                if (c.A > 0f) items.Add(new UIDrawItem(gr, c, canvas));
            }
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) CollectDraw(children[i], alpha, canvas, items);
    }

    // ---- hit testing ----------------------------------------------------------------------------------

    /// <summary>The topmost graphic under the screen point that catches the pointer, or none.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        UpdateLayout();
        _hit = null;
        for (int i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            if (canvas.IsActiveAndEnabled) RaycastTree(canvas.Transform, screenPoint);
        }
        var hit = _hit;
        _hit = null;
        return hit;
    }

    void RaycastTree(Transform t, Vector2 p)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed && !g.BlocksRaycasts) return;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.RaycastTarget && gr.Enabled && !gr.IsDestroyed
                && gr.Transform is RectTransform rt && rt.ContainsScreenPoint(p))
                _hit = gr; // later in draw order is on top
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) RaycastTree(children[i], p);
    }

    /// <summary>The widget a press at the screen point would reach (interactable or not), or none.</summary>
    public Selectable? FindWidget(Vector2 screenPoint)
    {
        var hit = Raycast(screenPoint);
        if (hit is null) return null;
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.Enabled && !s.IsDestroyed) return s;
        }
        return null;
    }

    /// <summary>True when a graphic that catches the pointer lies under the screen point.</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    // ---- pointer ------------------------------------------------------------------------------------

    int Slot(int pointerId, bool create)
    {
        int free = -1;
        for (int i = 0; i < _pointers.Length; i++)
        {
            if (_pointers[i].Down && _pointers[i].Id == pointerId) return i;
            if (!_pointers[i].Down && free < 0) free = i;
        }
        return create ? free : -1;
    }

    /// <summary>A pointer (mouse button or touch) went down at a screen point.</summary>
    public void PointerDown(Vector2 screenPoint, int pointerId = 0)
    {
        int slot = Slot(pointerId, create: false);
        if (slot >= 0) PointerUp(_pointers[slot].PressPosition, pointerId); // a lost release: end the old press first
        slot = Slot(pointerId, create: true);
        if (slot < 0) return;
        var target = FindWidget(screenPoint);
        if (FocusedField is not null && target != FocusedField) Unfocus();
        ref var p = ref _pointers[slot];
        p.Id = pointerId;
        p.Down = true;
        p.PressPosition = screenPoint;
        p.Pressed = null;
        if (target is null || !target.IsInteractable()) return;
        p.Pressed = target;
        target.SetPressed(true);
        var data = new PointerEventData(pointerId, screenPoint, screenPoint);
        Deliver(target, data, PointerHook.Down);
    }

    /// <summary>A held pointer moved to a screen point (drags sliders).</summary>
    public void PointerMove(Vector2 screenPoint, int pointerId = 0)
    {
        int slot = Slot(pointerId, create: false);
        if (slot < 0) return;
        var target = _pointers[slot].Pressed;
        if (target is null || target.IsDestroyed || !target.IsInteractable()) return;
        Deliver(target, new PointerEventData(pointerId, screenPoint, _pointers[slot].PressPosition), PointerHook.Drag);
    }

    /// <summary>A pointer went up at a screen point; over the widget it went down on, that widget is clicked.</summary>
    public void PointerUp(Vector2 screenPoint, int pointerId = 0)
    {
        int slot = Slot(pointerId, create: false);
        if (slot < 0) return;
        ref var p = ref _pointers[slot];
        var pressed = p.Pressed;
        var data = new PointerEventData(pointerId, screenPoint, p.PressPosition);
        p.Down = false;
        p.Pressed = null;
        if (pressed is null || pressed.IsDestroyed) return;
        pressed.SetPressed(false);
        Deliver(pressed, data, PointerHook.Up);
        if (FindWidget(screenPoint) == pressed && pressed.IsInteractable()) Deliver(pressed, data, PointerHook.Click);
    }

    /// <summary>The pointer was lost (a cancelled touch): the press ends without a click.</summary>
    public void PointerCancel(int pointerId)
    {
        int slot = Slot(pointerId, create: false);
        if (slot < 0) return;
        ref var p = ref _pointers[slot];
        var pressed = p.Pressed;
        p.Down = false;
        p.Pressed = null;
        if (pressed is not null && !pressed.IsDestroyed) pressed.SetPressed(false);
    }

    void RoutePointers(InputState input)
    {
        var mouse = input.MousePosition;
        if (input.GetMouseButtonDown(0)) PointerDown(mouse, MousePointerId);
        else if (input.GetMouseButton(0) && input.MouseDelta != Vector2.Zero) PointerMove(mouse, MousePointerId);
        if (input.GetMouseButtonUp(0)) PointerUp(mouse, MousePointerId);
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began: PointerDown(t.Position, t.FingerId); break;
                case TouchPhase.Moved: PointerMove(t.Position, t.FingerId); break;
                case TouchPhase.Ended: PointerUp(t.Position, t.FingerId); break;
                case TouchPhase.Canceled: PointerCancel(t.FingerId); break;
            }
        }
    }

    /// <summary>A press and a release at one screen point.</summary>
    public void Click(Vector2 screenPoint, int pointerId = 0)
    {
        PointerDown(screenPoint, pointerId);
        PointerUp(screenPoint, pointerId);
    }

    enum PointerHook { Down, Drag, Up, Click }

    void Deliver(Selectable target, in PointerEventData data, PointerHook hook)
    {
        try
        {
            switch (hook)
            {
                case PointerHook.Down: target.OnPointerDown(data); break;
                case PointerHook.Drag: target.OnDrag(data); break;
                case PointerHook.Up: target.OnPointerUp(data); break;
                default: target.OnPointerClick(data); break;
            }
        }
        catch (Exception e) { _world.Logger.Exception(e, $"{target.GetType().Name} pointer {hook} on '{target.Name}'"); }
    }

    // ---- text entry -----------------------------------------------------------------------------------

    internal void Focus(InputField field)
    {
        if (FocusedField == field) return;
        Unfocus();
        FocusedField = field;
    }

    internal void Unfocus()
    {
        var f = FocusedField;
        if (f is null) return;
        FocusedField = null;
        f.EndEdit();
    }

    /// <summary>Characters typed on the keyboard go to the focused field.</summary>
    public void TypeText(string characters) => FocusedField?.Append(characters);

    public void Backspace() => FocusedField?.Backspace();

    /// <summary>The Enter key: the focused field submits.</summary>
    public void Submit() => FocusedField?.Submit();
}
