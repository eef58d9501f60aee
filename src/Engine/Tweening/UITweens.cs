using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens of UI widgets; each has the widget as its target.</summary>
public static class UITweens
{
    public static ValueTween<float> TweenFade(this CanvasGroup g, float alpha, float duration) =>
        Tweens.To(() => g.Alpha, v => g.Alpha = v, alpha, duration).SetTarget(g);

    /// <summary>Fades the image's colour alpha, leaving red, green and blue.</summary>
    public static ValueTween<float> TweenFade(this Image image, float alpha, float duration) =>
        Tweens.To(() => image.Color.A, v => image.Color = image.Color.WithAlpha(v), alpha, duration).SetTarget(image);

    public static ValueTween<Color> TweenColor(this Image image, Color color, float duration) =>
        Tweens.To(() => image.Color, c => image.Color = c, color, duration).SetTarget(image);

    public static ValueTween<Vector2> TweenSizeDelta(this RectTransform rect, Vector2 size, float duration) =>
        Tweens.To(() => rect.SizeDelta, v => rect.SizeDelta = v, size, duration).SetTarget(rect);

    public static ValueTween<Vector2> TweenAnchorPos(this RectTransform rect, Vector2 position, float duration) =>
        Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, position, duration).SetTarget(rect);

    /// <summary>Tweens the slider's value; the slider's own range bounds what it shows.</summary>
    public static ValueTween<float> TweenValue(this Slider slider, float value, float duration) =>
        Tweens.To(() => slider.Value, v => slider.Value = v, value, duration).SetTarget(slider);
}
