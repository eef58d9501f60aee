using VuvIrer.Level;

namespace VuvIrer.CoreSystems;

/// <summary>How a level ended; the level loop raises only Win and Retry.</summary>
public enum LevelEndReason
{
    Win = 0,
    Quit = 1,
    Lose = 2,
    Retry = 3,
}

// The level loop's own operations. The defaults do nothing so that stand-ins which only publish a running level
// (tests of contacts, references and records) keep compiling; the level execution core system implements them all.
public partial interface ILevelExecutionCoreSystem
{
    /// <summary>Raised with the running level once it is built, initialized and announced.</summary>
    event Action<LevelExecutionData>? OnLevelStarted { add { } remove { } }

    event Action<LevelEndReason>? OnLevelCompleted { add { } remove { } }

    /// <summary>Raised with the new number of completed passes through the level list.</summary>
    event Action<int>? OnCycleCompleted { add { } remove { } }

    /// <summary>Builds and starts the level at that index of the play order (level 0 when out of range).</summary>
    void StartLevel(int levelIndex) { }

    /// <summary>Every level in play order; a new array on every read.</summary>
    LevelSettings[] Levels => Array.Empty<LevelSettings>();

    /// <summary>Rebuilds the running level unless every ragdoll of it is already down.</summary>
    void RestartLevel() { }

    /// <summary>The play-order index of the running (or last started) level; 0 when unknown.</summary>
    int GetCurrentLevelIndex() => 0;
}
