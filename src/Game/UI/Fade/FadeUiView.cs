using Engine;
using Engine.Tweening;
using Engine.UI;

namespace VuvIrer.UI;

/// <summary>
/// The full-screen overlay that hides the switch between the level and the finishing move: a root canvas above
/// every other, whose group's alpha is tweened. Its owner instantiates and destroys it; the UI service never sees it.
/// </summary>
public class FadeUiView : Behaviour
{
    public const float HalfDuration = 0.5f;

    [SerializeField] internal CanvasGroup? _canvasGroup = null;

    [NonSerialized] Tween? _tween;

    public CanvasGroup? CanvasGroup => _canvasGroup;

    /// <summary>From clear to opaque in half a second and back in the next: opaque at 0.5 s, clear again at 1 s.</summary>
    public Task FadeIn() => Play(0f, 1f, loops: 2);

    /// <summary>From opaque to clear in half a second, whatever the overlay showed before.</summary>
    public Task FadeOut() => Play(1f, 0f, loops: 1);

    Task Play(float from, float to, int loops)
    {
        _tween?.Kill();
        if (!_canvasGroup.IsAlive()) return Task.CompletedTask;
        var group = _canvasGroup!;
        group.Alpha = from;
        _tween = group.TweenFade(to, HalfDuration).SetEase(Ease.Linear).SetLoops(loops, LoopType.Yoyo);
        return _tween.WaitForCompletion(CancellationToken.None);
    }

    public override void OnDestroy() => _tween?.Kill();
}
