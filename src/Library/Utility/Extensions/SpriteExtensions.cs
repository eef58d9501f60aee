using System.Numerics;
using Engine;

namespace Quillfen.Utility;

public static class SpriteExtensions
{
    /// <summary>A new texture holding a copy of the sprite's pixels.</summary>
    public static Texture2D ToTexture2D(this Sprite sprite)
    {
        var r = sprite.Rect;
        int w = (int)r.Width, h = (int)r.Height;
        var texture = new Texture2D(w, h);
        texture.SetPixels(sprite.Texture.GetPixels((int)r.X, (int)r.Y, w, h));
        texture.Apply();
        return texture;
    }
}

/// <summary>Sprite renderer helpers; the sprite size is the sprite's own bounds size, unscaled.</summary>
public static class SpriteRendererExtensions
{
    public static void AdjustRectSize(this SpriteRenderer renderer, Vector2 sourceSize, float leftRightOffset, float topBottomOffset) =>
        renderer.Size = new Vector2(sourceSize.X - 2f * leftRightOffset, sourceSize.Y - 2f * topBottomOffset);

    public static void SetAlpha(this SpriteRenderer renderer, float alpha) => renderer.Color = renderer.Color.WithAlpha(alpha);

    /// <summary>The smaller sprite extent, scaled by the mean of the world x and y scale.</summary>
    public static float GetRadius(this SpriteRenderer renderer)
    {
        var e = renderer.Sprite!.Bounds.Extents;
        var s = renderer.Transform.LossyScale;
        return MathF.Min(e.X, e.Y) * (s.X + s.Y) / 2f;
    }

    /// <summary>Corners of the world bounds at their near depth: bottom-left, top-left, top-right, bottom-right.</summary>
    public static Vector3[] GetWorldCorners(this SpriteRenderer renderer)
    {
        var b = renderer.Bounds;
        Vector3 c = b.Center, e = b.Extents;
        float z = c.Z - e.Z;
        return
        [
            new(c.X - e.X, c.Y - e.Y, z),
            new(c.X - e.X, c.Y + e.Y, z),
            new(c.X + e.X, c.Y + e.Y, z),
            new(c.X + e.X, c.Y - e.Y, z),
        ];
    }

    /// <summary>Scales the sprite so that it spans <paramref name="screenSize"/> pixels at the camera's near plane.</summary>
    public static void AdjustToScreenSize(this SpriteRenderer renderer, Vector2 screenSize, Camera camera)
    {
        float near = camera.NearClipPlane;
        var world = camera.ScreenToWorldPoint(new Vector3(screenSize, near)) - camera.ScreenToWorldPoint(new Vector3(0f, 0f, near));
        var size = renderer.GetSize();
        renderer.Transform.LocalScale = new Vector3(world.X / size.X, world.Y / size.Y, 0f);
    }

    public static Vector2 GetSize(this SpriteRenderer renderer)
    {
        var s = renderer.Sprite!.Bounds.Size;
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Both the lowest and the highest corner of the world bounds inside all six planes of the camera's view.</summary>
    public static bool IsFullyInView(this SpriteRenderer renderer, Camera camera)
    {
        Span<Plane> planes = stackalloc Plane[6];
        camera.CalculateFrustumPlanes(planes);
        var b = renderer.Bounds;
        Vector3 min = b.Min, max = b.Max;
        foreach (var plane in planes)
            if (Plane.DotCoordinate(plane, min) <= 0f || Plane.DotCoordinate(plane, max) <= 0f) return false;
        return true;
    }

    /// <summary>Gives the target a sprite renderer (adding one if needed) drawn like this one.</summary>
    public static void CopyTo(this SpriteRenderer renderer, GameObject target)
    {
        var copy = target.GetComponent<SpriteRenderer>() ?? target.AddComponent<SpriteRenderer>();
        copy.Sprite = renderer.Sprite;
        copy.Color = renderer.Color;
        copy.FlipX = renderer.FlipX;
        copy.FlipY = renderer.FlipY;
        copy.SharedMaterial = renderer.SharedMaterial;
        copy.SortingLayerName = renderer.SortingLayerName;
        copy.SortingOrder = renderer.SortingOrder;
        copy.DrawMode = renderer.DrawMode;
        copy.Size = renderer.Size;
        copy.TileMode = renderer.TileMode;
        copy.MaskInteraction = renderer.MaskInteraction;
        copy.Enabled = renderer.Enabled;
    }
}
