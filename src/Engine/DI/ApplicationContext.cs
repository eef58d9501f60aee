using System.Runtime.CompilerServices;

namespace Engine.DI;

/// <summary>
/// The application-wide context: created before the first scene, kept across scene loads, parent of every scene
/// context. Its container holds the world's one <see cref="TickableManager"/>. One per world.
/// </summary>
public sealed class ApplicationContext : Context
{
    static readonly ConditionalWeakTable<World, ApplicationContext> Instances = new();

    TickableManager? _tickableManager;

    /// <summary>The world's application context, or null before it was installed.</summary>
    public static ApplicationContext? Find(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Instances.TryGetValue(world, out var c) && !c.IsDestroyed ? c : null;
    }

    /// <summary>The current world's application context; throws when it has none.</summary>
    public static ApplicationContext Current =>
        Find(World.Current) ?? throw new InvalidOperationException("The application context has not been created");

    /// <summary>
    /// Creates the context on a new object kept across scene loads, not yet installed, so that its installers can be
    /// added before <see cref="Context.Install"/>.
    /// </summary>
    public static ApplicationContext Create(string name = "ApplicationContext")
    {
        var world = World.Current;
        if (Find(world) is not null) throw new InvalidOperationException("The application context already exists");
        var go = new GameObject(name);
        DontDestroyOnLoad(go);
        return go.AddComponent<ApplicationContext>();
    }

    /// <summary>The world's installed application context, created empty when there is none yet.</summary>
    public static ApplicationContext EnsureInstalled(World world)
    {
        var existing = Find(world);
        if (existing is not null)
        {
            existing.Install();
            return existing;
        }
        using (world.MakeCurrent())
        {
            var created = Create();
            created.Install();
            return created;
        }
    }

    public TickableManager TickableManager => _tickableManager ?? throw new InvalidOperationException("The application context is not installed yet");

    protected override DiContainer CreateContainer()
    {
        var world = GameObject.World;
        if (Find(world) is { } other && other != this)
            throw new InvalidOperationException($"The world already has an application context on '{other.Name}'");
        Instances.AddOrUpdate(world, this);
        var container = new DiContainer();
        _tickableManager = new TickableManager(world);
        container.Bind<TickableManager>().FromInstance(_tickableManager);
        return container;
    }

    protected override void OnInstalled() => Container.InjectGameObject(GameObject);

    internal override void OnComponentDestroyed()
    {
        _tickableManager?.Dispose();
        var world = GameObject.World;
        if (Instances.TryGetValue(world, out var c) && c == this) Instances.Remove(world);
    }
}
