using Engine;
using Quillfen.Utility;
using VuvIrer.LevelsModules;

namespace VuvIrer.Level;

/// <summary>
/// Root component of a level's template: the level's own module list, its id-to-view providers container, its named
/// level references and its camera. Each instantiation carries fresh copies of all of them.
/// </summary>
public partial class LevelView : Behaviour, ILevelModulesContainer
{
    const string CameraKey = "camera";

    [SerializeField] Camera? _camera = null;
    [SerializeReference] ILevelModule?[] _levelModules = Array.Empty<ILevelModule?>();
    [SerializeField] SerializableReferencesDictionary<string, ILevelReference?> _levelReferences = new();
    [SerializeField] ComponentsProvidersContainer _componentsProvidersContainer = new();

    Camera? _cameraFromRefs;

    public virtual ILevelModule?[] LevelModules => _levelModules;

    public ComponentsProvidersContainer ProvidersContainer => _componentsProvidersContainer;

    /// <summary>The directly set camera, else the camera referenced under "camera" (found once, then cached).</summary>
    public Camera? Camera => GetRef(CameraKey, ref _cameraFromRefs, _camera);

    public bool TryGetCamera(out Camera? camera)
    {
        camera = Camera;
        return camera.IsAlive();
    }
}
