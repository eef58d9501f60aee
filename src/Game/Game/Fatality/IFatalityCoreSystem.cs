using Engine;
using Quillfen.CoreSystems;
using Quillfen.Services;

namespace VuvIrer.CoreSystems;

/// <summary>The finishing-move cut-scene after some won levels; the level loop changes the level once it ends.</summary>
public interface IFatalityCoreSystem : ICoreSystem
{
    event Action? OnStartFatalityPreview;
    event Action? OnStartFatalitySelected;
    event Action? OnEndFatality;

    /// <summary>Whether a fatality plays after the level with this 1-based number.</summary>
    bool CheckNeedFatality(int currentLevel);

    void StartFatality();
}

/// <summary>
/// Stands in for the fatality until it exists: no level asks for one, and a start ends at once so the level loop
/// never waits for it.
/// </summary>
[Serializable]
public class NoFatalityCoreSystem : Initializable, IFatalityCoreSystem
{
    public event Action? OnStartFatalityPreview { add { } remove { } }
    public event Action? OnStartFatalitySelected { add { } remove { } }
    public event Action? OnEndFatality;

    public bool CheckNeedFatality(int currentLevel) => false;

    public void StartFatality()
    {
        Log.Warning($"{nameof(NoFatalityCoreSystem)}: there is no fatality yet; it ends at once");
        OnEndFatality?.Invoke();
    }
}
