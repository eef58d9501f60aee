namespace Engine.DI;

/// <summary>An installer that is a settings asset (a shared content object), listed by the context that runs it.</summary>
public abstract class SettingsInstaller : SettingsAsset, IInstaller
{
    DiContainer? _container;

    public DiContainer Container
    {
        get => _container ?? throw new InvalidOperationException($"{GetType().Name} is not being installed by a context");
        internal set => _container = value;
    }

    public abstract void InstallBindings();
}
