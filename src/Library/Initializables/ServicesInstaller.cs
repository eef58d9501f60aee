using Engine;
using Engine.DI;

namespace Quillfen.Services;

/// <summary>
/// Settings-asset installer of the application context: binds every listed service under its service interfaces
/// and hands it to the services container. A service's position in the ordered list is its start rank.
/// </summary>
public sealed class ServicesInstaller : SettingsInstaller
{
    [SerializeReference] internal IService[] _orderedServices = Array.Empty<IService>();
    [SerializeReference] internal IService[] _services = Array.Empty<IService>();
    ServicesContainer? _servicesContainer;

    public override void InstallBindings()
    {
        _servicesContainer = new ServicesContainer(Container);
        Container.Bind<ServicesContainer>().FromInstance(_servicesContainer);
        for (int i = 0; i < _orderedServices.Length; i++)
            if (IsPresent(_orderedServices[i], nameof(_orderedServices), i)) ConfigureService(_orderedServices[i], i);
        for (int i = 0; i < _services.Length; i++)
            if (IsPresent(_services[i], nameof(_services), i)) ConfigureService(_services[i], -1);
    }

    // An empty slot left in the asset is reported instead of breaking every service after it.
    bool IsPresent(IService? service, string list, int index)
    {
        if (service is not null) return true;
        Log.Error($"{nameof(ServicesInstaller)} '{Name}': {list}[{index}] is empty");
        return false;
    }

    public void ConfigureService(IService service, int order)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (_servicesContainer is null) throw new InvalidOperationException($"{nameof(ServicesInstaller)} is not installing");
        service.Order = order;
        if (service.Initialized) service.Release();
        Container.BindInterfacesDerivedFrom<IService>(service);
        _servicesContainer.AddToRuntimeList(service);
    }
}
