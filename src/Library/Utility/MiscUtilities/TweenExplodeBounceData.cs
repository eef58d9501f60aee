using Engine.Tweening;

namespace Quillfen.Utility;

/// <summary>The decaying scale bounce of <see cref="TweenUtility.ExplodeBounce"/>.</summary>
[Serializable]
public class TweenExplodeBounceData
{
    /// <summary>Peak uniform scale of the first bounce.</summary>
    public float InitialScaleIncrease;
    /// <summary>Seconds of each half of the first bounce.</summary>
    public float Duration;
    public int BouncesCount;
    /// <summary>Factor on the half-bounce length after each bounce.</summary>
    public float IterationDecreaseMultiplier;
    public Ease Ease;

    public TweenExplodeBounceData()
    {
        InitialScaleIncrease = 1.2f;
        Duration = 0.5f;
        BouncesCount = 3;
        IterationDecreaseMultiplier = 0.8f;
        Ease = Ease.OutQuad;
    }
}
