using Engine.DI;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;

namespace VuvIrer.LevelsModules;

/// <summary>Starts and stops a condition inside its composite.</summary>
public static partial class LevelConditionsExtensions
{
    /// <summary>
    /// Inject, resolve its providers (from the container and the running level), initialize, then subscribe the
    /// callback to the value the condition holds now.
    /// </summary>
    public static void Initialize(this ILevelCondition self, DiContainer diContainer, Action<bool> onSetFulfilled,
        ComponentsProvidersContainer? providersContainer, LevelExecutionData? executionData)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(diContainer);
        ArgumentNullException.ThrowIfNull(onSetFulfilled);
        diContainer.Inject(self);
        if (self is IProvidersDependency dependency) dependency.Initialize(providersContainer, executionData);
        if (self is ILevelInitializable initializable) initializable.Initialize();
        self.Fulfilled.OnSet += onSetFulfilled;
    }

    /// <summary>
    /// Release step, providers' release, then a last false: the composite's subscriber stays and hears it, so its
    /// flag is cleared.
    /// </summary>
    public static void Release(this ILevelCondition self)
    {
        ArgumentNullException.ThrowIfNull(self);
        try
        {
            if (self is ILevelReleasable releasable) releasable.Release();
            if (self is IProvidersDependency dependency) dependency.Release();
        }
        finally
        {
            self.Fulfilled?.Set(false);
        }
    }
}
