using Engine.DI;
using Quillfen.Game;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;

namespace VuvIrer.LevelsModules;

/// <summary>Starts and stops an action inside its composite.</summary>
public static partial class LevelActionExtensions
{
    /// <summary>Inject, resolve its providers from the container only, initialize, register its ticks.</summary>
    public static void Initialize(this ILevelAction self, DiContainer diContainer,
        ComponentsProvidersContainer? providersContainer, ITicksContainer ticksContainer)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(diContainer);
        ArgumentNullException.ThrowIfNull(ticksContainer);
        diContainer.Inject(self);
        if (self is IProvidersDependency dependency) dependency.Initialize(providersContainer, null);
        if (self is ILevelInitializable initializable) initializable.Initialize();
        ticksContainer.TryAddTicks(self);
    }

    /// <summary>Release step and tick removal; the providers are left as they are.</summary>
    public static void Release(this ILevelAction self, ITicksContainer ticksContainer)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(ticksContainer);
        try
        {
            if (self is ILevelReleasable releasable) releasable.Release();
        }
        finally
        {
            // A released action must never tick again, whatever its release did.
            ticksContainer.TryRemoveTicks(self);
        }
    }
}
