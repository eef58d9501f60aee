namespace Engine.DI;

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
