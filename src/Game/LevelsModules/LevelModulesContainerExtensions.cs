using Engine;
using Engine.DI;
using Quillfen.Game;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;

namespace VuvIrer.LevelsModules;

/// <summary>
/// Starts and stops a module list in list order. One failing record is logged and the others still start and stop,
/// so a single broken module cannot leave the rest of a level dead or ticking after its end.
/// </summary>
public static class LevelModulesContainerExtensions
{
    /// <summary>Per module, all before the next: inject, resolve its providers, initialize, register its ticks.</summary>
    public static void InitializeModules(this ILevelModulesContainer self, DiContainer diContainer,
        ComponentsProvidersContainer providersContainer, ITicksContainer ticksContainer)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(diContainer);
        ArgumentNullException.ThrowIfNull(providersContainer);
        ArgumentNullException.ThrowIfNull(ticksContainer);
        var modules = self.LevelModules;
        if (modules is null) return;
        for (int i = 0; i < modules.Length; i++)
        {
            var module = modules[i];
            if (module is null)
            {
                Log.Warning($"Level module {i} of {Describe(self)} is empty and was skipped");
                continue;
            }
            try
            {
                diContainer.Inject(module);
                if (module is IProvidersDependency dependency) dependency.Initialize(providersContainer, null);
                module.Initialize();
                ticksContainer.TryAddTicks(module);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Error initializing level module {i} ({module.GetType().Name}) of {Describe(self)}");
            }
        }
    }

    /// <summary>Per module: release it, release its providers, unregister its ticks (also after a failed step).</summary>
    public static void ReleaseModules(this ILevelModulesContainer self, ITicksContainer ticksContainer)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(ticksContainer);
        var modules = self.LevelModules;
        if (modules is null) return;
        for (int i = 0; i < modules.Length; i++)
        {
            var module = modules[i];
            if (module is null) continue;
            try { module.Release(); }
            catch (Exception e) { Log.Exception(e, $"Error releasing level module {i} ({module.GetType().Name}) of {Describe(self)}"); }
            try
            {
                if (module is IProvidersDependency dependency) dependency.Release();
            }
            catch (Exception e) { Log.Exception(e, $"Error releasing the providers of level module {i} ({module.GetType().Name}) of {Describe(self)}"); }
            // A released record must never tick again, whatever its release did.
            ticksContainer.TryRemoveTicks(module);
        }
    }

    static string Describe(ILevelModulesContainer container) =>
        container is EngineObject named ? named.Name : container.GetType().Name;
}
