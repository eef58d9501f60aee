/*
 * Checks what installing services and core systems does before anything is started: which
 * interfaces an item is bound under, in which container, what rank it gets, and how duplicates,
 * empty slots and already initialized items are treated. FrameworkSetup.Create performs the
 * installation from the given lists, and the tests then query the application or scene container
 * and the runtime lists.
 */
using Engine;
using Engine.DI;
using Quillfen.CoreSystems;
using Quillfen.Services;

namespace Library.Tests.Framework;

public sealed class InstallerTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public interface IFirstService : IService { }
    public interface ISecondService : IService { }
    public interface IFirstSystem : ICoreSystem { }
    /// <summary>
    /// Implements two service interfaces and a core system interface at once, so the tests can see
    /// which of them are bound for each way of installing it.
    /// </summary>
    sealed class TwoFaced : Initializable, IFirstService, ISecondService, IFirstSystem { }

    [Fact]
    public void Services_are_bound_under_every_service_interface_and_never_under_the_markers()
    {
        var service = new TwoFaced();
        var setup = FrameworkSetup.Create(unordered: new IService[] { service });
        var di = setup.App.Container;
        Assert.Same(service, di.Resolve<IFirstService>());
        Assert.Same(service, di.Resolve<ISecondService>());
        Assert.Null(di.ResolveOptional<IService>());
        Assert.Null(di.ResolveOptional<IInitializable>());
        // Installed as a service, the object isn't bound under its core system interface, even
        // though it implements it.
        Assert.Null(di.ResolveOptional<IFirstSystem>());
        Assert.Equal(new IService[] { service }, setup.Services.RuntimeList);
    }

    [Fact]
    public void Core_systems_are_bound_in_the_scene_context_and_keep_no_rank()
    {
        var system = new TwoFaced();
        // The same instance is listed twice, yet it must appear once in the runtime list.
        var setup = FrameworkSetup.Create(systems: new ICoreSystem[] { system, system });
        Assert.Same(system, setup.CoreScene!.Container.Resolve<IFirstSystem>());
        Assert.Null(setup.App.Container.ResolveOptional<IFirstSystem>());
        Assert.Equal(-1, ((IInitializable)system).Order);
        Assert.Single(setup.CoreSystems.RuntimeList);
    }

    [Fact]
    public void A_service_listed_twice_runs_once_and_an_initialized_one_is_released_when_configured()
    {
        var log = new ProbeLog();
        var probe = new Probe("p", log);
        ((IInitializable)probe).InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        var setup = FrameworkSetup.Create(new IService[] { probe }, new IService[] { probe });
        Assert.Equal(1, probe.Releases);
        // The probe is in both the ordered and the unordered list. It ends up unranked, not with
        // the rank 0 of its ordered slot.
        Assert.Equal(-1, probe.Rank);
        Assert.Single(setup.Services.RuntimeList);
        Assert.Same(probe, setup.App.Container.Resolve<IProbeService>());
    }

    [Fact]
    public void An_empty_slot_in_an_installer_is_reported_and_skipped()
    {
        var log = new ProbeLog();
        var probe = new Probe("p", log);
        var setup = FrameworkSetup.Create(new IService[] { null!, probe });
        Assert.True(_host.LogSink.Contains("_orderedServices[0] is empty"));
        // The rank is the slot index, and the empty slot 0 still counts, so the probe in slot 1
        // gets rank 1 rather than 0.
        Assert.Equal(1, probe.Rank);
        Assert.Single(setup.Services.RuntimeList);
    }
}
