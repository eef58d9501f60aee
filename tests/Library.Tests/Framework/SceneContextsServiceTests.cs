/*
 * Checks the registry that maps an id to an installed scene context and raises an event at each
 * registration. The tests drive the service directly, then one runs it through a full setup to
 * show that a core system living in the scene container can be given a service from the
 * application container.
 */
using Engine;
using Engine.DI;
using Quillfen.Services;

namespace Library.Tests.Framework;

public sealed class SceneContextsServiceTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    static SceneContext NewContext(string name) => new GameObject(name).AddComponent<SceneContext>();

    [Fact]
    public void Registering_one_id_twice_raises_twice_and_keeps_the_second_context()
    {
        var service = new SceneContextsService();
        ((IInitializable)service).InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        var heard = new List<(string, SceneContext)>();
        service.OnSceneContextInstalled += (id, c) => heard.Add((id, c));
        var first = NewContext("first");
        var second = NewContext("second");

        service.AddInstalledSceneContext("Core", first);
        service.AddInstalledSceneContext("Core", second);

        // The second registration under "Core" raises its own event, while the dictionary keeps
        // one entry, now pointing to the second context.
        Assert.Equal(new[] { ("Core", first), ("Core", second) }, heard);
        Assert.Same(second, Assert.Single(service.SceneContexts).Value);
    }

    [Fact]
    public void Only_subscribers_present_at_a_registration_hear_it()
    {
        ISceneContextsService service = new SceneContextsService();
        var context = NewContext("core");
        service.AddInstalledSceneContext("Core", context);
        var heard = new List<string>();
        // Subscribing after the "Core" registration brings no replay. A late subscriber has to
        // look at SceneContexts for what is already there.
        service.OnSceneContextInstalled += (id, _) => heard.Add(id);
        Assert.Empty(heard);
        service.AddInstalledSceneContext("Menu", context);
        Assert.Equal(new[] { "Menu" }, heard);
    }

    [Fact]
    public void Start_and_release_empty_the_registry()
    {
        var service = new SceneContextsService();
        IInitializable i = service;
        // Registration works on a service that hasn't been started, but the entry is lost when the
        // start clears the registry.
        service.AddInstalledSceneContext("Core", NewContext("core"));
        i.InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        Assert.Empty(service.SceneContexts);
        service.AddInstalledSceneContext("Core", NewContext("core2"));
        i.Release();
        Assert.Empty(service.SceneContexts);
    }

    public sealed class ProbeConsumer : Initializable, IProbeSystem
    {
        /// <summary>
        /// Stays null until the container calls Construct, so the final check fails if injection
        /// was skipped.
        /// </summary>
        public ISceneContextsService? Contexts;
        public void Construct(ISceneContextsService contexts) => Contexts = contexts;
    }

    [Fact]
    public void A_core_system_is_injected_with_a_service_of_the_application_context()
    {
        var service = new SceneContextsService();
        var consumer = new ProbeConsumer();
        var setup = FrameworkSetup.Create(unordered: new IService[] { service }, systems: new Quillfen.CoreSystems.ICoreSystem[] { consumer });
        // Services go first, as the core system depends on one of them. Injection of the consumer
        // happens during the second start.
        _host.RunToEnd(setup.Services.InitializeAsync(CancellationToken.None));
        _host.RunToEnd(setup.CoreSystems.InitializeAsync(CancellationToken.None));
        Assert.Same(service, consumer.Contexts);
    }
}
