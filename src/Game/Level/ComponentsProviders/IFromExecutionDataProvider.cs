using VuvIrer.CoreSystems;

namespace VuvIrer.Level;

/// <summary>A provider resolved from the running level; declared for conditions, which receive the running level.</summary>
public interface IFromExecutionDataProvider : IComponentsProvider
{
    void Initialize(LevelExecutionData executionData);
}
