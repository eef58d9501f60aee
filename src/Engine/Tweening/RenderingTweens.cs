namespace Engine.Tweening;

/// <summary>Colour tweens of materials and sprites; each has the material or sprite renderer as its target.</summary>
public static class RenderingTweens
{
    /// <summary>Tweens the material's main colour.</summary>
    public static ValueTween<Color> TweenColor(this Material material, Color color, float duration) =>
        Tweens.To(() => material.Color, c => material.Color = c, color, duration).SetTarget(material);

    /// <summary>Tweens a named colour property (for example "_Top").</summary>
    public static ValueTween<Color> TweenColor(this Material material, Color color, string property, float duration)
    {
        int id = Shader.PropertyToID(property);
        return Tweens.To(() => material.GetColor(id), c => material.SetColor(id, c), color, duration).SetTarget(material);
    }

    public static ValueTween<float> TweenFade(this Material material, float alpha, float duration) =>
        Tweens.To(() => material.Color.A, v => material.Color = material.Color.WithAlpha(v), alpha, duration).SetTarget(material);

    public static ValueTween<Color> TweenColor(this SpriteRenderer sprite, Color color, float duration) =>
        Tweens.To(() => sprite.Color, c => sprite.Color = c, color, duration).SetTarget(sprite);

    public static ValueTween<float> TweenFade(this SpriteRenderer sprite, float alpha, float duration) =>
        Tweens.To(() => sprite.Color.A, v => sprite.Color = sprite.Color.WithAlpha(v), alpha, duration).SetTarget(sprite);
}
