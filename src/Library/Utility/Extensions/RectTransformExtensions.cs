using System.Numerics;
using Engine;
using Engine.UI;

namespace Quillfen.Utility;

public static class RectTransformExtensions
{
    /// <summary>Places and sizes the rect over the screen box of the renderer's world bounds, in canvas units.</summary>
    public static void CoverTargetRenderer(this RectTransform rect, Renderer targetRenderer, Camera camera, RectTransform canvasRect)
    {
        var b = targetRenderer.Bounds;
        Vector3 c = b.Center, e = b.Extents;
        var p0 = camera.WorldToScreenPoint(c - e);
        var p1 = camera.WorldToScreenPoint(new Vector3(c.X - e.X, c.Y + e.Y, c.Z - e.Z));
        var p2 = camera.WorldToScreenPoint(c + e);
        var p3 = camera.WorldToScreenPoint(new Vector3(c.X + e.X, c.Y - e.Y, c.Z - e.Z));
        float minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        float minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)), maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));

        var screen = camera.GameObject.World.Screen;
        var canvas = canvasRect.Rect.Size;
        var toCanvas = new Vector2(canvas.X / screen.Width, canvas.Y / screen.Height);
        var min = new Vector2(minX, minY) * toCanvas;
        var max = new Vector2(maxX, maxY) * toCanvas;
        rect.AnchoredPosition = (min + max) / 2f - canvas / 2f;
        rect.SizeDelta = max - min;
    }

    /// <summary>
    /// Centres the target vertically between the top of a world sprite (as seen by the camera) and a UI rect above it,
    /// as wide as the root rect, keeping its parent.
    /// </summary>
    public static void PositionBetweenUIAndWorld(this RectTransform target, RectTransform topRect, SpriteRenderer bottomSprite, RectTransform root, Camera camera)
    {
        var b = bottomSprite.Bounds;
        float d = camera.WorldToScreenPoint(new Vector3(b.Center.X, b.Center.Y + b.Extents.Y, 0f)).Y;
        float top = topRect.Position.Y;

        var formerParent = target.Parent;
        target.SetParent(root, worldPositionStays: true);
        var centre = new Vector2(0.5f, 0.5f);
        target.Pivot = centre;
        target.AnchorMin = centre;
        target.AnchorMax = centre;
        target.Position = new Vector3(0f, d + (top - d) / 2f, 0f);
        target.SetSizeWithCurrentAnchors(RectTransformAxis.Horizontal, root.Rect.Width);
        target.SetParent(formerParent, worldPositionStays: true);
        var local = target.LocalPosition;
        target.LocalPosition = new Vector3(0f, local.Y, 0f);
    }
}
