using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quillfen.Utility;

namespace Quillfen.UI;

/// <summary>The loading screen's model: the scene management service paces the bar through <see cref="SetProgressCallback"/>.</summary>
public class SceneLoadingUIViewModel : IUIViewModel
{
    /// <summary>(progress 0..1, seconds to get there); every open loading view listens while open.</summary>
    public Action<float, float>? SetProgressCallback;
}

/// <summary>Base of the loading views: follows the model's progress calls while open.</summary>
public class SceneLoadingUIView : UIView<SceneLoadingUIViewModel>
{
    protected override Task OnOpenAsync(CancellationToken cancellationToken)
    {
        if (DerivedModel is { } model) model.SetProgressCallback += OnSetProgressCallback;
        return Task.CompletedTask;
    }

    protected override Task OnCloseAsync(CancellationToken cancellationToken)
    {
        if (DerivedModel is { } model) model.SetProgressCallback -= OnSetProgressCallback;
        return Task.CompletedTask;
    }

    /// <summary>Animate the bar from its current fill to <paramref name="progress"/> over <paramref name="duration"/> seconds; never backwards.</summary>
    protected virtual void OnSetProgressCallback(float progress, float duration) { }
}

/// <summary>A loading bar drawn by sizing a fill rectangle between an empty and a filled marker rectangle (all under one parent).</summary>
public class ManualSceneLoadingUIView : SceneLoadingUIView
{
    [SerializeField] internal Image? _fillImage = null;
    [SerializeField] internal RectTransform? _emptyTransform = null;
    [SerializeField] internal RectTransform? _filledTransform = null;
    [SerializeField] internal Ease _ease = Ease.OutQuad;

    RectTransform Fill => _fillImage!.RectTransform;

    protected override Task OnOpenAsync(CancellationToken cancellationToken)
    {
        Fill.SizeDelta = _emptyTransform!.SizeDelta;
        Fill.Position = _emptyTransform.Position;
        return base.OnOpenAsync(cancellationToken);
    }

    protected override void OnSetProgressCallback(float progress, float duration)
    {
        var fill = Fill;
        var empty = _emptyTransform!;
        var filled = _filledTransform!;
        float e = empty.SizeDelta.X, f = filled.SizeDelta.X, c = fill.SizeDelta.X;
        float current = e == f ? 0f : Mathf.Clamp01((c - e) / (f - e));
        if (progress < current) return;
        Tweens.Kill(fill);
        float p = Mathf.Clamp01(progress);
        var size = empty.SizeDelta + p * (filled.SizeDelta - empty.SizeDelta);
        var local = empty.LocalPosition + p * (filled.LocalPosition - empty.LocalPosition);
        fill.TweenSizeDelta(size, duration).SetEase(_ease);
        fill.TweenLocalMove(local, duration).SetEase(_ease);
    }
}

/// <summary>A loading bar drawn by a slider; the view fades out when it closes.</summary>
public class SliderSceneLoadingUIView : SceneLoadingUIView
{
    const float CloseFadeSeconds = 0.3f;

    [SerializeField] internal CanvasGroup? _canvasGroup = null;
    [SerializeField] internal Slider? _progressBarFillSlider = null;

    protected override Task OnOpenAsync(CancellationToken cancellationToken)
    {
        _progressBarFillSlider!.Value = 0f;
        _canvasGroup!.Alpha = 1f;
        return base.OnOpenAsync(cancellationToken);
    }

    protected override void OnSetProgressCallback(float progress, float duration)
    {
        var slider = _progressBarFillSlider!;
        if (progress < slider.Value) return;
        Tweens.Kill(slider);
        slider.TweenValue(progress, duration);
    }

    protected override async Task OnCloseAsync(CancellationToken cancellationToken)
    {
        await base.OnCloseAsync(cancellationToken);
        await _canvasGroup!.TweenFade(0f, CloseFadeSeconds).WaitForCompletion(cancellationToken);
    }
}
