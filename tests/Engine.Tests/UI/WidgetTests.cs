/*
 * Checks the widgets on the fixture's canvas: group alpha and draw order in the collected draw
 * list, filled images, sliders, toggles and input fields. The tests build a widget from rects,
 * wire its parts by hand, drive it through the UI system and compare its state with what its
 * listeners recorded. The last test goes through the frame loop with a fake input source, since it
 * is about when queued keys are delivered.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class WidgetTests : UIFixture
{
    /// <summary>
    /// Full0 and Full1 as anchors stretch a rect over its parent. Full0 for both anchors and the
    /// pivot pins it to the parent's bottom-left corner, so its position is that corner.
    /// </summary>
    static readonly Vector2 Full0 = Vector2.Zero, Full1 = Vector2.One, Mid = new(0.5f);

    [Theory]
    [InlineData(1f, 1f, true, 0.8f)]
    [InlineData(0.5f, 1f, true, 0.4f)]
    [InlineData(0.5f, 0.5f, true, 0.2f)]
    [InlineData(0.5f, 0.5f, false, 0.4f)] // a disabled inner group does nothing
    [InlineData(0f, 1f, true, -1f)]       // fully transparent: not drawn at all
    public void Canvas_group_alphas_multiply_down_the_tree_into_the_drawn_colour(float outer, float inner, bool innerEnabled, float expected)
    {
        var a = NewRect("Outer", Canvas.Transform, Full0, Full1, Mid, Vector2.Zero, Vector2.Zero, typeof(CanvasGroup));
        var b = NewRect("Inner", a, Full0, Full1, Mid, Vector2.Zero, Vector2.Zero, typeof(CanvasGroup));
        var img = NewRect("Image", b, Full0, Full1, Mid, Vector2.Zero, Vector2.Zero, typeof(Image)).GameObject.GetComponent<Image>()!;
        // The image's own alpha of 0.8 is a factor too: with both groups at 0.5 the result is 0.8
        // x 0.5 x 0.5 = 0.2.
        img.Color = new Color(1, 0.5f, 0.25f, 0.8f);
        a.GameObject.GetComponent<CanvasGroup>()!.Alpha = outer;
        var innerGroup = b.GameObject.GetComponent<CanvasGroup>()!;
        innerGroup.Alpha = inner;
        innerGroup.Enabled = innerEnabled;

        var items = new List<UIDrawItem>();
        UI.CollectDrawList(items);

        // A negative expectation marks the case where the image must be missing from the list, not
        // present with alpha 0.
        if (expected < 0) { Assert.Empty(items); return; }
        var item = Assert.Single(items);
        Assert.Same(img, item.Graphic);
        Assert.Equal(expected, item.Color.A, 5);
        // Green stays 0.5 whatever the groups do: group alpha scales only the alpha channel, and
        // the colour is not premultiplied.
        Assert.Equal(0.5f, item.Color.G, 5);
        Assert.Equal(expected, img.EffectiveColor.A, 5);
    }

    [Fact]
    public void Draw_list_follows_canvas_order_then_hierarchy_and_skips_inactive_objects()
    {
        // Built before the rects on the lower canvas, so an order by creation would put OnTop
        // first; its sorting order of 1 has to put it last.
        var top = NewCanvas("Top", 1);
        var onTop = NewRect("OnTop", top.Transform, Full0, Full1, Mid, Vector2.Zero, Vector2.Zero, typeof(Image));
        var first = NewRect("First", Canvas.Transform, Full0, Full1, Mid, Vector2.Zero, Vector2.Zero, typeof(Image));
        var child = NewRect("Child", first, Full0, Full1, Mid, Vector2.Zero, Vector2.Zero, typeof(Text));
        var hidden = NewRect("Hidden", Canvas.Transform, Full0, Full1, Mid, Vector2.Zero, Vector2.Zero, typeof(Image));
        var last = NewRect("Last", Canvas.Transform, Full0, Full1, Mid, Vector2.Zero, Vector2.Zero, typeof(Image));
        hidden.GameObject.SetActive(false);

        var items = new List<UIDrawItem>();
        UI.CollectDrawList(items);

        // Child comes between First and Last because the walk is depth first: a parent, then its
        // children, then the next sibling.
        Assert.Equal(new[] { "First", "Child", "Last", "OnTop" }, items.Select(i => i.Graphic.Name));
    }

    [Theory]
    [InlineData(ImageType.Simple, FillMethod.Horizontal, FillOrigin.LeftOrBottom, 0.25f, 0, 0, 200, 100)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, FillOrigin.LeftOrBottom, 0.25f, 0, 0, 50, 100)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, FillOrigin.RightOrTop, 0.25f, 150, 0, 50, 100)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, FillOrigin.LeftOrBottom, 0.5f, 0, 0, 200, 50)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, FillOrigin.RightOrTop, 0f, 0, 100, 200, 0)]
    public void A_filled_image_draws_only_its_fill_amount(ImageType type, FillMethod method, FillOrigin origin, float amount, float x, float y, float w, float h)
    {
        // A 200x100 bar with its corner at the origin, so the expected numbers read directly. A
        // quarter filled from the right covers x 150 to 200, while a Simple image ignores the
        // amount and keeps its full width.
        var img = NewRect("Bar", Canvas.Transform, Full0, Full0, Full0, Vector2.Zero, new(200, 100), typeof(Image)).GameObject.GetComponent<Image>()!;
        img.Type = type;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;

        Span<Vector2> c = stackalloc Vector2[4];
        img.GetDrawnCorners(c, out var uv);

        // Corner 0 is bottom left and corner 2 top right.
        Assert.Equal(new Vector2(x, y), c[0]);
        Assert.Equal(new Vector2(x + w, y + h), c[2]);
        // The texture area shrinks in step with the quad, so the picture is cropped, not squeezed:
        // 50 of 200 units gives a UV width of 0.25.
        Assert.Equal(w / 200f, uv.Width, 5);
        Assert.Equal(h / 100f, uv.Height, 5);
    }

    Slider NewSlider(out RectTransform fill)
    {
        // a 400x40 slider at the bottom-left corner, its fill area inset by 0, the fill stretched by value
        var rt = NewRect("Slider", Canvas.Transform, Full0, Full0, Full0, new(100, 100), new(400, 40), typeof(Image), typeof(Slider));
        var area = NewRect("Fill Area", rt, Full0, Full1, Mid, Vector2.Zero, Vector2.Zero);
        fill = NewRect("Fill", area, Full0, Full1, Mid, Vector2.Zero, Vector2.Zero, typeof(Image));
        var slider = rt.GameObject.GetComponent<Slider>()!;
        // Assigned by hand; the slider moves only the rect it is given here.
        slider.FillRect = fill;
        return slider;
    }

    [Theory]
    [InlineData(0f, 10f, false, 2.5f, 2.5f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -1f, 0f)]
    [InlineData(0f, 10f, true, 2.6f, 3f)]
    [InlineData(5f, 5f, false, 7f, 5f)]
    public void Slider_value_is_clamped_to_its_range_and_its_fill_follows(float min, float max, bool whole, float set, float expected)
    {
        var slider = NewSlider(out var fill);
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        // Read after the range is set, and the listener is added later still, so a value change
        // caused by the range setters is not mistaken for an event of the assignments below.
        float before = slider.Value;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = set;
        slider.Value = set; // the same value again is silent

        Assert.Equal(expected, slider.Value, 5);
        // An event is expected only if the clamped value differs from the starting one, and just
        // once for two equal assignments. It carries the corrected value: setting 12 in a range of
        // 0 to 10 reports 10.
        Assert.Equal(expected == before ? Array.Empty<float>() : new[] { expected }, seen);
        var (fmin, fmax) = ScreenBounds(fill);
        Assert.Equal(100f, fmin.X, 3);
        // The slider starts at x 100 and is 400 wide, so 2.5 out of 10 puts the fill's right edge
        // at 200.
        Assert.Equal(100f + 400f * slider.NormalizedValue, fmax.X, 3);
    }

    [Fact]
    public void Pressing_and_dragging_on_a_slider_sets_its_value_from_the_pointer()
    {
        var slider = NewSlider(out _);
        // Starts far from the first expected value, so 0.25 can only come from the press.
        slider.SetValueWithoutNotify(0.9f);

        // The track runs from x 100 to 500, so x 200 is (200 - 100) / 400 = 0.25.
        UI.PointerDown(new Vector2(200, 120));
        Assert.Equal(0.25f, slider.Value, 4);
        // y 500 is well off the slider: once pressed, it keeps following the pointer's x wherever
        // the pointer goes.
        UI.PointerMove(new Vector2(400, 500));
        Assert.Equal(0.75f, slider.Value, 4);
        UI.PointerMove(new Vector2(900, 120));
        Assert.Equal(1f, slider.Value, 4);
        UI.PointerUp(new Vector2(900, 120));
        // After the release the slider has let go, so this move to the left end must leave it at
        // 1.
        UI.PointerMove(new Vector2(100, 120));
        Assert.Equal(1f, slider.Value, 4);
    }

    [Fact]
    public void Clicking_a_toggle_flips_it_shows_its_check_mark_and_reports_the_new_state()
    {
        var rt = NewRect("Toggle", Canvas.Transform, Full0, Full0, Full0, Vector2.Zero, new(50, 50), typeof(Image), typeof(Toggle));
        var check = NewRect("Check", rt, Full0, Full1, Mid, Vector2.Zero, Vector2.Zero, typeof(Image)).GameObject.GetComponent<Image>()!;
        var toggle = rt.GameObject.GetComponent<Toggle>()!;
        toggle.Graphic = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        // A new toggle starts on, so the first click turns it off and hides the check mark.
        UI.Click(new Vector2(25, 25));
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);
        UI.Click(new Vector2(25, 25));
        // The silent setter changes the state with no event, and the assignment after it repeats
        // the current value, so neither adds to the two clicks in the list.
        toggle.SetIsOnWithoutNotify(false);
        toggle.IsOn = false;

        Assert.Equal(new[] { false, true }, seen);
        Assert.False(toggle.IsOn);
    }

    /// <summary>
    /// A minus is kept only at the start of a number and a dot only once, so "1.2.3-" becomes 1.23.
    /// Pin and Password mask only the label, one star per kept character, while the field's text
    /// stays readable to code.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, "a-1.5 x", "a-1.5 x", "a-1.5 x")]
    [InlineData(InputContentType.IntegerNumber, "-12-3a4", "-1234", "-1234")]
    [InlineData(InputContentType.DecimalNumber, "1.2.3-", "1.23", "1.23")]
    [InlineData(InputContentType.Alphanumeric, "ab c_9!", "abc9", "abc9")]
    [InlineData(InputContentType.Pin, "12ab34", "1234", "****")]
    [InlineData(InputContentType.Password, "pa ss", "pa ss", "*****")]
    public void Typed_characters_are_filtered_by_content_type_and_submit_ends_the_edit(InputContentType type, string typed, string expected, string shown)
    {
        var rt = NewRect("Input", Canvas.Transform, Full0, Full0, Full0, Vector2.Zero, new(300, 60), typeof(Image), typeof(InputField));
        var label = NewRect("Text", rt, Full0, Full1, Mid, Vector2.Zero, Vector2.Zero, typeof(Text)).GameObject.GetComponent<Text>()!;
        var field = rt.GameObject.GetComponent<InputField>()!;
        field.TextComponent = label;
        field.ContentType = type;
        string? submitted = null, ended = null;
        field.OnSubmit.AddListener(s => submitted = s);
        field.OnEndEdit.AddListener(s => ended = s);

        // Sent with no field focused, so it must be dropped and not turn up in the text later.
        UI.TypeText("ignored before focus");
        UI.Click(new Vector2(10, 10));
        Assert.True(field.IsFocused);
        UI.TypeText(typed);
        UI.Submit();

        Assert.Equal(expected, field.Text);
        Assert.Equal(shown, label.Value);
        // Submit raises both events with the filtered text, never the masked one, and then takes
        // the focus away.
        Assert.Equal(expected, submitted);
        Assert.Equal(expected, ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void An_input_field_respects_its_limit_and_a_press_elsewhere_ends_the_edit()
    {
        var rt = NewRect("Input", Canvas.Transform, Full0, Full0, Full0, Vector2.Zero, new(300, 60), typeof(Image), typeof(InputField));
        var field = rt.GameObject.GetComponent<InputField>()!;
        field.CharacterLimit = 3;
        int ends = 0;
        field.OnEndEdit.AddListener(_ => ends++);

        UI.Click(new Vector2(10, 10));
        // The limit of 3 cuts this to 123 and the backspace leaves 12. Had the surplus been
        // stored, the backspace would have removed the 5 instead.
        UI.TypeText("12345");
        UI.Backspace();
        // Hits nothing, which is enough to end the edit.
        UI.Click(new Vector2(500, 900));

        Assert.Equal("12", field.Text);
        Assert.False(field.IsFocused);
        Assert.Equal(1, ends);
    }

    /// <summary>A keyboard as the window's input source feeds it: keys queued on the device's thread for the next sampling.</summary>
    sealed class Keyboard : IInputSource
    {
        public readonly List<Action<InputState>> Pending = new();
        public void Poll(InputState input)
        {
            // Runs the keys in the order they were added, then clears them so none is replayed at
            // the next sampling. An action must not add to Pending itself, as a list cannot change
            // while it is being enumerated.
            foreach (var key in Pending) key(input);
            Pending.Clear();
        }
    }

    [Fact]
    public void Keys_typed_through_the_input_source_reach_the_focused_field_in_order_and_none_wait_for_the_next_field()
    {
        var rt = NewRect("Input", Canvas.Transform, Full0, Full0, Full0, Vector2.Zero, new(300, 60), typeof(Image), typeof(InputField));
        var field = rt.GameObject.GetComponent<InputField>()!;
        string? submitted = null;
        field.OnSubmit.AddListener(s => submitted = s);
        var keyboard = new Keyboard();
        Host.World.Input.Source = keyboard;

        keyboard.Pending.Add(i => i.QueueText("typed with nothing focused"));
        keyboard.Pending.Add(i => i.QueueBackspace());
        // This frame takes in the keys while nothing is focused. If they were held back instead,
        // the step after the click would write them into the field.
        Host.Step();
        UI.Click(new Vector2(10, 10));
        Assert.True(field.IsFocused);
        Host.Step();
        Assert.Equal("", field.Text);

        // Order matters: ab, backspace, cd gives acd, whereas applying all text before the
        // backspace would give abc.
        keyboard.Pending.Add(i => i.QueueText("ab"));
        keyboard.Pending.Add(i => i.QueueBackspace());
        keyboard.Pending.Add(i => i.QueueText("cd"));
        Host.Step();
        Assert.Equal("acd", field.Text);
        Assert.True(field.IsFocused);

        // A test or another thread queues straight into the state, as a device does.
        Host.World.Input.QueueText("e");
        Host.World.Input.QueueSubmit();
        // Queued in the same frame as the submit but behind it, so the focus is already gone when
        // its turn comes and the text stays acde.
        Host.World.Input.QueueText("after the submit");
        Host.Step();
        Assert.Equal("acde", submitted);
        Assert.False(field.IsFocused);
        Assert.Equal("acde", field.Text);
    }
}
