/*
 * Tests whether world points, circles and colliders lie inside 2D colliders, and writes polygon
 * paths fitted to sprites. The methods taking a Collider2D branch on its exact runtime type and
 * hand over to a method for that shape. Polygon containment comes down to the even-odd point test,
 * run on chosen points of the target: box corners, path vertices or evenly spaced circle points;
 * the edges between those points are not examined. Only the first path of a polygon is read, and
 * the fitting methods write that same path. No state is kept between calls.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace Quillfen.Utility;

/// <summary>
/// Containment tests and shape fitting for 2D colliders. Points are in world space; collider kinds are matched
/// exactly (a subclass is another kind).
/// </summary>
public static class Colliders2DExtensions
{
    const int CircleSamples = 20;
    /// <summary>
    /// The step follows from the sample count, so changing the count still spreads the points over
    /// the full turn.
    /// </summary>
    const float CircleStepDegrees = 360f / CircleSamples;

    /// <summary>Even-odd rule over the first path in world space (a ray toward +x counts edge crossings).</summary>
    public static bool CheckPolygonContainsPoint(this PolygonCollider2D self, Vector2 point)
    {
        var path = self.PathSpan(0);
        int n = path.Length;
        // An empty path contains nothing; without this return, path[0] below would throw.
        if (n == 0) return false;
        bool inside = false;
        var start = self.TransformPoint(path[0]);
        for (int i = 0; i < n; i++)
        {
            // The modulo closes the outline: with four points, i = 3 joins path[3] to path[0].
            var end = self.TransformPoint(path[(i + 1) % n]);
            // An edge counts only when exactly one end lies above the point. Horizontal edges
            // therefore never reach the division, which would have a zero divisor. For the square
            // (0,0) to (2,2) and the point (1,1), the right edge crosses at x = 2 and toggles, the
            // left one at x = 0 does not, so the result is inside. A point on the left edge counts
            // as inside, one on the right edge as outside.
            if ((point.Y < end.Y) != (point.Y < start.Y)
                && point.X < start.X + (point.Y - start.Y) * (end.X - start.X) / (end.Y - start.Y))
                inside = !inside;
            start = end;
        }
        return inside;
    }

    public static bool CheckColliderContainsPoint(this Collider2D? collider, Vector2 point)
    {
        // A null collider gives a null type, which matches no branch, so it ends in the logged
        // error and false.
        var type = collider?.GetType();
        if (type == typeof(PolygonCollider2D)) return CheckPolygonContainsPoint((PolygonCollider2D)collider!, point);
        if (type == typeof(BoxCollider2D))
        {
            var box = (BoxCollider2D)collider!;
            // Taking the point into the box's local frame undoes the transform, so it can be
            // compared with the untransformed offset and half size. The border counts as inside:
            // with size 2 and no offset, a local x of 1 passes and 1.01 does not.
            var local = box.Transform.InverseTransformPoint(new Vector3(point, 0f));
            return MathF.Abs(local.X - box.Offset.X) <= box.Size.X / 2f && MathF.Abs(local.Y - box.Offset.Y) <= box.Size.Y / 2f;
        }
        if (type == typeof(CircleCollider2D))
        {
            var circle = (CircleCollider2D)collider!;
            // Offset and radius are taken as world units here; the transform contributes only its
            // position.
            return Vector2.Distance(WorldXY(circle) + circle.Offset, point) <= circle.Radius;
        }
        Log.Error("CheckColliderContainsPoint not implemented for this collider type.");
        return false;
    }

    /// <summary>
    /// Only a polygon looks at the target's shape. Any other container tests just the target's
    /// transform position, without its size or offset.
    /// </summary>
    public static bool CheckColliderContainsCollider(this Collider2D? collider, Collider2D target)
    {
        if (collider?.GetType() == typeof(PolygonCollider2D)) return CheckPolygonContainsCollider((PolygonCollider2D)collider, target);
        return CheckColliderContainsPoint(collider, WorldXY(target));
    }

    /// <summary>
    /// A null target or an unmatched kind gives false without a log entry, unlike the point test.
    /// </summary>
    public static bool CheckPolygonContainsCollider(this PolygonCollider2D polygon, Collider2D? target)
    {
        var type = target?.GetType();
        if (type == typeof(BoxCollider2D)) return CheckPolygonContainsBoxCollider(polygon, (BoxCollider2D)target!);
        if (type == typeof(CircleCollider2D)) return CheckPolygonContainsCircleCollider(polygon, (CircleCollider2D)target!);
        if (type == typeof(PolygonCollider2D)) return CheckPolygonContainsPolygonCollider(polygon, (PolygonCollider2D)target!);
        return false;
    }

    /// <summary>All four corners of the box (top-left, top-right, bottom-right, bottom-left) inside the polygon.</summary>
    public static bool CheckPolygonContainsBoxCollider(this PolygonCollider2D polygon, BoxCollider2D box)
    {
        // Corners are built around the offset in local space and then transformed one by one, so
        // the box's rotation and scale are respected. The first corner outside ends the test.
        var o = box.Offset;
        var h = box.Size / 2f;
        return polygon.CheckPolygonContainsPoint(box.TransformPoint(new Vector2(o.X - h.X, o.Y + h.Y)))
            && polygon.CheckPolygonContainsPoint(box.TransformPoint(new Vector2(o.X + h.X, o.Y + h.Y)))
            && polygon.CheckPolygonContainsPoint(box.TransformPoint(new Vector2(o.X + h.X, o.Y - h.Y)))
            && polygon.CheckPolygonContainsPoint(box.TransformPoint(new Vector2(o.X - h.X, o.Y - h.Y)));
    }

    /// <summary>
    /// Position and offset go in separately because the callee adds them together.
    /// </summary>
    public static bool CheckPolygonContainsCircleCollider(this PolygonCollider2D polygon, CircleCollider2D circle) =>
        polygon.CheckPolygonContainsCircle(WorldXY(circle), circle.Radius, circle.Offset);

    /// <summary>
    /// Tests the target's vertices only. A target with an empty path gives true, as the loop finds
    /// nothing outside.
    /// </summary>
    public static bool CheckPolygonContainsPolygonCollider(this PolygonCollider2D polygon, PolygonCollider2D target)
    {
        var path = target.PathSpan(0);
        for (int i = 0; i < path.Length; i++)
            if (!polygon.CheckPolygonContainsPoint(target.TransformPoint(path[i]))) return false;
        return true;
    }

    /// <summary>The 20 points of the circle at 18° steps (from +x, counter-clockwise) all inside the polygon.</summary>
    public static bool CheckPolygonContainsCircle(this PolygonCollider2D polygon, Vector2 center, float radius, Vector2 offset)
    {
        var c = center + offset;
        for (int i = 0; i < CircleSamples; i++)
            if (!polygon.CheckPolygonContainsPoint(CirclePoint(c, radius, i))) return false;
        return true;
    }

    /// <exception cref="NotSupportedException">The collider is none or of another kind.</exception>
    public static bool CheckColliderContainsCircle(this Collider2D? collider, Vector2 center, float radius, Vector2 offset)
    {
        var type = collider?.GetType();
        if (type == typeof(PolygonCollider2D)) return CheckPolygonContainsCircle((PolygonCollider2D)collider!, center, radius, offset);
        if (type == typeof(CircleCollider2D)) return CheckCircleContainsCircle((CircleCollider2D)collider!, center, radius, offset);
        if (type == typeof(BoxCollider2D)) return CheckBoxContainsCircle((BoxCollider2D)collider!, center, radius, offset);
        throw new NotSupportedException("Collider type not supported for this operation");
    }

    /// <summary>
    /// The inner circle fits while centre distance plus its radius stays within the outer radius:
    /// distance 2 and radius 3 fit in radius 5, touching the rim.
    /// </summary>
    public static bool CheckCircleContainsCircle(this CircleCollider2D circle, Vector2 center, float radius, Vector2 offset) =>
        Vector2.Distance(WorldXY(circle) + circle.Offset, center + offset) + radius <= circle.Radius;

    /// <summary>The 20 circle points inside the box's rectangle around its world position, unrotated and unscaled.</summary>
    public static bool CheckBoxContainsCircle(this BoxCollider2D box, Vector2 center, float radius, Vector2 offset)
    {
        var boxCenter = WorldXY(box) + box.Offset;
        var min = boxCenter - box.Size / 2f;
        var max = boxCenter + box.Size / 2f;
        var c = center + offset;
        for (int i = 0; i < CircleSamples; i++)
        {
            var p = CirclePoint(c, radius, i);
            // Only coordinates strictly beyond a side fail, so a circle point on the border still
            // counts as inside.
            if (p.X < min.X || p.X > max.X || p.Y < min.Y || p.Y > max.Y) return false;
        }
        return true;
    }

    /// <summary>An octagon around the renderer's draw size (plus offsets), corners cut by the sprite's left and bottom borders.</summary>
    public static void FitPolygonToSpriteRenderer8Corners(this PolygonCollider2D polygon, SpriteRenderer spriteRenderer, float widthOffset, float heightOffset)
    {
        // The renderer must have a sprite; the null-forgiving mark checks nothing at run time.
        var sprite = spriteRenderer.Sprite!;
        float w = spriteRenderer.Size.X + widthOffset, h = spriteRenderer.Size.Y + heightOffset;
        // Dividing by pixels per unit turns the border from pixels into units. The cap of a
        // quarter keeps the cuts at both ends from meeting: a 32 pixel border at 16 per unit is 2,
        // but a width of 4 limits it to 1, leaving half the side straight.
        float cx = MathF.Min(sprite.Border.X / sprite.PixelsPerUnit, w / 4f);
        float cy = MathF.Min(sprite.Border.Y / sprite.PixelsPerUnit, h / 4f);
        float hw = w / 2f, hh = h / 2f;
        // The points run clockwise around the local origin, starting at the left end of the bottom
        // side; the order must stay, since each point is joined to the next.
        ReadOnlySpan<Vector2> points =
        [
            new(-hw + cx, -hh), new(-hw, -hh + cy), new(-hw, hh - cy), new(-hw + cx, hh),
            new(hw - cx, hh), new(hw, hh - cy), new(hw, -hh + cy), new(hw - cx, -hh),
        ];
        polygon.SetPath(0, points);
    }

    /// <summary>Four quarter arcs of radii <paramref name="cornerSize"/> around the inner corners of the sprite's bounds.</summary>
    public static void FitPolygonToRectWithRoundedCorners(this PolygonCollider2D polygon, SpriteRenderer spriteRenderer, int pointsPerCorner, Vector2 cornerSize)
    {
        // Extents are half sizes, so subtracting the corner size gives the arc centres: extents
        // (3, 2) and corners of 0.5 give a = 2.5 and b = 1.5.
        var e = spriteRenderer.Sprite!.Bounds.Extents;
        float a = e.X - cornerSize.X, b = e.Y - cornerSize.Y;
        // A negative capacity would throw, hence the clamp. With zero or fewer points per corner
        // the arcs add nothing and an empty path is set.
        var points = new List<Vector2>(Math.Max(0, pointsPerCorner) * 4);
        points.AddArc(new Vector2(a, b), cornerSize, 270f, pointsPerCorner);
        points.AddArc(new Vector2(a, -b), cornerSize, 0f, pointsPerCorner);
        points.AddArc(new Vector2(-a, -b), cornerSize, 90f, pointsPerCorner);
        points.AddArc(new Vector2(-a, b), cornerSize, 180f, pointsPerCorner);
        // The span looks straight into the list's storage, so the list must not grow or shrink
        // until SetPath returns.
        polygon.SetPath(0, CollectionsMarshal.AsSpan(points));
    }

    /// <summary>Appends <paramref name="segments"/> points of a quarter ellipse from <paramref name="startAngle"/> degrees (the end angle itself is not added).</summary>
    public static void AddArc(this List<Vector2> points, Vector2 center, Vector2 radius, float startAngle, int segments)
    {
        // With start 0 and three segments the angles are 0, 30 and 60 degrees. Zero or negative
        // segments add nothing, so the division by segments is never reached with zero.
        for (int i = 0; i < segments; i++)
        {
            float angle = (startAngle + 90f / segments * i) * Mathf.Deg2Rad;
            points.Add(new Vector2(center.X + radius.X * MathF.Cos(angle), center.Y + radius.Y * MathF.Sin(angle)));
        }
    }

    /// <summary>
    /// Index 5 is 90 degrees, which gives the point straight above the centre.
    /// </summary>
    static Vector2 CirclePoint(Vector2 center, float radius, int index)
    {
        float angle = index * CircleStepDegrees * Mathf.Deg2Rad;
        return new Vector2(center.X + radius * MathF.Cos(angle), center.Y + radius * MathF.Sin(angle));
    }

    /// <summary>
    /// Drops z and leaves out the collider's offset, which callers add where they need it.
    /// </summary>
    static Vector2 WorldXY(Component c)
    {
        var p = c.Transform.Position;
        return new Vector2(p.X, p.Y);
    }
}
