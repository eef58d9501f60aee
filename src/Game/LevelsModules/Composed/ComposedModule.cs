/*
 * Ties a set of conditions to a list of actions for one running level. Initialize hands each
 * condition a callback carrying its index, and the callbacks keep one flag per condition in
 * _conditionsFulfilled. When a set to true leaves no flag open, the actions are invoked through
 * LevelActionsPass. Construct has to come first, because both Initialize and Release read the
 * running level from the core system.
 */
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
    const string Owner = "a composed module";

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
        // Fresh flags, all false and matching the conditions by index, so nothing fulfilled in an
        // earlier start counts in this one.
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
            // The lambda needs its own copy: a for variable is shared by all iterations, so with
            // two conditions both callbacks would later report index 2.
            int index = i;
            try
            {
                condition.Initialize(data, value => Fulfilled_OnSet(index, value));
                // Picks up a condition that is already fulfilled. If initialization throws, the
                // flag stays false unless the callback has set it, and holds the actions back.
                _conditionsFulfilled[i] = condition.Fulfilled.Value;
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Error initializing condition {i} ({condition.GetType().Name}) of {Owner}");
            }
        }
        LevelActionsPass.Initialize(_actions, data, Owner);
        // With no conditions, or only empty slots, this test passes and the actions run right at
        // the start.
        if (AllFulfilled()) InvokeActions();
    }

    public void Release()
    {
        for (int i = 0; i < _conditions.Length; i++)
        {
            var condition = _conditions[i];
            if (condition is null) continue;
            try { condition.Release(); }
            catch (Exception e) { Log.Exception(e, $"Error releasing condition {i} ({condition.GetType().Name}) of {Owner}"); }
        }
        var executionData = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
        // Conditions are released even without a running level; the actions' release needs its
        // initialization data and is skipped.
        if (executionData is null) return;
        LevelActionsPass.Release(_actions, executionData.ModulesInitializationData, Owner);
    }

    void Fulfilled_OnSet(int index, bool value)
    {
        // A condition of an earlier start may still hold this callback; its index can outlive a shorter array.
        if ((uint)index >= (uint)_conditionsFulfilled.Length) return;
        _conditionsFulfilled[index] = value;
        // A set to false is only stored. With flags true and false, setting the second to true
        // invokes the actions, and setting it to true again invokes them again.
        if (value && AllFulfilled()) InvokeActions();
    }

    bool AllFulfilled()
    {
        // An empty slot never gets its flag set, so it is passed over here instead of blocking the
        // module for good.
        for (int i = 0; i < _conditionsFulfilled.Length; i++)
            if (!_conditionsFulfilled[i] && _conditions[i] is not null) return false;
        return true;
    }

    void InvokeActions() => LevelActionsPass.Invoke(_actions, _levelExecutionCoreSystem, Owner);
}
