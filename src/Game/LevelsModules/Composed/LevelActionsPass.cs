using Engine;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>
/// A composite's action list, started, run and stopped in list order. Empty slots are skipped; one failing action is
/// logged under its index and owner, and the rest of the pass still runs.
/// </summary>
internal static class LevelActionsPass
{
    public static void Initialize(ILevelAction[] actions, ModulesInitializationData data, string owner)
    {
        for (int i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            if (action is null) continue;
            try { action.Initialize(data); }
            catch (Exception e) { Log.Exception(e, $"Error initializing action {i} ({action.GetType().Name}) of {owner}"); }
        }
    }

    public static void Release(ILevelAction[] actions, ModulesInitializationData data, string owner)
    {
        for (int i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            if (action is null) continue;
            try { action.Release(data); }
            catch (Exception e) { Log.Exception(e, $"Error releasing action {i} ({action.GetType().Name}) of {owner}"); }
        }
    }

    /// <summary>Each action gets the level running at its turn; the pass ends when no level runs any more.</summary>
    public static void Invoke(ILevelAction[] actions, ILevelExecutionCoreSystem? levelExecutionCoreSystem, string owner)
    {
        for (int i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            if (action is null) continue;
            var executionData = levelExecutionCoreSystem?.ExecutionData.CurrentValue;
            if (executionData is null) return;
            try { action.Invoke(executionData); }
            catch (Exception e) { Log.Exception(e, $"Error invoking action {i} ({action.GetType().Name}) of {owner}"); }
        }
    }
}
