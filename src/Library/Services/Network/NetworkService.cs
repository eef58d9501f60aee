using Engine;
using Quillfen.UI;

namespace Quillfen.Services;

public interface INetworkService : IService, IInitializable
{
    /// <summary>True when the device reports any internet reachability; nothing is sent.</summary>
    bool HasConnection { get; }

    /// <summary>Ends when the device reports reachability, testing once per frame, optionally behind the no-internet popup.</summary>
    Task WaitNetworkAsync(CancellationToken cancellationToken, bool withUI);
}

/// <summary>Answers whether the device is online and waits until it is; by default its own start waits behind the popup.</summary>
[Serializable]
public class NetworkService : Initializable, INetworkService
{
    [SerializeField] bool _waitInInitialize = true;
    [SerializeField] bool _waitInInitializeWithUI = true;
    [SerializeField] NoInternetUIView? _noInternetUIViewPrefab;

    [NonSerialized] IUIService? _uiService;

    public NetworkService() { }

    /// <summary>For code-made installers and tests; content files set the same fields.</summary>
    public NetworkService(NoInternetUIView? noInternetUIViewPrefab, bool waitInInitialize = true, bool waitInInitializeWithUI = true)
    {
        _noInternetUIViewPrefab = noInternetUIViewPrefab;
        _waitInInitialize = waitInInitialize;
        _waitInInitializeWithUI = waitInInitializeWithUI;
    }

    public void Construct(IUIService uiService) => _uiService = uiService;

    public bool HasConnection => Network.IsReachable;

    protected override Task OnInitializeAsync(CancellationToken cancellationToken) =>
        _waitInInitialize ? WaitNetworkAsync(cancellationToken, _waitInInitializeWithUI) : Task.CompletedTask;

    public async Task WaitNetworkAsync(CancellationToken cancellationToken, bool withUI)
    {
        if (HasConnection) return;

        bool popup = false;
        if (withUI)
        {
            if (!_noInternetUIViewPrefab.IsAlive() || _uiService is null)
            {
                Log.Info($"{nameof(NetworkService)}: the no-internet popup's template is missing; waiting without it");
            }
            else
            {
                popup = true;
                try
                {
                    await _uiService.OpenViewAsync(_noInternetUIViewPrefab, new NoInternetUIViewModel(), cancellationToken, tryUseFade: true, asPopup: true);
                }
                catch (OperationCanceledException)
                {
                    ClosePopupAfterCancel();
                    throw;
                }
            }
        }

        try
        {
            await Wait.Until(static () => Network.IsReachable, cancellationToken);
        }
        catch (OperationCanceledException)
        {
            // The popup belongs to this wait: a cancelled wait must not leave it over the screen for good.
            if (popup) ClosePopupAfterCancel();
            throw;
        }

        if (popup) await _uiService!.TryCloseViewAsync<NoInternetUIViewModel>(cancellationToken, tryUseDefaultFadeOut: true, log: false);
    }

    void ClosePopupAfterCancel() =>
        _uiService!.TryCloseViewAsync<NoInternetUIViewModel>(CancellationToken.None, tryUseDefaultFadeOut: true, log: false).Forget();
}
