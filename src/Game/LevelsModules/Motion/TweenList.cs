using Engine.Tweening;

namespace VuvIrer.LevelsModules;

/// <summary>
/// The tweens one record started, so that its stop step ends every one of them, not only the last. Stopping kills
/// without completing: the objects stay where the tweens left them.
/// </summary>
public sealed class TweenList
{
    readonly List<Tween> _tweens = new();

    public int Count => _tweens.Count;

    public void Add(Tween tween)
    {
        // Finished tweens are dropped here, so a record invoked over and over keeps no dead entries.
        for (int i = _tweens.Count - 1; i >= 0; i--)
            if (!_tweens[i].IsActive) _tweens.RemoveAt(i);
        _tweens.Add(tween);
    }

    public void KillAll()
    {
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].IsActive) _tweens[i].Kill();
        _tweens.Clear();
    }
}

internal static class LevelTweenSettings
{
    /// <summary>Ease, delay and loops the way level records set them; a delay that is not positive is left unset.</summary>
    public static T Apply<T>(this T tween, Ease ease, float delay, int loops, LoopType loopType) where T : Tween
    {
        tween.SetEase(ease);
        if (delay > 0f) tween.SetDelay(delay);
        tween.SetLoops(loops, loopType);
        return tween;
    }
}
