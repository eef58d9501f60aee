using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Quillfen.Utility;

/// <summary>Tween shortcuts of the UI.</summary>
public static class TweenUtility
{
    /// <summary>
    /// Bounces the transform's scale up and back to 1 <c>BouncesCount</c> times, each peak half as far above 1 as the
    /// one before and each half-bounce shorter by the multiplier; always ends at scale 1.
    /// </summary>
    public static Sequence ExplodeBounce(Transform transform, TweenExplodeBounceData data)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(data);
        var sequence = Tweens.Sequence().SetTarget(transform);
        float half = data.Duration;
        for (int i = 0; i < data.BouncesCount; i++)
        {
            float peak = 1f + (data.InitialScaleIncrease - 1f) / MathF.Pow(2f, i);
            sequence.Append(transform.TweenScale(new Vector3(peak), half).SetEase(data.Ease));
            sequence.Append(transform.TweenScale(Vector3.One, half).SetEase(data.Ease));
            half *= data.IterationDecreaseMultiplier;
        }
        return sequence;
    }

    /// <summary>Tweens the canvas group's alpha to <paramref name="targetFade"/>.</summary>
    public static Tween Fade(CanvasGroup canvasGroup, float targetFade, float duration, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(canvasGroup);
        return canvasGroup.TweenFade(targetFade, duration).SetEase(ease);
    }
}
