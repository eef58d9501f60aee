using Engine;
using Engine.DI;

namespace VuvIrer.Level;

/// <summary>The core scene's fixed objects that the level loop and level data use.</summary>
public interface ICoreSceneReferences
{
    /// <summary>The core scene's main directional light; may be missing.</summary>
    Light? Light { get; }

    /// <summary>Where level views are instantiated.</summary>
    Transform? LevelsParent { get; }
}

public class CoreSceneReferences : Behaviour, ICoreSceneReferences
{
    [SerializeField] Light? _light = null;
    [SerializeField] Transform? _levelsParent = null;

    public Light? Light => _light;
    public Transform? LevelsParent => _levelsParent;

    /// <summary>Wires the references in code (code-made scenes and tests).</summary>
    public void Setup(Light? light, Transform? levelsParent)
    {
        _light = light;
        _levelsParent = levelsParent;
    }
}

/// <summary>Binds the core scene's references for injection.</summary>
public class CoreSceneInstaller : InstallerBehaviour
{
    [SerializeField] CoreSceneReferences? _coreSceneReferences = null;

    public override void InstallBindings()
    {
        if (_coreSceneReferences is null)
        {
            Log.Error($"{nameof(CoreSceneInstaller)} on '{Name}' has no {nameof(CoreSceneReferences)}");
            return;
        }
        Container.Bind<ICoreSceneReferences>().FromInstance(_coreSceneReferences);
    }
}

/// <summary>Shows the level background: makes its material the scene's background while the object lives.</summary>
public class SceneBackground : Behaviour
{
    [SerializeField] Material? _material = null;

    public Material? Material => _material;

    public override void Awake()
    {
        if (_material is not null) RenderSettings.BackgroundMaterial = _material;
    }

    public override void OnDestroy()
    {
        if (RenderSettings.BackgroundMaterial == _material) RenderSettings.BackgroundMaterial = null;
    }
}
