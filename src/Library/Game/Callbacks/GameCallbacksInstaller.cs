using Engine;
using Engine.DI;
using Quillfen.Game;

namespace QuillfenLibrary.Game;

/// <summary>Installer component of the application context: the shared ticks container and the quit-event source.</summary>
public sealed class GameCallbacksInstaller : InstallerBehaviour
{
    public override void InstallBindings()
    {
        Container.Bind<ITicksContainer>().FromInstance(new TicksContainer());
        var go = new GameObject(nameof(ApplicationCallbacks));
        var callbacks = go.AddComponent<ApplicationCallbacks>();
        DontDestroyOnLoad(go);
        Container.Bind<IGameEventsContainer>().FromInstance(callbacks);
    }
}
