/*
 * Drives a screen-space outline feature from game messages and one restartable delay.
 * Initialization looks the feature up in the renderer data; without it nothing is subscribed and
 * the system stays idle. A level start or an interaction reset restarts the delay, whose end turns
 * the outlines on, while an interaction or a completed level turns them off. These handlers all
 * pass through SetOutlinesMode, which also cancels the pending delay, so an old timer cannot light
 * the outlines later.
 */
using Engine;
using Quillfen.CoreSystems;
using Quillfen.Rendering;
using Quillfen.Services;
using Quillfen.Utility;
using VuvIrer.Messages;

namespace VuvIrer.CoreSystems;

public interface IHighlightingCoreSystem : ICoreSystem
{
    void OverrideSettings(ScreenSpaceOutlineSettings settings);
    void ResetSettings();
}

/// <summary>
/// Outlines what can be touched once the player has been idle for a moment after a level starts, and hides the
/// outlines again at the first interaction or when the level is completed.
/// </summary>
[Serializable]
public class HighlightingCoreSystem : Initializable, IHighlightingCoreSystem
{
    [SerializeField] RendererData? _renderPipelineAsset;
    [SerializeField] ScreenSpaceOutlineSettingsSO? _defaultOutlinesSettings;
    [SerializeField] float _delayAfterStartLevel = 1f;

    ScreenSpaceOutlines? _screenSpaceOutlines;
    CancellationTokenSource? _cancellationTokenSource;
    /// <summary>
    /// Kept in fields so that OnRelease passes Unsubscribe the same delegates Subscribe received; a
    /// lambda written again there would be a different delegate.
    /// </summary>
    readonly Action<InteractionMessageData> _onInteraction;
    readonly Action<StartLevelMessageData> _onStartLevel;
    readonly Action<CompleteLevelMessageData> _onCompleteLevel;
    readonly Action<ResetInteractionsMessageData> _onResetInteractions;
    readonly Action _switchOn;

    public HighlightingCoreSystem()
    {
        _onInteraction = _ => SetOutlinesMode(false);
        _onStartLevel = _ => StartIdleTimer();
        _onCompleteLevel = _ => SetOutlinesMode(false);
        _onResetInteractions = OnResetInteractions;
        _switchOn = () => SetOutlinesMode(true);
    }

    public HighlightingCoreSystem(RendererData? renderPipelineAsset, ScreenSpaceOutlineSettingsSO? defaultOutlinesSettings, float delayAfterStartLevel = 1f)
        : this()
    {
        // The chained parameterless constructor has already made the readonly handlers, so only
        // the settings are left to fill.
        _renderPipelineAsset = renderPipelineAsset;
        _defaultOutlinesSettings = defaultOutlinesSettings;
        _delayAfterStartLevel = delayAfterStartLevel;
    }

    /// <summary>The outline feature found at start, or none.</summary>
    public ScreenSpaceOutlines? Feature => _screenSpaceOutlines;

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        _screenSpaceOutlines = _renderPipelineAsset?.Find<ScreenSpaceOutlines>();
        if (_screenSpaceOutlines is null)
        {
            Log.Error("No ScreenSpaceOutlines renderer feature, can't highlight items");
            return Task.CompletedTask;
        }
        MessagesUtility.Subscribe(MessageType.Interaction, _onInteraction);
        MessagesUtility.Subscribe(MessageType.StartLevel, _onStartLevel);
        MessagesUtility.Subscribe(MessageType.CompleteLevel, _onCompleteLevel);
        MessagesUtility.Subscribe(MessageType.ResetInteractions, _onResetInteractions);
        ResetSettings();
        // Forced off whatever state the feature came with, so outlines wait for the first timer or
        // a reset that skips waiting.
        _screenSpaceOutlines.IsActive = false;
        _cancellationTokenSource = new CancellationTokenSource();
        return Task.CompletedTask;
    }

    protected override void OnRelease()
    {
        MessagesUtility.Unsubscribe(MessageType.Interaction, _onInteraction);
        MessagesUtility.Unsubscribe(MessageType.StartLevel, _onStartLevel);
        MessagesUtility.Unsubscribe(MessageType.CompleteLevel, _onCompleteLevel);
        MessagesUtility.Unsubscribe(MessageType.ResetInteractions, _onResetInteractions);
        // Also cancels a pending delay, which could otherwise switch the outlines on after
        // release.
        if (_screenSpaceOutlines is not null) SetOutlinesMode(false);
        base.OnRelease();
    }

    /// <summary>
    /// An override stays until ResetSettings or another override; no message handler here undoes
    /// it.
    /// </summary>
    public void OverrideSettings(ScreenSpaceOutlineSettings settings)
    {
        if (settings is null) { Log.Error("[OverrideSettings] Null outline settings"); return; }
        _screenSpaceOutlines?.UpdateOutlineSettings(settings);
    }

    public void ResetSettings()
    {
        if (_screenSpaceOutlines is null) return;
        var defaults = _defaultOutlinesSettings?.OutlineSettings;
        if (defaults is null) { Log.Error("No default outline settings"); return; }
        _screenSpaceOutlines.UpdateOutlineSettings(defaults);
    }

    void OnResetInteractions(ResetInteractionsMessageData data)
    {
        // Null data compares as not true and so takes the timer branch.
        if (data?.SkipWaiting == true) SetOutlinesMode(true);
        else StartIdleTimer();
    }

    void StartIdleTimer()
    {
        // Must come before the new source is made, because it cancels whatever source the field
        // holds. With a delay of 1 s, a level start at 0 s and a reset at 0.6 s show the outlines
        // at 1.6 s, not at 1 s.
        SetOutlinesMode(false);
        _cancellationTokenSource = new CancellationTokenSource();
        AsyncTaskUtility.ExecuteAfterSeconds(_delayAfterStartLevel, _switchOn, _cancellationTokenSource.Token).Forget();
    }

    void SetOutlinesMode(bool mode)
    {
        // Done for both modes: switching on early must drop the waiting timer too. When the timer
        // itself calls this, its delay is already over.
        TokenSourceUtility.CancelAndDispose(ref _cancellationTokenSource);
        if (_screenSpaceOutlines is not null && _screenSpaceOutlines.IsActive != mode) _screenSpaceOutlines.IsActive = mode;
    }
}
