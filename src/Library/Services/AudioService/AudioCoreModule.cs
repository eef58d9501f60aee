/*
 * Subscribes a caller-supplied callback to the level-start event on Initialize and drops it on
 * release; without a notifier it stays idle.
 */
using Game.Game;
using Quillfen.CoreSystems;

namespace Quillfen.Services;

/// <summary>The audio service's part for the core scene: stops every sound whenever a level starts.</summary>
public sealed class AudioCoreModule : Initializable, ICoreSystem
{
    readonly Action? _stopSoundsCallback;
    readonly ILevelStartNotifier? _levelStart;
    bool _subscribed;

    public AudioCoreModule(Action? stopSoundsCallback, ILevelStartNotifier? levelStart = null)
    {
        _stopSoundsCallback = stopSoundsCallback;
        _levelStart = levelStart;
    }

    public void Initialize()
    {
        // A repeated call must not add the handler twice: one level start would then run the
        // callback twice, and release would remove one subscription.
        if (_levelStart is null || _subscribed) return;
        _levelStart.OnLevelStart += OnStartLevel;
        _subscribed = true;
    }

    /// <summary>The level-start handler.</summary>
    public void OnStartLevel() => _stopSoundsCallback?.Invoke();

    protected override void OnRelease()
    {
        if (_levelStart is not null && _subscribed) _levelStart.OnLevelStart -= OnStartLevel;
        _subscribed = false;
    }
}
