/*
 * Invoke cancels a row still in progress and starts a new one under its own token; Release cancels
 * without starting another. The async loop finds the transforms by id in the level data, switches
 * one on, waits an equal share of the duration and sends the event after the last wait. A
 * cancelled row logs a warning and sends no event.
 */
using Engine;
using VuvIrer.CoreSystems;
using VuvIrer.Messages;

namespace VuvIrer.LevelsModules;

/// <summary>Switches a row of objects on one after another, evenly over a set time, then sends a level event.</summary>
[Serializable]
public class EnableObjectDuringTimeAction : ILevelAction, ILevelInitializable, ILevelReleasable
{
    [SerializeField] string _objectsArrayId = "";
    [SerializeField] float _duration;
    [SerializeField] string _eventKey = "";

    [NonSerialized] CancellationTokenSource? _cancellationTokenSource;

    public EnableObjectDuringTimeAction() { }

    public EnableObjectDuringTimeAction(string objectsArrayId, float duration, string eventKey)
    {
        _objectsArrayId = objectsArrayId;
        _duration = duration;
        _eventKey = eventKey;
    }

    public void Initialize() { }

    public void Invoke(LevelExecutionData executionData)
    {
        ArgumentNullException.ThrowIfNull(executionData);
        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource = new CancellationTokenSource();
        ApplyEnableObjectsWithInterval(executionData, _cancellationTokenSource.Token).Forget();
    }

    public void Release()
    {
        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource = null;
    }

    async Task ApplyEnableObjectsWithInterval(LevelExecutionData executionData, CancellationToken token)
    {
        // A missing or empty array ends the action without the event, and so does a duration that
        // is zero, negative or NaN.
        if (!executionData.TryGetLevelReferencesArray<Transform>(_objectsArrayId, out var objects) || objects is null
            || objects.Length == 0 || !(_duration > 0f)) return;
        // Four objects over 2 seconds give 0.5: they switch on at 0, 0.5, 1 and 1.5 seconds, and
        // the event follows at 2.
        float interval = _duration / objects.Length;
        try
        {
            foreach (var entry in objects)
            {
                token.ThrowIfCancellationRequested();
                // A destroyed entry is skipped but still takes its interval, so the others keep
                // their times.
                if (entry.IsAlive()) entry.GameObject.SetActive(true);
                await Wait.Seconds(interval, token);
            }
        }
        catch (OperationCanceledException)
        {
            Log.Warning("Enable objects action was canceled.");
            return;
        }
        OnEnableObjectsComplete();
    }

    void OnEnableObjectsComplete() => MessagesUtility.InvokeEvent(_eventKey);
}
