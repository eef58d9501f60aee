using Engine;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>Resolves and releases the providers a record declares.</summary>
public static class ProvidersExtensions
{
    /// <summary>
    /// Resolves each provider against the container and/or the running level, then runs its own set-up step.
    /// A provider's failure reaches the caller.
    /// </summary>
    public static void Initialize(this IProvidersDependency self, ComponentsProvidersContainer? container, LevelExecutionData? executionData)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (container is null && executionData is null)
        {
            Log.Error("Cant initiliaze IProvidersDependency without ComponentsProvidersContainer or LevelExecutionData");
            return;
        }
        var providers = self.Providers;
        if (providers is null) return;
        foreach (var provider in providers)
        {
            if (container is not null && provider is IFromContainerProvider fromContainer) fromContainer.Initialize(container);
            if (executionData is not null && provider is IFromExecutionDataProvider fromData) fromData.Initialize(executionData);
            if (provider is ILevelInitializable initializable) initializable.Initialize();
        }
    }

    /// <summary>Runs the release step of each provider that has one; the others keep what they resolved.</summary>
    public static void Release(this IProvidersDependency self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var providers = self.Providers;
        if (providers is null) return;
        foreach (var provider in providers)
            if (provider is ILevelReleasable releasable) releasable.Release();
    }
}
