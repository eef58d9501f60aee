namespace Engine.DI;

/// <summary>Something a context runs once to make its bindings.</summary>
public interface IInstaller
{
    void InstallBindings();
}

/// <summary>An installer that is a component, listed by the context that runs it.</summary>
public abstract class InstallerBehaviour : Behaviour, IInstaller
{
    DiContainer? _container;

    /// <summary>The container of the context that is installing (set before <see cref="InstallBindings"/>).</summary>
    public DiContainer Container
    {
        get => _container ?? throw new InvalidOperationException($"{GetType().Name} is not being installed by a context");
        internal set => _container = value;
    }

    public abstract void InstallBindings();
}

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
