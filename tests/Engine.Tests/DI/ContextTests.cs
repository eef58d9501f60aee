/*
 * Tests how installers fill the containers of an application context and a scene context, and how
 * scene objects receive those bindings. The application container is the parent of the scene
 * container, so a scene component can ask for bindings from both. Installers are added first and
 * Install runs them, after which no more can be added. For a scene, the roots stay inactive until
 * PrepareScene has run, because activating them triggers Awake.
 */
using Engine.DI;

namespace Engine.Tests.DI;

public sealed class ContextTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public interface IFoo { }
    public interface IBar { }
    sealed class Foo : IFoo { }
    sealed class Bar : IBar { }

    sealed class BarInstaller : InstallerBehaviour
    {
        /// <summary>
        /// Counts runs, so a test can tell an installer run once from one run again.
        /// </summary>
        public int Runs;
        public override void InstallBindings()
        {
            Runs++;
            Container.Bind<IBar>().To<Bar>().AsSingle();
        }
    }

    sealed class FooAssetInstaller : SettingsInstaller
    {
        public int Runs;
        public override void InstallBindings()
        {
            Runs++;
            Container.Bind<IFoo>().To<Foo>().AsSingle();
        }
    }

    sealed class ThrowingInstaller : SettingsInstaller
    {
        public override void InstallBindings() => throw new InvalidOperationException("broken installer");
    }

    sealed class SceneProbe : Behaviour
    {
        public IFoo? Foo;
        public IBar? Bar;
        public bool InjectedBeforeAwake;
        /// <summary>
        /// Carries no attribute: the container finds this method by its name and supplies both
        /// arguments.
        /// </summary>
        public void Construct(IFoo foo, IBar bar) { Foo = foo; Bar = bar; }
        /// <summary>
        /// Records what was there at wake-up, since checking the fields after the test could not
        /// show the order.
        /// </summary>
        public override void Awake() => InjectedBeforeAwake = Foo is not null && Bar is not null;
    }

    static ApplicationContext CreateApplicationContext(SettingsInstaller installer)
    {
        var app = ApplicationContext.Create();
        app.AddInstaller(installer);
        app.Install();
        return app;
    }

    [Fact]
    public void Scene_component_receives_application_and_scene_bindings_in_Construct_before_Awake()
    {
        var app = CreateApplicationContext(new FooAssetInstaller());

        // The loader builds the scene with its roots inactive, prepares the context, then activates.
        var scene = _host.World.CreateScene("Level");
        _host.World.SetActiveScene(scene);
        var contextRoot = new GameObject("SceneContext");
        // Keeps the components added below from waking before the context is prepared.
        contextRoot.SetActive(false);
        var context = contextRoot.AddComponent<SceneContext>();
        context.AddInstaller(contextRoot.AddComponent<BarInstaller>());
        var objectRoot = new GameObject("Objects");
        objectRoot.SetActive(false);
        var probe = objectRoot.AddComponent<SceneProbe>();

        // Has to come before the activations: the probe's Awake runs inside
        // objectRoot.SetActive(true) and expects its fields to be filled.
        Assert.Same(context, SceneContext.PrepareScene(scene));
        contextRoot.SetActive(true);
        objectRoot.SetActive(true);

        Assert.True(probe.InjectedBeforeAwake);
        Assert.Same(app.Container.Resolve<IFoo>(), probe.Foo);
        Assert.Same(context.Container.Resolve<IBar>(), probe.Bar);
        Assert.Same(app.Container, context.Container.Parent);
        Assert.Same(context, scene.Context);
        // Lookup goes from child to parent only, so a scene binding stays invisible to the
        // application container.
        Assert.Null(app.Container.ResolveOptional<IBar>());
    }

    [Fact]
    public void Each_installer_installs_once_and_a_broken_one_is_logged_without_stopping_the_rest()
    {
        var asset = new FooAssetInstaller();
        var app = ApplicationContext.Create();
        // Added first, so the installers after it show that the failure is contained.
        app.AddInstaller(new ThrowingInstaller());
        app.AddInstaller(asset);
        app.AddInstaller(asset);
        var component = app.GameObject.AddComponent<BarInstaller>();
        // The component already sits on the context's own object and is now added by hand as well;
        // it must still run once.
        app.AddInstaller(component);
        app.Install();
        app.Install();
        Assert.Equal((1, 1), (asset.Runs, component.Runs));
        Assert.NotNull(app.Container.ResolveOptional<IFoo>());
        Assert.True(_host.LogSink.Contains("broken installer"));
        // The set of installers is closed once Install has run.
        Assert.Throws<InvalidOperationException>(() => app.AddInstaller(new FooAssetInstaller()));
    }

    [Fact]
    public void The_application_context_is_one_per_world_survives_scene_loads_and_holds_the_tick_dispatcher()
    {
        var app = CreateApplicationContext(new FooAssetInstaller());
        Assert.Same(app, ApplicationContext.Current);
        // An existing context is returned as it is, whereas a second Create is an error.
        Assert.Same(app, ApplicationContext.EnsureInstalled(_host.World));
        Assert.Throws<InvalidOperationException>(() => ApplicationContext.Create());
        Assert.True(app.GameObject.Scene.IsPersistent);
        Assert.Same(app.TickableManager, app.Container.Resolve<TickableManager>());

        EngineObject.DestroyImmediate(app.GameObject);
        Assert.Null(ApplicationContext.Find(_host.World));
        // Destroying the context must also take its tick dispatcher off the world, or the world
        // would go on ticking a dead context.
        Assert.Equal(0, _host.World.Ticks.Count);
    }

    /// <summary>
    /// Installing a scene context creates the missing application context, so the scene container
    /// always has a parent here and can reach a TickableManager.
    /// </summary>
    [Fact]
    public void A_scene_context_without_an_application_context_gets_an_empty_one_as_parent()
    {
        var go = new GameObject("SceneContext");
        var context = go.AddComponent<SceneContext>();
        context.Install();
        var app = ApplicationContext.Find(_host.World);
        Assert.NotNull(app);
        Assert.Same(app!.Container, context.Container.Parent);
        Assert.NotNull(context.Container.ResolveOptional<TickableManager>());
    }

    [Fact]
    public void A_scene_without_a_context_is_left_alone()
    {
        var scene = _host.World.CreateScene("Empty");
        Assert.Null(SceneContext.PrepareScene(scene));
        Assert.Null(scene.Context);
    }
}
