using Engine;
using Engine.UI;
using Quillfen.UI;
using R3;

namespace VuvIrer.UI;

/// <summary>The two answers of the rate-us prompt, as commands its owner listens to.</summary>
public class RateUsUiViewModel : IUIViewModel
{
    public ReactiveCommand<Unit> FunGameCommand { get; } = new();
    public ReactiveCommand<Unit> BoringCommand { get; } = new();
}

/// <summary>The prompt asking whether the game is fun: a positive and a negative button.</summary>
public class RateUsUIView : UIView<RateUsUiViewModel>
{
    [SerializeField] internal Button? _funGame = null;
    [SerializeField] internal Button? _boring = null;

    public override Task OpenAsync(CancellationToken cancellationToken)
    {
        _funGame?.OnClick.AddListener(FunGame);
        _boring?.OnClick.AddListener(Boring);
        return Task.CompletedTask;
    }

    public override Task CloseAsync(CancellationToken cancellationToken)
    {
        _funGame?.OnClick.RemoveAllListeners();
        _boring?.OnClick.RemoveAllListeners();
        return Task.CompletedTask;
    }

    public void FunGame() => DerivedModel?.FunGameCommand.Execute(Unit.Default);

    public void Boring() => DerivedModel?.BoringCommand.Execute(Unit.Default);
}
