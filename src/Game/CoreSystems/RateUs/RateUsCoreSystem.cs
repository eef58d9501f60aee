using Engine;
using Quillfen.CoreSystems;
using Quillfen.Services;
using Quillfen.Utility;
using R3;
using VuvIrer.Messages;
using VuvIrer.UI;

namespace VuvIrer.CoreSystems;

public interface IRateUsCoreSystem : ICoreSystem { }

/// <summary>
/// Asks once, after the listed levels, whether the game is fun. A positive answer marks every listed level (so the
/// prompt never returns, also after a restart of the game) and asks the store for a review; a negative one only
/// closes the prompt, which may come back at the next listed level.
/// </summary>
[Serializable]
public class RateUsCoreSystem : Initializable, IRateUsCoreSystem
{
    [SerializeField] internal RateUsSettings? _rateUsSettings = null;
    [SerializeField] internal RateUsUIView? _rateUsUiView = null;

    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] IProgressService? _progressService;
    [NonSerialized] IRateMeService? _rateMeService;
    [NonSerialized] IUIService? _uiService;
    [NonSerialized] CancellationTokenSource? _cancellationTokenSource;
    [NonSerialized] CompositeDisposable? _disposables;
    [NonSerialized] RateUsUiViewModel? _rateUsUiViewModel;
    [NonSerialized] Action<CompleteLevelMessageData>? _onCompleteLevel;

    public RateUsCoreSystem() { }

    /// <summary>For code-made installers and tests; content files set the same fields.</summary>
    public RateUsCoreSystem(RateUsSettings? rateUsSettings, RateUsUIView? rateUsUiView)
    {
        _rateUsSettings = rateUsSettings;
        _rateUsUiView = rateUsUiView;
    }

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem, IProgressService progressService, IRateMeService rateMeService, IUIService uiService)
    {
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
        _progressService = progressService;
        _rateMeService = rateMeService;
        _uiService = uiService;
    }

    /// <summary>The one model of the run; none before the start and after the release.</summary>
    public RateUsUiViewModel? Model => _rateUsUiViewModel;

    CancellationToken Token => _cancellationTokenSource?.Token ?? CancellationToken.None;

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        _disposables = new CompositeDisposable();
        _cancellationTokenSource = new CancellationTokenSource();
        _rateUsUiViewModel = new RateUsUiViewModel();
        // Subscribed once for the run: subscribing at each opening would answer a press once per opening so far.
        _rateUsUiViewModel.FunGameCommand.Subscribe(_ => Accept()).AddTo(_disposables);
        _rateUsUiViewModel.BoringCommand.Subscribe(_ => Reject()).AddTo(_disposables);
        _onCompleteLevel ??= OnCompleteLevel;
        MessagesUtility.Subscribe(MessageType.CompleteLevel, _onCompleteLevel);
        return Task.CompletedTask;
    }

    protected override void OnRelease()
    {
        if (_onCompleteLevel is not null) MessagesUtility.Unsubscribe(MessageType.CompleteLevel, _onCompleteLevel);
        _uiService?.TryCloseViewAsync<RateUsUiViewModel>(Token, tryUseDefaultFadeOut: true, log: false).Forget();
        TokenSourceUtility.CancelAndDispose(ref _cancellationTokenSource);
        _disposables?.Dispose();
        _disposables = null;
        _rateUsUiViewModel = null;
    }

    void OnCompleteLevel(CompleteLevelMessageData message)
    {
        if (_rateUsSettings is not { DefaultNeedRateUs: true } settings || _levelExecutionCoreSystem is null || _progressService is null) return;
        int index = _levelExecutionCoreSystem.GetCurrentLevelIndex();
        if (_progressService.TryRateUsLevelIndex(index) || settings.Levels is null || !settings.Levels.Contains(index + 1)) return;
        _uiService?.OpenViewAsync(_rateUsUiView, _rateUsUiViewModel!, Token, tryUseFade: true, asPopup: false).Forget();
        _progressService.SetRateUsLevelIndex(index);
    }

    void Accept()
    {
        if (_rateUsSettings?.Levels is { } levels && _progressService is not null)
            foreach (int number in levels) _progressService.SetRateUsLevelIndex(number - 1);
        if (_rateMeService is not null) ReviewAsync(_rateMeService, Token).Forget();
        Close();
    }

    void Reject() => Close();

    void Close() => _uiService?.TryCloseViewAsync<RateUsUiViewModel>(Token, tryUseDefaultFadeOut: true, log: false).Forget();

    // The review's outcome changes nothing here; a failure is reported once and the game goes on.
    static async Task ReviewAsync(IRateMeService rateMeService, CancellationToken token)
    {
        try { await rateMeService.RateMeAsync(token); }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { }
        catch (Exception e) { Log.Error("Rate us: the store review failed: " + e.Message); }
    }
}
