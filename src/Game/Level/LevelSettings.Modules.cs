using Engine;
using VuvIrer.LevelsModules;

namespace VuvIrer.Level;

/// <summary>
/// A level's settings asset. Its module list runs after the level view's; the records in it are the asset's own
/// objects, so every start of the level runs them again on the same objects.
/// </summary>
public partial class LevelSettings : SettingsAsset, ILevelModulesContainer
{
    [SerializeReference] ILevelModule?[] _levelModules = Array.Empty<ILevelModule?>();

    public ILevelModule?[] LevelModules => _levelModules;
}
