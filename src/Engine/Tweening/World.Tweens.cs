using Engine.Tweening;

namespace Engine;

public sealed partial class World
{
    TweenRunner? _tweenRunner;

    /// <summary>The world's tweens (made on first use).</summary>
    public TweenRunner Tweens => _tweenRunner ??= new TweenRunner(this);

    partial void TweenPhase(float dt, float unscaledDt) => _tweenRunner?.Update(dt, unscaledDt);
}
