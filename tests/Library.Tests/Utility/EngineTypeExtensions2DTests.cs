/*
 * Checks helpers that test whether 2D colliders contain points or other shapes, fit polygon
 * colliders to sprites, and place or measure rect transforms and sprite renderers. Small factories
 * set the scene: Make, Polygon and Rect build posed objects, MakeSprite a sprite at 100 pixels per
 * unit, and OrthoCamera a view at 50 pixels per unit. The expected numbers follow from those fixed
 * sizes. Containment tests often ask the same question through the specific helper and through the
 * general Collider2D one, whose answers must agree.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.Utility;

namespace Library.Tests.Utility;

public sealed class EngineTypeExtensions2DTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A 2D collider kind the helpers do not know.</summary>
    public sealed class EdgeCollider2D : Collider2D { }

    /// <summary>
    /// Turns only about z and leaves the z scale at 1, so a collider stays in the 2D plane.
    /// </summary>
    static T Make<T>(Vector2 position, float degrees = 0f, float scale = 1f) where T : Component, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.Transform.Position = new Vector3(position, 0f);
        go.Transform.Rotation = MathUtil.Euler(0f, 0f, degrees);
        go.Transform.LocalScale = new Vector3(scale, scale, 1f);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Called without points, params passes an empty array, which gives a collider whose path holds
    /// nothing.
    /// </summary>
    static PolygonCollider2D Polygon(Vector2 position, float scale, params Vector2[] points)
    {
        var p = Make<PolygonCollider2D>(position, scale: scale);
        p.Points = points;
        return p;
    }

    /// <summary>
    /// UnitSquare starts at its lower left corner, so a collider's position is that corner.
    /// SquareOfTwo is centred on the position, with its edges at ±1.
    /// </summary>
    static readonly Vector2[] UnitSquare = { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };
    static readonly Vector2[] SquareOfTwo = { new(-1, -1), new(-1, 1), new(1, 1), new(1, -1) };

    /// <summary>
    /// The default of 200 x 100 pixels makes 2 x 1 units, and the middle pivot gives extents of 1 x
    /// 0.5. The border is in pixels; its first two values are the left and bottom ones.
    /// </summary>
    static Sprite MakeSprite(int width = 200, int height = 100, Vector4 border = default) =>
        new(new Texture2D(width, height), new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), 100f, border);

    /// <summary>
    /// Compares by distance, because rotated and scaled results carry float error that an exact
    /// comparison would reject.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    // ---- containment -------------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 0f, 1f, 0.5f, 0.5f, true)]
    [InlineData(0f, 0f, 1f, 1.5f, 0.5f, false)]
    [InlineData(0f, 0f, 1f, -0.1f, 0.5f, false)]
    [InlineData(0f, 0f, 1f, 0.5f, 1.01f, false)]
    // Points exactly on an edge follow the crossing rule: left and bottom edges count as inside, right and top not.
    [InlineData(0f, 0f, 1f, 0f, 0.5f, true)]
    [InlineData(0f, 0f, 1f, 0.5f, 0f, true)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, false)]
    [InlineData(0f, 0f, 1f, 0.5f, 1f, false)]
    // The path is in the collider's space: moved by 10 and scaled by 2 it covers (10..12, 0..2).
    [InlineData(10f, 0f, 2f, 11.5f, 1.8f, true)]
    [InlineData(10f, 0f, 2f, 0.5f, 0.5f, false)]
    public void Polygon_contains_a_world_point_by_the_even_odd_rule(float px, float py, float scale, float x, float y, bool inside)
    {
        // For the square at (10, 0) with scale 2, the point (11.5, 1.8) becomes (0.75, 0.9) in the
        // collider's space, which is inside the unit square. The cast below picks the general
        // overload, which has to find the polygon rule by the collider's actual type.
        var square = Polygon(new Vector2(px, py), scale, UnitSquare);
        Assert.Equal(inside, square.CheckPolygonContainsPoint(new Vector2(x, y)));
        Assert.Equal(inside, ((Collider2D)square).CheckColliderContainsPoint(new Vector2(x, y)));
    }

    [Fact]
    public void Concave_polygons_exclude_their_notch_and_an_empty_path_holds_nothing()
    {
        // An L: a square of 2 without its upper right quarter. The point (1.5, 1.5) lies within
        // the bounding box but in the notch, so a test of bounds alone would wrongly accept it.
        var l = Polygon(Vector2.Zero, 1f, new(0, 0), new(0, 2), new(1, 2), new(1, 1), new(2, 1), new(2, 0));
        Assert.True(l.CheckPolygonContainsPoint(new Vector2(0.5f, 1.5f)));
        Assert.True(l.CheckPolygonContainsPoint(new Vector2(1.5f, 0.5f)));
        Assert.False(l.CheckPolygonContainsPoint(new Vector2(1.5f, 1.5f)));
        // Without edges there is nothing to cross, so even the collider's own position is outside.
        Assert.False(Polygon(Vector2.Zero, 1f).CheckPolygonContainsPoint(Vector2.Zero));
    }

    /// <summary>
    /// The string picks the collider that the test builds. The plain circle covers x 0..2 and
    /// includes its rim at 2. Were scale applied, the scaled one would cover 0..6 and hold (2.5,
    /// 0), so the false there shows that scale is ignored.
    /// </summary>
    public static TheoryData<string, Vector2, bool> ShapePoints => new()
    {
        // Box (4 x 1, offset (1, 0)) at (5, 5) turned 90°: in world space it spans x 4.5..5.5, y 4..8.
        { "box", new(5f, 7.9f), true },
        { "box", new(5f, 3.9f), false },
        { "box", new(6.5f, 5f), false },
        { "box", new(5.5f, 8f), true },
        // Scale 2 doubles the box (local units): x 4..6, y 3..11.
        { "scaled box", new(5.9f, 10.9f), true },
        { "scaled box", new(6.1f, 5f), false },
        // Circle radius 1 at (0, 0) with offset (1, 0); scale 3 grows neither radius nor offset.
        { "circle", new(1.9f, 0f), true },
        { "circle", new(2f, 0f), true },
        { "circle", new(-0.5f, 0f), false },
        { "scaled circle", new(2.5f, 0f), false },
    };

    [Theory, MemberData(nameof(ShapePoints))]
    public void Box_and_circle_contain_points_by_their_own_rules(string shape, Vector2 point, bool inside)
    {
        Collider2D collider = shape switch
        {
            "box" or "scaled box" => BoxAt(shape == "scaled box" ? 2f : 1f),
            _ => CircleAt(shape == "scaled circle" ? 3f : 1f),
        };
        Assert.Equal(inside, collider.CheckColliderContainsPoint(point));
        // Supported shapes must not reach the branch that logs an unsupported type.
        Assert.Empty(_host.LogSink.Errors);

        static BoxCollider2D BoxAt(float scale)
        {
            // The offset is turned with the box: (1, 0) at 90° moves the centre from (5, 5) to (5,
            // 6), and the half length of 2 then gives y 4..8. At scale 2 the offset doubles to 2
            // and the half length to 4, which gives 3..11.
            var box = Make<BoxCollider2D>(new Vector2(5f, 5f), 90f, scale);
            box.Size = new Vector2(4f, 1f);
            box.Offset = new Vector2(1f, 0f);
            return box;
        }

        static CircleCollider2D CircleAt(float scale)
        {
            var circle = Make<CircleCollider2D>(Vector2.Zero, 0f, scale);
            circle.Radius = 1f;
            circle.Offset = new Vector2(1f, 0f);
            return circle;
        }
    }

    /// <summary>
    /// Two ways of failing: a point question logs an error and answers false, a circle question
    /// throws. A null collider takes the same way as an unknown kind, which is possible because an
    /// extension method can be called on null.
    /// </summary>
    [Fact]
    public void Unknown_colliders_log_an_error_for_points_but_raise_for_circles()
    {
        var edge = Make<EdgeCollider2D>(Vector2.Zero);
        var box = Make<BoxCollider2D>(Vector2.Zero);
        var square = Polygon(Vector2.Zero, 1f, SquareOfTwo);

        Assert.False(edge.CheckColliderContainsPoint(Vector2.Zero));
        Assert.False(((Collider2D?)null).CheckColliderContainsPoint(Vector2.Zero));
        // Logs the same message about points, since a container that is no polygon is asked about
        // the target's position.
        Assert.False(edge.CheckColliderContainsCollider(box));
        Assert.Equal(3, _host.LogSink.Errors.Count(e => e.Message == "CheckColliderContainsPoint not implemented for this collider type."));

        foreach (var c in new Collider2D?[] { edge, null })
        {
            var e = Assert.Throws<NotSupportedException>(() => c.CheckColliderContainsCircle(Vector2.Zero, 0.1f, Vector2.Zero));
            Assert.Equal("Collider type not supported for this operation", e.Message);
        }
        // A polygon asked about an unknown kind, or none, answers false without an error.
        Assert.False(square.CheckPolygonContainsCollider(edge));
        Assert.False(square.CheckPolygonContainsCollider(null));
        // Still the three from before: neither the exceptions nor the two polygon calls added an
        // error.
        Assert.Equal(3, _host.LogSink.Errors.Count());
    }

    /// <summary>
    /// Columns are centre, radius, offset and the answer. The square's edges are at ±1, so radius
    /// 0.51 around -0.5 puts the leftmost sample at -1.01 and fails, while 0.2 + 0.3 + 0.4 = 0.9
    /// stays inside.
    /// </summary>
    public static TheoryData<Vector2, float, Vector2, bool> CirclesInSquare => new()
    {
        // Touching the left edge at 180° or the bottom edge at 270°: the sample lies on the edge, which counts as inside.
        { new(-0.5f, 0f), 0.5f, Vector2.Zero, true },
        { new(0f, -0.5f), 0.5f, Vector2.Zero, true },
        { new(-0.5f, 0f), 0.51f, Vector2.Zero, false },
        { Vector2.Zero, 0.9f, Vector2.Zero, true },
        // The offset moves the circle: centre 0.2 + 0.7 with radius 0.4 reaches past x = 1.
        { new(0.2f, 0f), 0.4f, new(0.3f, 0f), true },
        { new(0.2f, 0f), 0.4f, new(0.7f, 0f), false },
    };

    /// <summary>
    /// Asks in four ways that must agree: with bare circle values on the polygon and on the general
    /// type, then with a circle collider through the specific and the general helper. The last has
    /// to recognise the kinds of both colliders.
    /// </summary>
    [Theory, MemberData(nameof(CirclesInSquare))]
    public void Polygon_contains_a_circle_when_its_twenty_samples_are_inside(Vector2 center, float radius, Vector2 offset, bool inside)
    {
        var square = Polygon(Vector2.Zero, 1f, SquareOfTwo);
        Assert.Equal(inside, square.CheckPolygonContainsCircle(center, radius, offset));
        Assert.Equal(inside, ((Collider2D)square).CheckColliderContainsCircle(center, radius, offset));

        var circle = Make<CircleCollider2D>(center);
        circle.Radius = radius;
        circle.Offset = offset;
        Assert.Equal(inside, square.CheckPolygonContainsCircleCollider(circle));
        Assert.Equal(inside, square.CheckColliderContainsCollider(circle));
    }

    /// <summary>
    /// The centre (0, 1.5) at 90° would lie inside the turned box, but the plain rectangle reaches
    /// only y ±0.5, so the answer is false. With offset (0, 1) it spans y 0.5..1.5: a circle from
    /// 0.95 to 1.45 fits, one from -0.05 to 0.45 does not.
    /// </summary>
    public static TheoryData<float, Vector2, Vector2, float, bool> CirclesInBox => new()
    {
        // Box 4 x 1 turned 90° and scaled 3: the test still uses the plain 4 x 1 rectangle around (box + offset).
        { 0f, Vector2.Zero, new(1.5f, 0f), 0.4f, true },
        { 90f, Vector2.Zero, new(1.5f, 0f), 0.4f, true },
        { 90f, Vector2.Zero, new(0f, 1.5f), 0.4f, false },
        { 90f, Vector2.Zero, new(1.5f, 0f), 0.5f, true }, // reaches x = 2 exactly: bounds are inclusive
        { 90f, Vector2.Zero, new(1.5f, 0f), 0.6f, false },
        { 90f, new(0f, 1f), new(0f, 1.2f), 0.25f, true },
        { 90f, new(0f, 1f), new(0f, 0.2f), 0.25f, false },
    };

    [Theory, MemberData(nameof(CirclesInBox))]
    public void Box_contains_a_circle_within_its_unrotated_unscaled_rectangle(float degrees, Vector2 boxOffset, Vector2 center, float radius, bool inside)
    {
        var box = Make<BoxCollider2D>(Vector2.Zero, degrees, 3f);
        box.Size = new Vector2(4f, 1f);
        box.Offset = boxOffset;
        Assert.Equal(inside, box.CheckBoxContainsCircle(center, radius, Vector2.Zero));
        // The centre moves by -0.1 and the offset by +0.1, so it is the same circle, but the
        // answer is right only if the offset is passed on.
        Assert.Equal(inside, ((Collider2D)box).CheckColliderContainsCircle(center - new Vector2(0.1f, 0f), radius, new Vector2(0.1f, 0f)));
    }

    [Theory]
    [InlineData(1f, 1f, 2f, true)] // same circle
    [InlineData(1.5f, 1f, 1.5f, true)] // 0.5 away + 1.5 = 2: touching inside
    [InlineData(1.5f, 1f, 1.6f, false)]
    [InlineData(1f, 0f, 1.5f, false)] // the container's offset (0, 1) puts its centre at (1, 1)
    public void Circle_contains_a_circle_by_distance_plus_radius(float x, float y, float radius, bool inside)
    {
        // The container is centred at (1, 1) with radius 2. Scaled by 5 it would have radius 10
        // and hold the circles of the false rows too, so those rows show that scale does not
        // count. In the last row 1 away + 1.5 = 2.5 exceeds 2.
        var circle = Make<CircleCollider2D>(new Vector2(1f, 0f), 0f, 5f);
        circle.Radius = 2f;
        circle.Offset = new Vector2(0f, 1f);
        Assert.Equal(inside, circle.CheckCircleContainsCircle(new Vector2(x, y), radius, Vector2.Zero));
        Assert.Equal(inside, ((Collider2D)circle).CheckColliderContainsCircle(new Vector2(x, y - 1f), radius, new Vector2(0f, 1f)));
    }

    /// <summary>
    /// A square turned by 45° has its corners on the axes at size × √2 / 2. For 1.2 that is 0.849,
    /// short of the edge at 1; for 1.5 it is 1.061, past it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.2f, true)]
    [InlineData(0f, 1.5f, true)] // unrotated 1.5 box: corners at ±0.75
    [InlineData(45f, 1.2f, true)] // corners at 0.85 on the axes
    [InlineData(45f, 1.5f, false)] // corners at 1.06: the box's rotation counts here
    public void Polygon_contains_a_box_when_its_four_world_corners_are_inside(float degrees, float size, bool inside)
    {
        var square = Polygon(Vector2.Zero, 1f, SquareOfTwo);
        var box = Make<BoxCollider2D>(Vector2.Zero, degrees);
        box.Size = new Vector2(size, size);
        Assert.Equal(inside, square.CheckPolygonContainsBoxCollider(box));
        Assert.Equal(inside, square.CheckPolygonContainsCollider(box));
        Assert.Equal(inside, square.CheckColliderContainsCollider(box));
    }

    /// <summary>
    /// The triangle is 0.4 wide from its own position: at x 0.5 it ends at 0.9, inside the edge at
    /// 1, and at 0.7 it ends at 1.1, outside.
    /// </summary>
    [Fact]
    public void Polygon_contains_another_polygon_taken_to_world_space_and_other_kinds_test_the_target_position()
    {
        var square = Polygon(Vector2.Zero, 1f, SquareOfTwo);
        var triangle = Polygon(new Vector2(0.5f, 0f), 1f, new(0, 0), new(0.4f, 0), new(0, 0.4f));
        Assert.True(square.CheckPolygonContainsPolygonCollider(triangle));
        Assert.True(square.CheckColliderContainsCollider(triangle));
        triangle.Transform.Position = new Vector3(0.7f, 0f, 0f);
        Assert.False(square.CheckPolygonContainsPolygonCollider(triangle));

        // A box holding a large circle only checks the circle's position.
        var box = Make<BoxCollider2D>(Vector2.Zero);
        var big = Make<CircleCollider2D>(new Vector2(0.4f, 0.4f));
        big.Radius = 10f;
        Assert.True(box.CheckColliderContainsCollider(big));
        big.Transform.Position = new Vector3(0.6f, 0f, 0f);
        Assert.False(box.CheckColliderContainsCollider(big));
    }

    // ---- fitting -----------------------------------------------------------------------------------

    [Theory]
    // Draw size 2 x 1 (+0.2, -0.2): w 2.2, h 0.8; borders 10 and 40 px at 100 px per unit give 0.1 and 0.4,
    // the second capped at h / 4 = 0.2.
    [InlineData(10f, 40f, 0.1f, 0.2f)]
    // Borders beyond a quarter of both sides are capped on both.
    [InlineData(90f, 90f, 0.55f, 0.2f)]
    public void Octagon_fit_cuts_the_corners_by_the_sprite_borders_in_order(float left, float bottom, float cx, float cy)
    {
        // The sprite's 2 x 1 grows to 2.2 and shrinks to 0.8, half of which are hw and hh below. A
        // border of 90 pixels is 0.9 units, capped at 2.2 / 4 = 0.55 across and 0.8 / 4 = 0.2 up.
        var renderer = new GameObject("s").AddComponent<SpriteRenderer>();
        renderer.Sprite = MakeSprite(border: new Vector4(left, bottom, 0f, 0f));
        var polygon = Make<PolygonCollider2D>(Vector2.Zero);
        // A second path set beforehand, so that the count at the end shows whether the fit left it
        // in place.
        polygon.SetPath(1, [Vector2.One]);
        polygon.FitPolygonToSpriteRenderer8Corners(renderer, 0.2f, -0.2f);

        const float hw = 1.1f, hh = 0.4f;
        // Starts on the bottom edge next to the left corner and runs clockwise: up the left side,
        // along the top and down the right.
        var expected = new Vector2[]
        {
            new(-hw + cx, -hh), new(-hw, -hh + cy), new(-hw, hh - cy), new(-hw + cx, hh),
            new(hw - cx, hh), new(hw, hh - cy), new(hw, -hh + cy), new(hw - cx, -hh),
        };
        var points = polygon.Points;
        Assert.Equal(8, points.Length);
        for (int i = 0; i < 8; i++) Near(expected[i], points[i]);
        Assert.Equal(2, polygon.PathCount); // only the first path is replaced
    }

    /// <summary>
    /// The floats are x, y pairs. Around (1, 2) with radii (2, 1), two segments from 0° step by 90
    /// / 2 = 45°: (3, 2), then (1 + 2 cos 45°, 2 + sin 45°) = (2.414, 2.707). The end of the
    /// quarter at 90° is not added, so n segments give n points and 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(0f, 2, new[] { 3f, 2f, 2.41421f, 2.70711f })]
    [InlineData(90f, 1, new[] { 1f, 3f })]
    [InlineData(180f, 3, new[] { -1f, 2f, -0.73205f, 1.5f, 0f, 1.13397f })]
    [InlineData(0f, 0, new float[0])]
    public void Arcs_append_segments_from_the_start_angle_over_a_quarter_turn(float start, int segments, float[] xy)
    {
        // A point already in the list, to show that the arc is appended and does not replace what
        // is there.
        var points = new List<Vector2> { new(7f, 7f) };
        points.AddArc(new Vector2(1f, 2f), new Vector2(2f, 1f), start, segments);
        Assert.Equal(1 + segments, points.Count);
        Assert.Equal(new Vector2(7f, 7f), points[0]);
        for (int i = 0; i < segments; i++) Near(new Vector2(xy[2 * i], xy[2 * i + 1]), points[1 + i]);
    }

    /// <summary>
    /// The inner corners are the extents less the radii: 1 - 0.2 and 0.5 - 0.1. Two segments for
    /// each of four arcs make eight points, in the order upper right, lower right, lower left,
    /// upper left.
    /// </summary>
    [Fact]
    public void Rounded_rect_fit_places_four_arcs_around_the_inner_corners()
    {
        var renderer = new GameObject("s").AddComponent<SpriteRenderer>();
        renderer.Sprite = MakeSprite(); // extents 1 x 0.5
        var polygon = Make<PolygonCollider2D>(Vector2.Zero);
        polygon.FitPolygonToRectWithRoundedCorners(renderer, 2, new Vector2(0.2f, 0.1f));
        // Inner corners (±0.8, ±0.4); arcs from 270°, 0°, 90°, 180° in steps of 45°.
        const float c = 0.70711f;
        var expected = new Vector2[]
        {
            new(0.8f, 0.3f), new(0.8f + 0.2f * c, 0.4f - 0.1f * c),
            new(1.0f, -0.4f), new(0.8f + 0.2f * c, -0.4f + 0.1f * c),
            new(-0.8f, -0.3f), new(-0.8f - 0.2f * c, -0.4f + 0.1f * c),
            new(-1.0f, 0.4f), new(-0.8f - 0.2f * c, 0.4f - 0.1f * c),
        };
        var points = polygon.Points;
        Assert.Equal(expected.Length, points.Length);
        for (int i = 0; i < expected.Length; i++) Near(expected[i], points[i]);
    }

    // ---- rect transforms, sprites, sprite renderers ------------------------------------------------

    /// <summary>An orthographic camera on a 1000 x 500 screen: world x -10..10 and y -5..5 fill it (50 px per unit).</summary>
    Camera OrthoCamera()
    {
        // The orthographic size is half the visible height, so 5 shows 10 units on 500 pixels. The
        // width follows from the 2 : 1 screen, so the size has to be set along with it. Objects at
        // z 0 are 10 units in front of the camera.
        _host.World.Screen.SetSize(1000, 500);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        return cam;
    }

    static RectTransform Rect(string name, Vector2 size, Transform? parent = null)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        if (parent is not null) rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// The renderer's centre (2, 1) is 100 and 50 pixels from the middle of the screen, and its box
    /// is 100 x 50 pixels. Halved to canvas units, both become (50, 25), so position and size have
    /// the same expected value here.
    /// </summary>
    [Fact]
    public void Cover_target_renderer_boxes_the_renderer_on_screen_in_canvas_units()
    {
        var cam = OrthoCamera();
        var renderer = new GameObject("target").AddComponent<SpriteRenderer>();
        renderer.Sprite = MakeSprite(); // 2 x 1 world units
        renderer.Transform.Position = new Vector3(2f, 1f, 0f);
        // Screen box: x 550..650, y 275..325; the canvas is half the screen's size.
        var canvas = Rect("canvas", new Vector2(500f, 250f));
        var rect = Rect("cover", new Vector2(10f, 10f), canvas);

        rect.CoverTargetRenderer(renderer, cam, canvas);

        Near(new Vector2(50f, 25f), rect.AnchoredPosition);
        Near(new Vector2(50f, 25f), rect.SizeDelta);
    }

    [Fact]
    public void Position_between_ui_and_world_centres_the_target_vertically_and_keeps_its_parent()
    {
        var cam = OrthoCamera();
        var root = Rect("root", new Vector2(1000f, 500f));
        root.Position = new Vector3(500f, 250f, 0f);
        var panel = Rect("panel", new Vector2(300f, 200f), root);
        panel.Position = new Vector3(700f, 100f, 0f);
        var target = Rect("target", new Vector2(120f, 40f), panel);
        // Pivot, local x and local z start away from the values expected at the end, so those
        // asserts show what the helper changed.
        target.Pivot = new Vector2(0f, 1f);
        target.LocalPosition = new Vector3(30f, 20f, 5f);
        var top = Rect("top", new Vector2(100f, 50f), root);
        top.Position = new Vector3(200f, 400f, 0f);
        var sprite = new GameObject("ground").AddComponent<SpriteRenderer>();
        sprite.Sprite = MakeSprite(); // 2 x 1: its top edge at y 1 is screen y 300
        sprite.Transform.Position = new Vector3(-3f, 0.5f, 0f);

        target.PositionBetweenUIAndWorld(top, sprite, root, cam);

        // The target ends under its old parent, with its local x at that panel's centre line,
        // though its width of 1000 is that of the root. The height of 40 is kept. Its y is midway
        // between the position of the upper element and the sprite's top edge: (400 + 300) / 2 =
        // 350.
        Assert.Same(panel, target.Parent);
        Assert.Equal(new Vector2(0.5f, 0.5f), target.Pivot);
        Assert.Equal(new Vector2(0.5f, 0.5f), target.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), target.AnchorMax);
        Assert.Equal(350f, target.Position.Y, 3);
        Assert.Equal(0f, target.LocalPosition.X);
        Assert.Equal(0f, target.LocalPosition.Z);
        Assert.Equal(new Vector2(1000f, 40f), target.Size);
    }

    [Fact]
    public void Sprite_to_texture_copies_the_pixels_of_its_rect()
    {
        var source = new Texture2D(4, 3);
        var colors = new Color[12];
        // A different colour for each pixel, so a shifted or swapped copy can't pass. Sixteenths
        // are exact in a float, which allows the exact comparison below.
        for (int i = 0; i < colors.Length; i++) colors[i] = new Color(i / 16f, 1f - i / 16f, 0.5f, 1f);
        source.SetPixels(colors);
        var sprite = new Sprite(source, new Rect(1, 1, 2.6f, 2), new Vector2(0.5f, 0.5f));

        var texture = sprite.ToTexture2D();

        Assert.Equal(2, texture.Width);
        Assert.Equal(2, texture.Height);
        // Pixels are stored row by row, at index y × 4 + x. The rect starts at (1, 1), so its rows
        // are 5, 6 and 9, 10. Its width of 2.6 is cut to 2, not rounded to 3.
        Assert.Equal(new[] { colors[5], colors[6], colors[9], colors[10] }, texture.GetPixels(0, 0, 2, 2));
    }

    [Fact]
    public void Sprite_renderer_sizes_alpha_radius_and_corners()
    {
        var parent = new GameObject("parent");
        parent.Transform.LocalScale = new Vector3(2f, 4f, 1f);
        var renderer = new GameObject("s").AddComponent<SpriteRenderer>();
        renderer.Transform.SetParent(parent.Transform, false);
        renderer.Sprite = MakeSprite(); // extents 1 x 0.5
        renderer.Color = new Color(0.1f, 0.2f, 0.3f, 1f);

        renderer.SetAlpha(0.25f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), renderer.Color);
        // The margins come off on both sides: 5 - 2 × 0.5 = 4 and 3 - 2 × 1 = 1.
        renderer.AdjustRectSize(new Vector2(5f, 3f), 0.5f, 1f);
        Assert.Equal(new Vector2(4f, 1f), renderer.Size);
        Assert.Equal(new Vector2(2f, 1f), renderer.GetSize()); // the sprite's own size, not the scaled or drawn one
        Assert.Equal(0.5f * 3f, renderer.GetRadius(), 5); // smaller extent × mean of world scale 2 and 4

        // Turned a quarter about y, the flat sprite has depth: corners sit at its near side.
        parent.Transform.LocalScale = Vector3.One;
        // The width of 2 now lies along z, so the bounds are x 2, y 0.5..1.5 and z 2..4. With no
        // width left in x, the left and right corners coincide, at the smallest z.
        renderer.Transform.Position = new Vector3(2f, 1f, 3f);
        renderer.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        var corners = renderer.GetWorldCorners();
        Near(new Vector3(2f, 0.5f, 2f), corners[0]);
        Near(new Vector3(2f, 1.5f, 2f), corners[1]);
        Near(new Vector3(2f, 1.5f, 2f), corners[2]);
        Near(new Vector3(2f, 0.5f, 2f), corners[3]);
        // Without rotation the order can be seen: lower left, upper left, upper right, lower
        // right.
        renderer.Transform.Rotation = Quaternion.Identity;
        corners = renderer.GetWorldCorners();
        Near(new Vector3(1f, 0.5f, 3f), corners[0]);
        Near(new Vector3(1f, 1.5f, 3f), corners[1]);
        Near(new Vector3(3f, 1.5f, 3f), corners[2]);
        Near(new Vector3(3f, 0.5f, 3f), corners[3]);
    }

    /// <summary>
    /// The size is given in pixels: 500 x 250 at 50 pixels per unit is 10 x 5 units, so a 2 x 1
    /// sprite needs a scale of 5 both ways. The z scale is expected to end at 0.
    /// </summary>
    [Fact]
    public void Adjust_to_screen_size_scales_the_sprite_to_span_the_screen_size()
    {
        var cam = OrthoCamera();
        var renderer = new GameObject("s").AddComponent<SpriteRenderer>();
        renderer.Sprite = MakeSprite(); // 2 x 1
        renderer.AdjustToScreenSize(new Vector2(500f, 250f), cam); // 10 x 5 world units
        Near(new Vector3(5f, 5f, 0f), renderer.Transform.LocalScale);
    }

    /// <summary>
    /// The position is the sprite's centre, so its extents of 1 x 0.5 come on top: (8.9, 4.4)
    /// reaches 9.9 and 4.9, just within 10 and 5, while y -4.6 reaches -5.1 and is out.
    /// </summary>
    public static TheoryData<bool, Vector3, bool> Views => new()
    {
        { true, new(0f, 0f, 0f), true },
        { true, new(8.9f, 4.4f, 0f), true },
        { true, new(9.5f, 0f, 0f), false }, // reaches x 10.5: past the right edge
        { true, new(0f, -4.6f, 0f), false },
        { true, new(0f, 0f, -9.8f), false }, // in front of the near plane
        { true, new(0f, 0f, 995f), false }, // beyond the far plane
        { false, new(0f, 0f, 0f), true },
        { false, new(10f, 0f, 0f), true }, // reaches x 11 of the ±11.5 at distance 10
        { false, new(11f, 0f, 0f), false },
        { false, new(0f, 5.5f, 0f), false }, // reaches y 6, past the ±5.77
        { false, new(0f, 0f, -20f), false }, // behind the camera
    };

    [Theory, MemberData(nameof(Views))]
    public void Fully_in_view_needs_both_bounds_corners_inside_the_frustum(bool ortho, Vector3 position, bool inView)
    {
        // Gives the camera's place and the 2 : 1 screen for both kinds of view. In perspective,
        // half the height at distance 10 is 10 × tan 30° = 5.77, and half the width is twice that.
        var cam = OrthoCamera();
        cam.Orthographic = ortho;
        cam.FieldOfView = 60f; // at distance 10 the view is ±5.77 high, ±11.5 wide
        var renderer = new GameObject("s").AddComponent<SpriteRenderer>();
        renderer.Sprite = MakeSprite(); // 2 x 1
        renderer.Transform.Position = position;
        Assert.Equal(inView, renderer.IsFullyInView(cam));
    }

    /// <summary>
    /// The source gets a distinctive value for each property that is compared, so one that CopyTo
    /// leaves out shows up as a difference.
    /// </summary>
    [Fact]
    public void Copy_to_adds_a_sprite_renderer_or_reuses_the_one_there_and_copies_how_it_draws()
    {
        var source = new GameObject("source").AddComponent<SpriteRenderer>();
        source.Sprite = MakeSprite();
        source.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        source.FlipX = true;
        source.FlipY = true;
        source.SharedMaterial = new Material();
        source.SortingLayerName = "Foreground";
        source.SortingOrder = 7;
        source.DrawMode = SpriteDrawMode.Tiled;
        source.Size = new Vector2(3f, 3f); // differs from the sprite's own 2 x 1
        source.TileMode = SpriteTileMode.Adaptive;
        source.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        source.Enabled = false;

        var bare = new GameObject("bare");
        var dressed = new GameObject("dressed");
        var existing = dressed.AddComponent<SpriteRenderer>();
        foreach (var target in new[] { bare, dressed })
        {
            source.CopyTo(target);
            // Exactly one renderer may be there afterwards: added on the bare object, reused on
            // the dressed one, where a second would fail this.
            var copy = Assert.Single(target.GetComponents<SpriteRenderer>());
            Assert.Same(source.Sprite, copy.Sprite);
            Assert.Equal(source.Color, copy.Color);
            Assert.True(copy.FlipX && copy.FlipY);
            Assert.Same(source.SharedMaterial, copy.SharedMaterial);
            Assert.Equal("Foreground", copy.SortingLayerName);
            Assert.Equal(7, copy.SortingOrder);
            Assert.Equal(SpriteDrawMode.Tiled, copy.DrawMode);
            Assert.Equal(new Vector2(3f, 3f), copy.Size);
            Assert.Equal(SpriteTileMode.Adaptive, copy.TileMode);
            Assert.Equal(SpriteMaskInteraction.VisibleOutsideMask, copy.MaskInteraction);
            Assert.False(copy.Enabled);
        }
        Assert.Same(existing, dressed.GetComponent<SpriteRenderer>());
    }
}
