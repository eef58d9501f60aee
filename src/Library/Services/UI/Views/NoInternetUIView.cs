/*
 * Shows a popup whose button replays a bounce on one transform; its open and close steps attach
 * and detach the click handler.
 */
using Engine;
using Engine.UI;
using Quillfen.Utility;

namespace Quillfen.UI;

public class NoInternetUIViewModel : IUIViewModel { }

/// <summary>The popup shown while there is no connection; its button only bounces, the network service closes it.</summary>
public class NoInternetUIView : UIView<NoInternetUIViewModel>, IFadeAbleView
{
    [SerializeField] internal Transform? _bounceRoot = null;
    [SerializeField] internal Button? _button = null;
    [SerializeField] internal TweenExplodeBounceData _bounceData = new();
    [SerializeField] internal CanvasGroup? _canvasGroup = null;

    public CanvasGroup CanvasGroup => _canvasGroup!;

    protected override Task OnOpenAsync(CancellationToken cancellationToken)
    {
        // Pairs with the removal on close, so one click gives one bounce.
        _button!.OnClick.AddListener(OnClickButton);
        return Task.CompletedTask;
    }

    protected override Task OnCloseAsync(CancellationToken cancellationToken)
    {
        // Runs before the fade-out starts, so clicks on the vanishing popup no longer bounce it.
        _button!.OnClick.RemoveListener(OnClickButton);
        return Task.CompletedTask;
    }

    public void OnClickButton() => TweenUtility.ExplodeBounce(_bounceRoot!, _bounceData);
}
