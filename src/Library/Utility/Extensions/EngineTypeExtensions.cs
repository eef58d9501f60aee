/*
 * Offers small helpers for cameras, colours, images, rotations, strings, transforms and vectors.
 * Helpers on colours, rotations, strings and vectors return a new value and leave their argument
 * as it was, so the result must be used. Those on images and transforms change the object they are
 * given. The groups do not depend on each other and keep no state.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quillfen.Utility;

public static class CameraExtensions
{
    /// <summary>
    /// The offset is added before projection, so it is in world units along world y, not in screen
    /// pixels.
    /// </summary>
    public static Vector3 GetTransformScreenPoint(this Camera camera, Transform target, float yOffset) =>
        camera.WorldToScreenPoint(target.Position + new Vector3(0f, yOffset, 0f));

    /// <summary>The visible size: from the orthographic size, or between the near plane's viewport corners.</summary>
    public static Vector2 GetSize(this Camera camera)
    {
        // The orthographic size is half the visible height: size 5 with aspect 2 gives 20 by 10.
        if (camera.Orthographic) return new Vector2(2f * camera.OrthographicSize * camera.Aspect, 2f * camera.OrthographicSize);
        // The size holds at the near plane's distance only. It is the difference in world x and y,
        // so it relies on the camera's axes lining up with those.
        var max = camera.ViewportToWorldPoint(new Vector3(1f, 1f, camera.NearClipPlane));
        var min = camera.ViewportToWorldPoint(new Vector3(0f, 0f, camera.NearClipPlane));
        return new Vector2(max.X - min.X, max.Y - min.Y);
    }
}

public static class ColorExtensions
{
    /// <summary>One random shift in [-darken, lighten] added to red, green and blue, each clamped; alpha kept.</summary>
    public static Color RandomizeColor(this Color color, float darkenAmount, float lightenAmount)
    {
        // A single draw for the three channels keeps their differences, until clamping cuts one
        // off: a shift of 0.2 takes 0.9 to 1, not 1.1.
        float d = RandomSource.Range(-darkenAmount, lightenAmount);
        return new Color(Mathf.Clamp01(color.R + d), Mathf.Clamp01(color.G + d), Mathf.Clamp01(color.B + d), color.A);
    }

    public static Color WithAlpha(this Color color, float alpha) => color.WithAlpha(alpha);
}

public static class ImageExtensions
{
    public static void SetAlpha(this Image image, float alpha) => image.Color = image.Color.WithAlpha(alpha);
}

public static class QuaternionExtensions
{
    /// <summary>The rotation followed, in its own frame, by a turn about z.</summary>
    public static Quaternion RotateZ(this Quaternion rotation, float zDegrees) => rotation * MathUtil.Euler(0f, 0f, zDegrees);
}

public static class StringExtensions
{
    /// <summary>
    /// Matches by character code, case included, and removes one occurrence: "a-b-a" without "a"
    /// becomes "a-b-". An absent or empty substring returns the text unchanged.
    /// </summary>
    public static string RemoveLastOccurence(this string text, string substring)
    {
        int index = text.LastIndexOf(substring, StringComparison.Ordinal);
        return index < 0 || substring.Length == 0 ? text : text.Remove(index, substring.Length);
    }
}

public static class TransformExtensions
{
    /// <summary>
    /// Looks at direct children only, in index order, so the first of several with the same name
    /// wins. The child is null when the result is false.
    /// </summary>
    public static bool TryGetChildWithName(this Transform transform, string childName, out Transform? child)
    {
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var c = transform.GetChild(i);
            if (c.GameObject.Name == childName) { child = c; return true; }
        }
        child = null;
        return false;
    }

    /// <summary>
    /// The lookup comes first, so repeated calls with one name return the same child instead of
    /// adding more.
    /// </summary>
    public static Transform GetOrCreateChildWithName(this Transform transform, string childName)
    {
        if (transform.TryGetChildWithName(childName, out var child)) return child!;
        var go = new GameObject(childName);
        go.Transform.SetParent(transform, false);
        return go.Transform;
    }

    /// <summary>
    /// Divides component by component and is not repeatable: scale 2 against 4 gives 0.5, and a
    /// second call gives 0.125. A zero component in the other scale yields infinity or NaN.
    /// </summary>
    public static void CompensateScale(this Transform transform, Transform other) =>
        transform.LocalScale = transform.LocalScale / other.LocalScale;

    /// <summary>
    /// Works on the world position, which is read, rebuilt and assigned whole so that x and y are
    /// kept.
    /// </summary>
    public static void SetZ(this Transform transform, float z)
    {
        var p = transform.Position;
        transform.Position = new Vector3(p.X, p.Y, z);
    }

    public static void SetXY(this Transform transform, Vector2 position)
    {
        var p = transform.Position;
        transform.Position = new Vector3(position.X, position.Y, p.Z);
    }

    /// <summary>Sets the world x and y, exactly like <see cref="SetXY"/> (callers rely on that).</summary>
    public static void SetXYLocal(this Transform transform, Vector2 position) => transform.SetXY(position);

    /// <summary>Destroys every direct child at the end of the frame.</summary>
    public static void DestroyAllChildren(this Transform transform)
    {
        // Counting upwards works because destruction is deferred and the children keep their
        // indices during the loop. If they left at once, every second one would be skipped.
        for (int i = 0; i < transform.ChildCount; i++) EngineObject.Destroy(transform.GetChild(i).GameObject);
    }
}

public static class VectorExtensions
{
    public static Vector3 Divide(this Vector3 vector, Vector3 other) => vector / other;
    public static Vector2 Divide(this Vector2 vector, Vector2 other) => vector / other;
    /// <summary>
    /// The largest magnitude, without its sign: (-5, 3, 2) gives 5.
    /// </summary>
    public static float MaxAbsValue(this Vector3 vector) => MathF.Max(MathF.Abs(vector.X), MathF.Max(MathF.Abs(vector.Y), MathF.Abs(vector.Z)));
    /// <summary>
    /// X and Z are compared only through Y, so they may differ by nearly twice the tolerance: (1,
    /// 1.08, 1.16) passes at 0.1. The comparison is strict, so a tolerance of 0 never passes.
    /// </summary>
    public static bool IsUniform(this Vector3 vector, float tolerance) =>
        MathF.Abs(vector.X - vector.Y) < tolerance && MathF.Abs(vector.Y - vector.Z) < tolerance;
    public static Vector3 WithDeltaX(this Vector3 vector, float delta) => vector with { X = vector.X + delta };
    public static Vector3 WithDeltaY(this Vector3 vector, float delta) => vector with { Y = vector.Y + delta };
    public static Vector2 WithDeltaX(this Vector2 vector, float delta) => vector with { X = vector.X + delta };
    public static Vector2 WithDeltaY(this Vector2 vector, float delta) => vector with { Y = vector.Y + delta };
    /// <summary>Adds the delta to each component (an addition, not a product).</summary>
    public static Vector3 WithDeltaFactor(this Vector3 vector, float delta) => new(vector.X + delta, vector.Y + delta, vector.Z + delta);
    public static Vector3 WithY(this Vector3 vector, float y) => vector with { Y = y };
    public static Vector3 WithZ(this Vector3 vector, float z) => vector with { Z = z };
    /// <summary>
    /// Tests the cross product, which is zero for parallel and opposite vectors and whenever either
    /// one is zero: (1, 2) and (2, 4) give 1*4 - 2*2 = 0.
    /// </summary>
    public static bool IsCollinear(this Vector2 vector, Vector2 other) => Mathf.Approximately(vector.X * other.Y - vector.Y * other.X, 0f);
}
