namespace Engine.DI;

/// <summary>
/// A component that owns a container and the installers that fill it. Installing happens once; each installer it
/// lists runs once, component installers first, then settings-asset installers, each in list order.
/// </summary>
public abstract class Context : Behaviour
{
    [SerializeField] List<InstallerBehaviour> _installers = new();
    [SerializeField] List<SettingsInstaller> _settingsInstallers = new();
    DiContainer? _container;

    public bool IsInstalled { get; private set; }

    /// <summary>The context's container; exists once <see cref="Install"/> ran.</summary>
    public DiContainer Container => _container ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' is not installed yet");

    public IReadOnlyList<InstallerBehaviour> Installers => _installers;
    public IReadOnlyList<SettingsInstaller> SettingsInstallers => _settingsInstallers;

    public void AddInstaller(InstallerBehaviour installer)
    {
        ArgumentNullException.ThrowIfNull(installer);
        ThrowIfInstalled();
        _installers.Add(installer);
    }

    public void AddInstaller(SettingsInstaller installer)
    {
        ArgumentNullException.ThrowIfNull(installer);
        ThrowIfInstalled();
        _settingsInstallers.Add(installer);
    }

    void ThrowIfInstalled()
    {
        if (IsInstalled) throw new InvalidOperationException($"{GetType().Name} on '{Name}' is already installed");
    }

    /// <summary>Creates the container and runs every installer once; later calls do nothing.</summary>
    public void Install()
    {
        if (IsInstalled) return;
        IsInstalled = true;
        _container = CreateContainer();
        var done = new HashSet<IInstaller>(ReferenceEqualityComparer.Instance);
        foreach (var installer in _installers.ToArray())
        {
            if (installer is null || installer.IsDestroyed || !done.Add(installer)) continue;
            installer.Container = _container;
            RunInstaller(installer);
        }
        foreach (var installer in _settingsInstallers.ToArray())
        {
            if (installer is null || installer.IsDestroyed || !done.Add(installer)) continue;
            installer.Container = _container;
            RunInstaller(installer);
        }
        OnInstalled();
    }

    void RunInstaller(IInstaller installer)
    {
        // One broken installer is reported and the others still install.
        try { installer.InstallBindings(); }
        catch (Exception e) { Log.Exception(e, $"{installer.GetType().Name}.InstallBindings in {GetType().Name} on '{Name}'"); }
    }

    protected abstract DiContainer CreateContainer();

    protected virtual void OnInstalled() { }
}
