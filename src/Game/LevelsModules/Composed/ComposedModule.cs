using Engine;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>
/// The generic level module: invokes all its actions, in order, whenever all its conditions are fulfilled (tested
/// once after initialization and again on every set of any condition).
/// </summary>
[Serializable]
public class ComposedModule : ILevelModule, ILevelActionsContainer, ILevelConditionsContainer
{
    [SerializeReference] ILevelCondition[] _conditions = Array.Empty<ILevelCondition>();
    [SerializeReference] ILevelAction[] _actions = Array.Empty<ILevelAction>();

    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] bool[] _conditionsFulfilled = Array.Empty<bool>();

    public ComposedModule() { }

    public ComposedModule(ILevelCondition[] conditions, ILevelAction[] actions)
    {
        _conditions = conditions ?? Array.Empty<ILevelCondition>();
        _actions = actions ?? Array.Empty<ILevelAction>();
    }

    public ILevelAction[] Actions => _actions;
    public ILevelCondition[] Conditions => _conditions;

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

    public void Initialize()
    {
        _conditions ??= Array.Empty<ILevelCondition>();
        _actions ??= Array.Empty<ILevelAction>();
        _conditionsFulfilled = new bool[_conditions.Length];
        var executionData = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
        if (executionData is null)
        {
            Log.Error("ComposedModule started without a running level");
            return;
        }
        var data = executionData.ModulesInitializationData;
        for (int i = 0; i < _conditions.Length; i++)
        {
            var condition = _conditions[i];
            if (condition is null) continue;
            int index = i;
            try
            {
                condition.Initialize(data.DiContainer, value => Fulfilled_OnSet(index, value), data.ProvidersContainer, data.LevelExecutionData);
                _conditionsFulfilled[i] = condition.Fulfilled.Value;
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Error initializing condition {i} ({condition.GetType().Name}) of a composed module");
            }
        }
        for (int i = 0; i < _actions.Length; i++)
        {
            var action = _actions[i];
            if (action is null) continue;
            try { action.Initialize(data.DiContainer, data.ProvidersContainer, data.TicksContainer); }
            catch (Exception e) { Log.Exception(e, $"Error initializing action {i} ({action.GetType().Name}) of a composed module"); }
        }
        if (AllFulfilled()) InvokeActions();
    }

    public void Release()
    {
        for (int i = 0; i < _conditions.Length; i++)
        {
            var condition = _conditions[i];
            if (condition is null) continue;
            try { condition.Release(); }
            catch (Exception e) { Log.Exception(e, $"Error releasing condition {i} ({condition.GetType().Name}) of a composed module"); }
        }
        var executionData = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
        if (executionData is null) return;
        var data = executionData.ModulesInitializationData;
        for (int i = 0; i < _actions.Length; i++)
        {
            var action = _actions[i];
            if (action is null) continue;
            try { action.Release(data); }
            catch (Exception e) { Log.Exception(e, $"Error releasing action {i} ({action.GetType().Name}) of a composed module"); }
        }
    }

    void Fulfilled_OnSet(int index, bool value)
    {
        // A condition of an earlier start may still hold this callback; its index can outlive a shorter array.
        if ((uint)index >= (uint)_conditionsFulfilled.Length) return;
        _conditionsFulfilled[index] = value;
        if (value && AllFulfilled()) InvokeActions();
    }

    bool AllFulfilled()
    {
        for (int i = 0; i < _conditionsFulfilled.Length; i++)
            if (!_conditionsFulfilled[i] && _conditions[i] is not null) return false;
        return true;
    }

    void InvokeActions()
    {
        for (int i = 0; i < _actions.Length; i++)
        {
            var action = _actions[i];
            if (action is null) continue;
            var executionData = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
            if (executionData is null) return;
            // One failing action must not keep the rest of the pass from running.
            try { action.Invoke(executionData); }
            catch (Exception e) { Log.Exception(e, $"Error invoking action {i} ({action.GetType().Name}) of a composed module"); }
        }
    }
}
