/*
 * Checks which object a pointer press reaches and when a press and release count as a button
 * click. The tests build a small tree on the fixture's 540x960 canvas, count clicks in a listener,
 * then mostly drive the UI system directly with screen points; the last one feeds mouse and touch
 * input to the host and lets the frame loop deliver it. Rects with anchors 0 to 1 and zero size
 * delta fill their parent, which is how covers and blockers span the whole screen.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class PointerTests : UIFixture
{
    /// <summary>
    /// Middle of the 540x960 screen. A 200x100 button placed here spans x 170 to 370 and y 430 to
    /// 530, and the points in Cases are chosen against those edges.
    /// </summary>
    static readonly Vector2 Center = new(270, 480);

    public enum Setup { Plain, GroupNotInteractable, ButtonNotInteractable, CoveredByImage, CoverLetsRaycastsThrough, CoveredByHigherCanvas, CoverNotRaycastTarget, ButtonObjectInactive }

    /// <summary>
    /// Plain rows vary the two points; the other rows keep both at the centre, so the setup alone
    /// decides the count.
    /// </summary>
    public static TheoryData<Setup, float, float, float, float, int> Cases => new()
    {
        // setup, press x, press y, release x, release y, expected clicks
        { Setup.Plain, 270, 480, 270, 480, 1 },
        { Setup.Plain, 369, 529, 369, 529, 1 },     // just inside the corner
        { Setup.Plain, 380, 480, 380, 480, 0 },     // right of it
        { Setup.Plain, 270, 540, 270, 540, 0 },     // above it
        { Setup.Plain, 270, 480, 500, 900, 0 },     // released elsewhere
        { Setup.Plain, 500, 900, 270, 480, 0 },     // pressed elsewhere
        { Setup.GroupNotInteractable, 270, 480, 270, 480, 0 },
        { Setup.ButtonNotInteractable, 270, 480, 270, 480, 0 },
        { Setup.CoveredByImage, 270, 480, 270, 480, 0 },
        { Setup.CoverLetsRaycastsThrough, 270, 480, 270, 480, 1 },
        { Setup.CoveredByHigherCanvas, 270, 480, 270, 480, 0 },
        { Setup.CoverNotRaycastTarget, 270, 480, 270, 480, 1 },
        { Setup.ButtonObjectInactive, 270, 480, 270, 480, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Press_and_release_on_the_same_interactable_button_clicks_it_once(Setup setup, float px, float py, float rx, float ry, int expected)
    {
        // The panel has a CanvasGroup but no graphic, so it can switch off interaction for the
        // button below it without covering anything itself.
        var panel = NewRect("Panel", Canvas.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, typeof(CanvasGroup));
        var button = NewButton(panel, Center);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        switch (setup)
        {
            case Setup.GroupNotInteractable: panel.GameObject.GetComponent<CanvasGroup>()!.Interactable = false; break;
            case Setup.ButtonNotInteractable: button.Interactable = false; break;
            case Setup.ButtonObjectInactive: button.GameObject.SetActive(false); break;
            case Setup.CoveredByImage:
            case Setup.CoverLetsRaycastsThrough:
            case Setup.CoverNotRaycastTarget:
                // Added to the canvas after the panel, so as the later sibling it lies over the
                // button. As built it takes the press and the count is 0; clearing BlocksRaycasts
                // on its group or RaycastTarget on its image lets the press through to the button.
                var cover = NewRect("Cover", Canvas.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, typeof(Image), typeof(CanvasGroup));
                if (setup == Setup.CoverLetsRaycastsThrough) cover.GameObject.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
                if (setup == Setup.CoverNotRaycastTarget) cover.GameObject.GetComponent<Image>()!.RaycastTarget = false;
                break;
            case Setup.CoveredByHigherCanvas:
                // Sorting order 5 beats the fixture canvas's 0, so this blocker wins from a
                // separate tree.
                var top = NewCanvas("Top", 5);
                NewRect("Blocker", top.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, typeof(Image));
                break;
        }

        UI.PointerDown(new Vector2(px, py));
        UI.PointerUp(new Vector2(rx, ry));

        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void A_lower_canvas_added_later_stays_below_and_equal_orders_draw_in_enable_order()
    {
        // Created after the fixture canvas but ordered at -1, so its full-screen blocker must not
        // stop the click: sorting order counts before creation order.
        var low = NewCanvas("Low", -1);
        NewRect("Blocker", low.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, typeof(Image));
        var button = NewButton(Canvas.Transform, Center);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        UI.Click(Center);
        Assert.Equal(1, clicks);

        // Ties with the fixture canvas at order 0 and was enabled later, so it lands on top and
        // its blocker keeps the count at 1.
        var same = NewCanvas("Same", 0);
        NewRect("Blocker", same.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, typeof(Image));
        UI.Click(Center);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { low, Canvas, same }, UI.Canvases);
    }

    [Fact]
    public void Later_sibling_is_on_top_and_the_click_goes_to_it()
    {
        var first = NewButton(Canvas.Transform, Center);
        var second = NewButton(Canvas.Transform, Center);
        int a = 0, b = 0;
        first.OnClick.AddListener(() => a++);
        second.OnClick.AddListener(() => b++);

        UI.Click(Center);
        // Moves the second button beneath the first. The first click went to b and this next one
        // goes to a, which gives one each; a fixed winner would give 2 and 0.
        second.Transform.SetAsFirstSibling();
        UI.Click(Center);

        Assert.Equal((1, 1), (a, b));
    }

    [Fact]
    public void A_label_over_a_button_passes_the_click_to_the_button()
    {
        var button = NewButton(Canvas.Transform, Center);
        // The label is a child that fills the button and is drawn over it, so the pointer meets
        // the text first.
        NewRect("Label", button.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, typeof(Text));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        UI.Click(Center);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pressed_tint_shows_while_held_and_disabled_tint_when_the_group_forbids_interaction()
    {
        var group = NewRect("Group", Canvas.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, typeof(CanvasGroup));
        var button = NewButton(group, Center);
        var image = button.GetComponent<Image>()!;

        UI.PointerDown(Center);
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, image.Tint);
        UI.PointerUp(Center);
        Assert.Equal(button.NormalColor, image.Tint);

        group.GameObject.GetComponent<CanvasGroup>()!.Interactable = false;
        // Press and release change the tint at once, but a change on the group is checked only
        // after a frame has run.
        Host.Step();
        Assert.Equal(button.DisabledColor, image.Tint);
    }

    [Fact]
    public void Listeners_can_be_removed_and_one_that_throws_is_logged_while_the_others_still_run()
    {
        var button = NewButton(Canvas.Transform, Center);
        var calls = new List<string>();
        // A named local function, because RemoveListener needs a delegate equal to the one added;
        // the lambdas below could not be named again for removal.
        void A() => calls.Add("a");
        button.OnClick.AddListener(A);
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => calls.Add("c"));

        UI.Click(Center);
        button.OnClick.RemoveListener(A);
        UI.Click(Center);
        button.OnClick.RemoveAllListeners();
        UI.Click(Center);

        // Click one adds a and c around the throwing listener, click two adds only c because A is
        // gone, and click three finds no listeners. The throwing one therefore ran twice, hence
        // two logged errors.
        Assert.Equal(new[] { "a", "c", "c" }, calls);
        Assert.Equal(2, Host.LogSink.Errors.Count(e => e.Exception?.Message == "boom"));
    }

    [Fact]
    public void A_listener_that_destroys_its_button_ends_the_click_cleanly()
    {
        var button = NewButton(Canvas.Transform, Center);
        button.OnClick.AddListener(() => EngineObject.DestroyImmediate(button.GameObject));

        // The first click destroys the button in the middle of its own event, and the second lands
        // where it used to be. Listener exceptions go to the log rather than to the caller, so the
        // empty error list is what proves a clean end.
        UI.Click(Center);
        UI.Click(Center);

        Assert.True(button.IsDestroyed);
        Assert.Empty(Host.LogSink.Errors);
    }

    [Fact]
    public void A_copy_of_a_button_starts_without_the_template_listeners()
    {
        var template = NewButton(Canvas.Transform, Center);
        int templateClicks = 0;
        template.OnClick.AddListener(() => templateClicks++);
        // Switched off so that the copy is the only active button at the centre. The copy is taken
        // from an inactive object and has to be switched on before the click.
        template.GameObject.SetActive(false);

        var copy = EngineObject.Instantiate(template.GameObject, Canvas.Transform);
        copy.SetActive(true);
        UI.Click(Center);

        // A copied listener would still point at this same counter, so a count of 0 rules out
        // sharing as well as copying.
        Assert.Equal(0, templateClicks);
        Assert.Equal(0, copy.GetComponent<Button>()!.OnClick.ListenerCount);
    }

    [Fact]
    public void A_canvas_kept_across_scene_loads_still_takes_clicks_after_its_scene_is_unloaded()
    {
        // Done before the button is made, which then joins the kept canvas as its child and
        // outlives the scene with it.
        EngineObject.DontDestroyOnLoad(Canvas);
        var button = NewButton(Canvas.Transform, Center);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var first = Host.World.ActiveScene;
        // Another scene takes over as the active one before the first is unloaded.
        Host.World.SetActiveScene(Host.World.CreateScene("Next"));

        Host.World.UnloadScene(first);
        UI.Click(Center);

        Assert.False(Canvas.IsDestroyed);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Mouse_and_touch_input_reach_buttons_through_the_frame_loop_and_stay_visible_to_the_game()
    {
        var button = NewButton(Canvas.Transform, Center);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Host.ClickAt(Center);
        Host.RunFrames(1);
        // Must be read right after the single frame that takes in the press, since a button-down
        // state lasts one frame.
        Assert.True(Host.World.Input.GetMouseButtonDown(0)); // the game still sees its press
        Host.RunFrames(2);
        Host.TouchDown(3, Center);
        Host.RunFrames(1);
        Host.TouchUp(3, Center);
        Host.RunFrames(1);
        // Touch 4 goes down on the button but lifts at (10, 10), so it adds nothing. The total of
        // 2 is the mouse click plus touch 3.
        Host.TouchDown(4, Center);
        Host.RunFrames(1);
        Host.TouchUp(4, new Vector2(10, 10));
        Host.RunFrames(2);

        Assert.Equal(2, clicks);
    }
}
