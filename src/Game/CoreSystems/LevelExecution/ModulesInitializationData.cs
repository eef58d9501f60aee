using Engine.DI;
using Quillfen.Game;
using VuvIrer.Level;

namespace VuvIrer.CoreSystems;

/// <summary>What composite level records need to start their nested actions and conditions; the running level fills it.</summary>
public readonly struct ModulesInitializationData
{
    public readonly DiContainer DiContainer;
    public readonly ITicksContainer TicksContainer;
    public readonly ComponentsProvidersContainer? ProvidersContainer;
    public readonly LevelExecutionData? LevelExecutionData;

    public ModulesInitializationData(DiContainer diContainer, ITicksContainer ticksContainer, ComponentsProvidersContainer? providersContainer, LevelExecutionData? levelExecutionData)
    {
        DiContainer = diContainer;
        TicksContainer = ticksContainer;
        ProvidersContainer = providersContainer;
        LevelExecutionData = levelExecutionData;
    }
}
