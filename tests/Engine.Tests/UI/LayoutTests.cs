/*
 * Checks how RectTransform turns anchors, pivot, offset and size into screen pixels, on the canvas
 * and host supplied by UIFixture. Rectangles are built with NewRect, whose values after the parent
 * are the two anchors, the pivot, the anchored position and the size relative to the anchor span.
 * Y grows upward from the bottom-left corner, and the window is 540x960 until a test resizes it.
 * Window and canvas scale changes are followed by a host step before reading, while direct changes
 * to a rectangle are read back at once.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LayoutTests : UIFixture
{
    public static TheoryData<string, int, int, float, float, float, float> Placements => new()
    {
        // case, screen w, h, expected min x, min y, max x, max y
        { "centre", 540, 960, 220, 430, 320, 530 },
        { "centre", 1080, 1920, 490, 910, 590, 1010 },
        { "top-right corner", 540, 960, 420, 880, 540, 960 },
        { "top-right corner", 1080, 1920, 960, 1840, 1080, 1920 },
        { "bottom stretch", 540, 960, 10, 0, 530, 80 },
        { "bottom stretch", 1080, 1920, 10, 0, 1070, 80 },
        { "left half", 540, 960, 0, 0, 270, 960 },
        { "left half", 1080, 1920, 0, 0, 540, 1920 },
    };

    /// <summary>
    /// Builds the rectangle for a case in Placements, and throws on an unknown name so that a
    /// mistyped case fails loudly. Where anchors span a range, the size is added to that span: the
    /// bottom bar is 540 - 20 = 520 wide on the small screen, from 10 to 530.
    /// </summary>
    static RectTransform Place(string name, Transform canvas) => name switch
    {
        // 100x100 at the centre, pivot centre
        "centre" => NewRect(name, canvas, new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100, 100)),
        // 120x80 hugging the top-right corner with its pivot there
        "top-right corner" => NewRect(name, canvas, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(120, 80)),
        // bar along the bottom, 10 units in from each side, 80 high, pivot bottom
        "bottom stretch" => NewRect(name, canvas, Vector2.Zero, new(1, 0), new(0.5f, 0), Vector2.Zero, new(-20, 80)),
        // left half of the screen
        "left half" => NewRect(name, canvas, Vector2.Zero, new(0.5f, 1), new(0, 0.5f), Vector2.Zero, Vector2.Zero),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_and_pivot_place_a_rectangle_in_screen_pixels_for_the_window_size(string name, int w, int h, float minX, float minY, float maxX, float maxY)
    {
        // Placed before the resize, so the rectangle must follow the new window size instead of
        // keeping what it had when created.
        var rt = Place(name, Canvas.Transform);

        Host.World.Screen.SetSize(w, h);
        Host.Step();

        var (min, max) = ScreenBounds(rt);
        AssertNear(new Vector2(minX, minY), min);
        AssertNear(new Vector2(maxX, maxY), max);
    }

    [Fact]
    public void Resizing_the_window_moves_nested_rectangles_with_their_anchors()
    {
        // The panel hangs 20 below the top edge with its width tied to the window, and the child
        // hangs on the panel's corner, so a resize has to pass through both levels.
        var panel = NewRect("Panel", Canvas.Transform, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -20), new(-40, 200));
        var child = NewRect("Child", panel, new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(50, 50));

        var before = ScreenBounds(child);
        Host.World.Screen.SetSize(1000, 2000);
        Host.Step();
        var after = ScreenBounds(child);

        // panel spans x 20..520 below the top edge; the child sits 5 in from its bottom-right corner
        AssertNear(new Vector2(465, 745), before.Min);
        // The panel now spans x 20 to 980 and starts at y 2000 - 20 - 200 = 1780. The child's min
        // is then 980 - 5 - 50 = 925 and 1780 + 5 = 1785.
        AssertNear(new Vector2(925, 1785), after.Min);
        // Resizing moves the rectangle on screen but must leave its stored offset alone.
        Assert.Equal(new Vector2(-5, 5), child.AnchoredPosition);
    }

    [Fact]
    public void A_reference_resolution_scales_the_canvas_with_the_window()
    {
        Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        Canvas.ReferenceResolution = new Vector2(1080, 1920);
        var rt = NewRect("Box", Canvas.Transform, new(0.5f), new(0.5f), new(0.5f), new(100, 0), new(200, 200));
        Host.Step();

        // 540 / 1080 gives 0.5. The canvas keeps its reference size of 1080x1920 in its own units,
        // and those units shrink on screen.
        Assert.Equal(0.5f, Canvas.EffectiveScale, 4);
        AssertNear(new Vector2(1080, 1920), Canvas.RectTransform.Size);
        var (min, max) = ScreenBounds(rt);
        // In pixels the offset of 100 becomes 50 and half the box's width becomes 50, measured
        // from the screen centre at (270, 480).
        AssertNear(new Vector2(270 + 50 - 50, 480 - 50), min);
        AssertNear(new Vector2(270 + 50 + 50, 480 + 50), max);

        Host.World.Screen.SetSize(1080, 1920);
        Host.Step();
        Assert.Equal(1f, Canvas.EffectiveScale, 4);
        AssertNear(new Vector2(540 + 100 - 100, 960 - 100), ScreenBounds(rt).Min);
    }

    [Fact]
    public void Rect_and_local_corners_are_measured_from_the_pivot()
    {
        var rt = NewRect("Box", Canvas.Transform, new(0.5f), new(0.5f), new(0.25f, 1f), Vector2.Zero, new(100, 40));

        // The pivot is a quarter in from the left and at the top, so the rectangle begins at -0.25
        // * 100 = -25 and -1 * 40 = -40.
        Assert.Equal(new Rect(-25, -40, 100, 40), rt.Rect);
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetLocalCorners(c);
        // Corner 0 is the bottom left and corner 2 the top right.
        Assert.Equal(new Vector3(-25, -40, 0), c[0]);
        Assert.Equal(new Vector3(75, 0, 0), c[2]);
    }

    [Fact]
    public void Writing_the_world_position_moves_the_anchored_position_and_scale_and_rotation_apply_around_the_pivot()
    {
        var rt = NewRect("Box", Canvas.Transform, Vector2.Zero, Vector2.Zero, new(0.5f), new(100, 100), new(100, 50));

        rt.Position = new Vector3(300, 200, 0);
        // The anchors sit at the canvas's bottom-left corner, so world and anchored position are
        // the same numbers here.
        Assert.Equal(new Vector2(300, 200), rt.AnchoredPosition);

        rt.LocalScale = new Vector3(2, 2, 1);
        rt.LocalRotation = MathUtil.Euler(0, 0, 90);
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // 90 degrees about z turns the 200x100 scaled box upright around its centre
        float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        Assert.Equal(250, minX, 3);
        Assert.Equal(300, maxY, 3);
        Assert.True(rt.ContainsScreenPoint(new Vector2(300, 290)));
        // This point lies inside the scaled box before the turn, which spans x 200 to 400, but
        // outside after it, so the hit test has to respect rotation.
        Assert.False(rt.ContainsScreenPoint(new Vector2(380, 200)));
    }

    [Fact]
    public void Reparenting_keeps_the_anchored_position_or_the_world_position_as_asked()
    {
        // The two parents split the 540 wide canvas at x 270, so moving a child from one to the
        // other shifts its origin by 270.
        var left = NewRect("Left", Canvas.Transform, Vector2.Zero, new(0.5f, 1), new(0.5f), Vector2.Zero, Vector2.Zero);
        var right = NewRect("Right", Canvas.Transform, new(0.5f, 0), Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
        var a = NewRect("A", left, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(20, 20));
        var b = NewRect("B", left, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(20, 20));

        a.SetParent(right, worldPositionStays: false);
        b.SetParent(right, worldPositionStays: true);

        Assert.Equal(new Vector2(10, 10), a.AnchoredPosition);
        // Keeping the anchored position moves the child on screen, from 10 to 270 + 10 = 280.
        AssertNear(new Vector2(280, 10), ScreenBounds(a).Min);
        AssertNear(new Vector2(10, 10), ScreenBounds(b).Min);
        // Keeping the place on screen rewrites the offset instead: 10 - 270 = -260.
        Assert.Equal(new Vector2(-260, 10), b.AnchoredPosition);
    }

    [Fact]
    public void A_copy_under_another_parent_keeps_its_anchors_and_anchored_position()
    {
        var small = NewRect("Small", Canvas.Transform, new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100, 100));
        var template = NewRect("Template", small, Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(30, 30));

        // The new parent is far larger than the old one, so a copy that kept its world position
        // would not end up near the canvas corner.
        var copy = (RectTransform)EngineObject.Instantiate(template.GameObject, Canvas.Transform).Transform;

        Assert.Equal(new Vector2(-10, -10), copy.AnchoredPosition);
        // 10 in from the canvas's top-right corner at (540, 960).
        AssertNear(new Vector2(530, 950), ScreenBounds(copy).Max);
    }

    [Fact]
    public void Changing_size_anchors_or_pivot_of_a_parent_moves_children_at_once()
    {
        var panel = NewRect("Panel", Canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100));
        var child = NewRect("Child", panel, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(10, 10));

        // No host step follows in this test: children must be correct as soon as the parent's
        // property is set.
        panel.SizeDelta = new Vector2(200, 300);
        Assert.Equal(new Vector3(200, 300, 0), child.Position);

        panel.Pivot = new Vector2(1, 1);
        // The pivot point stays at the origin and the panel shifts around it, which brings its
        // top-right corner, and the child anchored there, to zero.
        Assert.Equal(new Vector3(0, 0, 0), child.Position);

        child.SetSizeWithCurrentAnchors(RectTransformAxis.Horizontal, 40);
        Assert.Equal(40, child.Rect.Width);
    }

    /// <summary>
    /// Compares by distance because positions pass through float scaling and anchoring, and prints
    /// both points on failure.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
