using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quillfen.UI;
using R3;

namespace VuvIrer.UI;

/// <summary>The player's two answers to the finishing move, as commands the fatality listens to.</summary>
public class FatalityUIViewModel : IUIViewModel
{
    public ReactiveCommand<Unit> FatalityCommand { get; } = new();
    public ReactiveCommand<Unit> MercyCommand { get; } = new();
}

/// <summary>The choice popup: the pulsing finishing-move button (after a rewarded ad) and the mercy button.</summary>
public class FatalityUIView : UIView<FatalityUIViewModel>, IInjectable, IFadeAbleView
{
    public const float PulseScale = 1.1f;
    public const float PulseDuration = 0.4f;

    [SerializeField] internal Button? _fatality = null;
    [SerializeField] internal Button? _mercy = null;
    [SerializeField] internal CanvasGroup? _canvasGroup = null;

    [NonSerialized] Sequence? _sequence;

    public CanvasGroup CanvasGroup => _canvasGroup!;

    public Button? FatalityButton => _fatality;
    public Button? MercyButton => _mercy;

    protected override Task OnOpenAsync(CancellationToken cancellationToken)
    {
        _fatality?.OnClick.AddListener(OnFatalityClick);
        _mercy?.OnClick.AddListener(OnMercyClick);
        if (_fatality.IsAlive())
        {
            _sequence = Tweens.Sequence();
            _sequence.Append(_fatality!.Transform.TweenScale(PulseScale, PulseDuration));
            _sequence.SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        return Task.CompletedTask;
    }

    protected override Task OnCloseAsync(CancellationToken cancellationToken)
    {
        _fatality?.OnClick.RemoveAllListeners();
        _mercy?.OnClick.RemoveAllListeners();
        _sequence?.Kill();
        _sequence = null;
        if (_fatality.IsAlive()) _fatality!.Transform.LocalScale = Vector3.One;
        return Task.CompletedTask;
    }

    public override void OnDestroy()
    {
        _sequence?.Kill();
        _sequence = null;
    }

    public void OnFatalityClick() => DerivedModel?.FatalityCommand.Execute(Unit.Default);

    public void OnMercyClick() => DerivedModel?.MercyCommand.Execute(Unit.Default);
}

public class FatalityFinalTitleUIViewModel : IUIViewModel { }

/// <summary>The title near the end of the finishing move; its text and art are the template's, the UI service fades it.</summary>
public class FatalityFinalTitleUIView : UIView<FatalityFinalTitleUIViewModel>, IFadeAbleView
{
    [SerializeField] internal CanvasGroup? _canvasGroup = null;

    public CanvasGroup CanvasGroup => _canvasGroup!;
}
