using Engine;
using Engine.DI;
using Quillfen.Services;

namespace Quillfen.CoreSystems;

/// <summary>Marker of the core scene's systems: an interface deriving from it makes its implementer a core system bound under it.</summary>
public interface ICoreSystem : IInitializable { }

/// <summary>The container of the core scene's systems; they all start together.</summary>
public sealed class CoreSystemsContainer : InitializablesContainer<ICoreSystem>
{
    public CoreSystemsContainer(DiContainer diContainer) : base(diContainer) { }
}

/// <summary>Installer component of the core scene's context: binds every listed system under its core-system interfaces.</summary>
public sealed class CoreSystemsInstaller : InstallerBehaviour
{
    [SerializeReference] internal ICoreSystem[] _systems = Array.Empty<ICoreSystem>();
    CoreSystemsContainer? _coreSystemsContainer;

    public override void InstallBindings()
    {
        _coreSystemsContainer = new CoreSystemsContainer(Container);
        Container.Bind<CoreSystemsContainer>().FromInstance(_coreSystemsContainer);
        for (int i = 0; i < _systems.Length; i++)
        {
            var system = _systems[i];
            if (system is null)
            {
                Log.Error($"{nameof(CoreSystemsInstaller)} on '{Name}': _systems[{i}] is empty");
                continue;
            }
            Container.BindInterfacesDerivedFrom<ICoreSystem>(system);
            _coreSystemsContainer.AddToRuntimeList(system);
        }
    }
}
