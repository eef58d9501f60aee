using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless world with one root canvas at one pixel per unit on a 540x960 screen.</summary>
public abstract class UIFixture : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected readonly Canvas Canvas;

    protected UIFixture()
    {
        Host.World.Screen.SetSize(540, 960);
        Canvas = NewCanvas("Canvas", 0);
    }

    public void Dispose() => Host.Dispose();

    protected UISystem UI => Host.World.UI;

    protected static Canvas NewCanvas(string name, int sortingOrder)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Canvas));
        var c = go.GetComponent<Canvas>()!;
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A rectangle with the given layout under a parent.</summary>
    protected static RectTransform NewRect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta, params Type[] components)
    {
        var types = new Type[components.Length + 1];
        types[0] = typeof(RectTransform);
        components.CopyTo(types, 1);
        var rt = (RectTransform)new GameObject(name, types).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>A centred 200x100 button with an image, placed at a screen point (the canvas is one pixel per unit).</summary>
    protected Button NewButton(Transform parent, Vector2 center)
    {
        var rt = NewRect("Button", parent, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), center, new Vector2(200, 100), typeof(Image), typeof(Button));
        return rt.GameObject.GetComponent<Button>()!;
    }

    protected static (Vector2 Min, Vector2 Max) ScreenBounds(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }
}
