using VuvIrer.Level;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>A record that reaches level objects through the provider objects in its fields.</summary>
public interface IProvidersDependency
{
    /// <summary>Its providers in field order, computed on each enumeration; an empty slot is null and is skipped.</summary>
    IEnumerable<IComponentsProvider?> Providers { get; }
}
