using Quillfen.Utility;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>
/// A one-shot operation of level data, run by a composite. What keeps running after it returns is stopped by its
/// release step or its cancel rule.
/// </summary>
public interface ILevelAction
{
    void Invoke(LevelExecutionData executionData);
}

/// <summary>Level data that becomes fulfilled when something happens; it signals by setting its value.</summary>
public interface ILevelCondition
{
    /// <summary>Every set notifies the composite, also one that does not change the value.</summary>
    ReactiveValue<bool> Fulfilled { get; }
}

public interface ILevelActionsContainer
{
    ILevelAction[] Actions { get; }
}

public interface ILevelConditionsContainer
{
    ILevelCondition[] Conditions { get; }
}
