/*
 * Start-level and reset messages lead to TryStartLevelTutorial, which shows the hint at once or
 * after a delay. The first showing creates the model and opens the view; later ones only update
 * that model. One token source covers both the pending delay and the opening of the view, so a
 * single Cancel stops either. Interactions, dismemberment and level completion then advance or
 * hide the hint through the model.
 */
using Engine;
using Quillfen.CoreSystems;
using Quillfen.Services;
using Quillfen.Utility;
using VuvIrer.Level;
using VuvIrer.Messages;
using VuvIrer.UI;

namespace VuvIrer.CoreSystems;

public interface ITutorialCoreSystem : ICoreSystem { }

/// <summary>
/// Shows the tutorial hand on levels that ask for it, a short while after the level starts or its interactions are
/// reset, and hides it when the player acts (a multi-tap hint advances instead and goes when a ragdoll is
/// dismembered) or the level completes. The view is opened once and then driven through its model.
/// </summary>
[Serializable]
public class TutorialCoreSystem : Initializable, ITutorialCoreSystem
{
    [SerializeField] internal TutorialUIView? _tutorialUIViewPrefab = null;
    [SerializeField] internal float _showTutorialDelay = 1f;
    [SerializeField] internal TutorialSettings? _tutorialSettings = null;

    [NonSerialized] TutorialUIViewModel? _tutorialUIViewModel;
    [NonSerialized] CancellationTokenSource? _cancellationTokenSource;
    [NonSerialized] IUIService? _uiService;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    /// <summary>
    /// True while the RagdollState message is subscribed; it keeps a second multi-tap hint from
    /// subscribing again and lets the unsubscribing run only when needed.
    /// </summary>
    [NonSerialized] bool _listensToRagdollState;
    [NonSerialized] Action<InteractionMessageData>? _onInteraction;
    [NonSerialized] Action<StartLevelMessageData>? _onStartLevel;
    [NonSerialized] Action<CompleteLevelMessageData>? _onCompleteLevel;
    [NonSerialized] Action<ResetInteractionsMessageData>? _onResetInteractions;
    [NonSerialized] Action<RagdollStateMessageData>? _onRagdollState;

    public TutorialCoreSystem() { }

    /// <summary>For code-made installers and tests; content files set the same fields.</summary>
    public TutorialCoreSystem(TutorialUIView? tutorialUIViewPrefab, TutorialSettings? tutorialSettings, float showTutorialDelay = 1f)
    {
        _tutorialUIViewPrefab = tutorialUIViewPrefab;
        _tutorialSettings = tutorialSettings;
        _showTutorialDelay = showTutorialDelay;
    }

    public void Construct(IUIService uiService, ILevelExecutionCoreSystem levelExecutionCoreSystem)
    {
        _uiService = uiService;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
    }

    /// <summary>The model the view shows; none before the first tutorial.</summary>
    public TutorialUIViewModel? Model => _tutorialUIViewModel;

    /// <summary>
    /// Judged by the model's data, not by the view: a model whose view is still opening and has no
    /// data yet counts as not shown.
    /// </summary>
    bool IsShown => _tutorialUIViewModel?.TutorialData is not null;

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        // The delegates are kept in fields so that release unsubscribes the very instances
        // subscribed here, and ??= reuses them if the system is initialized again.
        _onInteraction ??= OnInteraction;
        _onStartLevel ??= OnStartLevel;
        _onCompleteLevel ??= OnCompleteLevel;
        _onResetInteractions ??= OnResetInteractions;
        // Only created here; StartLevelTutorial subscribes it when a multi-tap level needs it.
        _onRagdollState ??= OnRagdollState;
        MessagesUtility.Subscribe(MessageType.Interaction, _onInteraction);
        MessagesUtility.Subscribe(MessageType.StartLevel, _onStartLevel);
        MessagesUtility.Subscribe(MessageType.CompleteLevel, _onCompleteLevel);
        MessagesUtility.Subscribe(MessageType.ResetInteractions, _onResetInteractions);
        return Task.CompletedTask;
    }

    protected override void OnRelease()
    {
        if (_onInteraction is not null) MessagesUtility.Unsubscribe(MessageType.Interaction, _onInteraction);
        if (_onStartLevel is not null) MessagesUtility.Unsubscribe(MessageType.StartLevel, _onStartLevel);
        if (_onCompleteLevel is not null) MessagesUtility.Unsubscribe(MessageType.CompleteLevel, _onCompleteLevel);
        if (_onResetInteractions is not null) MessagesUtility.Unsubscribe(MessageType.ResetInteractions, _onResetInteractions);
        StopListeningToRagdollState();
        // The hint is hidden while the model is still at hand. Dropping the model before
        // cancelling means that an opening still under way no longer finds its own model in the
        // field and shows nothing.
        _tutorialUIViewModel?.HideCurrentLevelTutorial();
        _tutorialUIViewModel = null;
        Cancel();
    }

    void Cancel() => TokenSourceUtility.CancelAndDispose(ref _cancellationTokenSource);

    void TryStartLevelTutorial(LevelExecutionData? levelExecutionData, bool skipWaiting)
    {
        if (levelExecutionData is null || _tutorialSettings is null || !_tutorialSettings.CheckNeedTutorial(levelExecutionData.LevelSettings)) return;
        // A hint still waiting from an earlier start or reset is dropped, so two delays never run
        // side by side.
        Cancel();
        if (skipWaiting)
        {
            StartTutorial(levelExecutionData);
            return;
        }
        _cancellationTokenSource = new CancellationTokenSource();
        // With the default delay of 1 second, an interaction after 0.4 seconds cancels this token
        // and the hint does not appear; without one, StartTutorial runs at 1 second.
        AsyncTaskUtility.ExecuteAfterSeconds(_showTutorialDelay, () => StartTutorial(levelExecutionData), _cancellationTokenSource.Token).Forget();
    }

    void StartTutorial(LevelExecutionData levelExecutionData)
    {
        // An existing model means the view was already opened or is being opened, so only the
        // level's data is passed on.
        if (_tutorialUIViewModel is not null)
        {
            StartLevelTutorial(levelExecutionData);
            return;
        }
        _tutorialUIViewModel = new TutorialUIViewModel();
        // The immediate path creates no source of its own, but opening the view needs a token that
        // a later Cancel can reach.
        if (_cancellationTokenSource is null)
        {
            Log.Info("Cancellation token null");
            _cancellationTokenSource = new CancellationTokenSource();
        }
        OpenAndShowAsync(_tutorialUIViewModel, levelExecutionData, _cancellationTokenSource.Token).Forget();
    }

    async Task OpenAndShowAsync(TutorialUIViewModel model, LevelExecutionData levelExecutionData, CancellationToken token)
    {
        try
        {
            // Thrown inside the try so that a missing service is handled like any other failed
            // opening.
            if (_uiService is null) throw new InvalidOperationException("no UI service");
            await _uiService.OpenViewAsync(_tutorialUIViewPrefab, model, token, tryUseFade: true, asPopup: false);
        }
        catch (Exception e)
        {
            // The hint stays hidden and the level plays on; a later tutorial tries to open the view again.
            if (e is not OperationCanceledException || !token.IsCancellationRequested) Log.Error("Error opening tutorial " + e.Message);
            // Cleared only if it is still this call's model; a release may have emptied the field,
            // and a later start may have put a new model there.
            if (ReferenceEquals(model, _tutorialUIViewModel)) _tutorialUIViewModel = null;
            return;
        }
        // A release while the view opened dropped the model: nothing is left to show.
        if (ReferenceEquals(model, _tutorialUIViewModel)) StartLevelTutorial(levelExecutionData);
    }

    void StartLevelTutorial(LevelExecutionData levelExecutionData)
    {
        // Only multi-tap hints outlast a tap, so only they need the dismemberment message to end
        // them.
        if (levelExecutionData.LevelSettings?.InteractionType == LevelInteractionType.Multitap && !_listensToRagdollState)
        {
            // The delegate is not null here, because initialization creates it before subscribing
            // to the messages that lead to this method.
            MessagesUtility.Subscribe(MessageType.RagdollState, _onRagdollState!);
            _listensToRagdollState = true;
        }
        _tutorialUIViewModel?.UpdateToLevel(levelExecutionData);
    }

    void StopListeningToRagdollState()
    {
        if (!_listensToRagdollState) return;
        MessagesUtility.Unsubscribe(MessageType.RagdollState, _onRagdollState!);
        _listensToRagdollState = false;
    }

    void OnStartLevel(StartLevelMessageData message) => TryStartLevelTutorial(message.LevelExecutionData, skipWaiting: false);

    void OnInteraction(InteractionMessageData message)
    {
        // Comes before the IsShown check because a player who acts during the delay must also stop
        // the hint that is still waiting.
        Cancel();
        if (!IsShown) return;
        if (_tutorialUIViewModel!.InteractionType == LevelInteractionType.Multitap) _tutorialUIViewModel.UpdateToTapInMultitap();
        else _tutorialUIViewModel.HideCurrentLevelTutorial();
    }

    void OnRagdollState(RagdollStateMessageData message)
    {
        // The message's ragdoll is not compared with the main one, so the dismemberment of any
        // ragdoll hides the hint.
        if (IsShown && _tutorialUIViewModel!.InteractionType == LevelInteractionType.Multitap && message.RagdollState == RagdollState.Dismembered)
            _tutorialUIViewModel.HideCurrentLevelTutorial();
    }

    void OnCompleteLevel(CompleteLevelMessageData message)
    {
        Cancel();
        // The next level may be of another type; a multi-tap level subscribes again when its hint
        // starts. The model is kept, so that hint reuses it.
        StopListeningToRagdollState();
        if (IsShown) _tutorialUIViewModel!.HideCurrentLevelTutorial();
    }

    /// <summary>
    /// Between levels the current value is null and TryStartLevelTutorial returns without doing
    /// anything.
    /// </summary>
    void OnResetInteractions(ResetInteractionsMessageData message) =>
        TryStartLevelTutorial(_levelExecutionCoreSystem?.ExecutionData.CurrentValue, message.SkipWaiting);
}
