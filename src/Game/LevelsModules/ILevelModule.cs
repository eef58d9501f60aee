namespace VuvIrer.LevelsModules;

/// <summary>
/// A record of a level's module list: started when its level starts, stopped when it ends. It may also implement the
/// frame, physics-step or late-frame tick interfaces to be ticked while its level runs.
/// </summary>
public interface ILevelModule
{
    void Initialize();
    void Release();
}

/// <summary>Optional set-up step of actions, conditions and component providers.</summary>
public interface ILevelInitializable
{
    void Initialize();
}

/// <summary>Optional clean-up step of actions, conditions and component providers.</summary>
public interface ILevelReleasable
{
    void Release();
}

/// <summary>Holds an ordered module list (a level view or a level settings asset).</summary>
public interface ILevelModulesContainer
{
    /// <summary>The modules in designer order; an empty slot is null.</summary>
    ILevelModule?[] LevelModules { get; }
}
