/*
 * Runs a composite condition in two phases: Initialize schedules Arm after the delay, and Arm
 * starts the inner conditions with one shared callback. An inner signal lands in OnSetFulfilled,
 * which rechecks the whole list instead of relying on the value it is given, then sets Fulfilled
 * and releases the inner conditions. The _armed flag, shared by these steps, decides whether inner
 * signals count.
 */
using Engine;
using Quillfen.Utility;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>
/// Arms its inner conditions a delay after it starts and is fulfilled once all of them are; signals before the
/// arming are not heard.
/// </summary>
[Serializable]
public class DelayedCondition : ILevelCondition, ILevelInitializable, ILevelReleasable, ILevelConditionsContainer
{
    [SerializeReference] ILevelCondition[] _conditions = Array.Empty<ILevelCondition>();
    [SerializeField] float _delay = 0.2f;

    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] ReactiveValue<bool> _fulfilled = new(false);
    [NonSerialized] float _startTime;
    [NonSerialized] Action<bool>? _innerHandler;
    [NonSerialized] Action? _armHandler;
    [NonSerialized] bool _armed;

    public DelayedCondition() { }

    public DelayedCondition(float delay, params ILevelCondition[] conditions)
    {
        _delay = delay;
        _conditions = conditions ?? Array.Empty<ILevelCondition>();
    }

    public ILevelCondition[] Conditions => _conditions;
    public ReactiveValue<bool> Fulfilled => _fulfilled;

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

    public void Initialize()
    {
        _conditions ??= Array.Empty<ILevelCondition>();
        _fulfilled = new ReactiveValue<bool>(false);
        _armed = false;
        // The wait is tied to the running level's token; with no level it gets
        // CancellationToken.None, which cannot be cancelled.
        var token = _levelExecutionCoreSystem?.ExecutionData.CurrentValue?.CancellationTokenSource?.Token ?? CancellationToken.None;
        AsyncTaskUtility.ExecuteAfterSeconds(_delay, _armHandler ??= Arm, token).Forget();
        _startTime = Time.TimeSinceStart;
    }

    public void Release()
    {
        if (!_armed) return;
        // Cleared before the loop, because releasing an inner condition sets its Fulfilled to
        // false and so calls OnSetFulfilled while the loop is still running.
        _armed = false;
        for (int i = 0; i < _conditions.Length; i++)
        {
            var condition = _conditions[i];
            if (condition is null) continue;
            try { condition.Release(); }
            catch (Exception e) { Log.Exception(e, $"Error releasing inner condition {i} ({condition.GetType().Name}) of a delayed condition"); }
        }
    }

    void Arm()
    {
        var executionData = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
        // With no level running there is no data to start the inner conditions with, so nothing is
        // armed.
        if (executionData is null) return;
        var data = executionData.ModulesInitializationData;
        _innerHandler ??= OnSetFulfilled;
        // Set before the loop, so a signal from an inner condition already started is not ignored
        // while later ones are still starting.
        _armed = true;
        for (int i = 0; i < _conditions.Length; i++)
        {
            var condition = _conditions[i];
            if (condition is null) continue;
            try { condition.Initialize(data, _innerHandler); }
            catch (Exception e) { Log.Exception(e, $"Error initializing inner condition {i} ({condition.GetType().Name}) of a delayed condition"); }
        }
    }

    void OnSetFulfilled(bool value)
    {
        // A released inner condition's last false reaches here too; it must not re-arm anything.
        if (!_armed) return;
        bool all = AllInnerFulfilled();
        // Accept a completion heard after the arming, which is the only time the inner conditions listen.
        bool inTime = Time.TimeSinceStart >= _startTime + _delay - 1e-4f;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "_conditions.All(condition => condition.Fulfilled.Value) {0}, _startTime + _delay >= Time.time {1}", all, inTime));
        if (!all) return;
        if (inTime)
        {
            _fulfilled.Set(true);
            // Released after the signal; the inner conditions' closing false values find _armed
            // cleared, so Fulfilled stays true.
            Release();
            return;
        }
        // Reached when all are fulfilled but the time check fails, for example at 10.1 s after a
        // start at 10 s with a delay of 0.2 s: the inner conditions are restarted and must be met
        // again.
        Release();
        Arm();
    }

    bool AllInnerFulfilled()
    {
        // An empty slot counts as met, a missing Fulfilled value as unmet. The check runs only on
        // an inner signal, so an empty list never gets this far.
        for (int i = 0; i < _conditions.Length; i++)
            if (_conditions[i] is { } c && (c.Fulfilled is null || !c.Fulfilled.Value)) return false;
        return true;
    }
}
