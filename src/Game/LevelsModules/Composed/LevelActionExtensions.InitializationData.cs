using VuvIrer.CoreSystems;
using VuvIrer.LevelsModules.ComponentsProviders;

namespace VuvIrer.LevelsModules;

// The forms composites use: everything from the running level's initialization data.
public static partial class LevelActionExtensions
{
    public static void Initialize(this ILevelAction self, ModulesInitializationData data) =>
        self.Initialize(data.DiContainer, data.ProvidersContainer, data.TicksContainer);

    /// <summary>Releases the action's providers first, then its own release step and ticks.</summary>
    public static void Release(this ILevelAction self, ModulesInitializationData data)
    {
        ArgumentNullException.ThrowIfNull(self);
        try
        {
            if (self is IProvidersDependency dependency) dependency.Release();
        }
        finally
        {
            self.Release(data.TicksContainer);
        }
    }
}

public static partial class LevelConditionsExtensions
{
    public static void Initialize(this ILevelCondition self, ModulesInitializationData data, Action<bool> onSetFulfilled) =>
        self.Initialize(data.DiContainer, onSetFulfilled, data.ProvidersContainer, data.LevelExecutionData);
}
