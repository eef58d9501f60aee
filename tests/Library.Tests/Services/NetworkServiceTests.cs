/*
 * Checks how the network service waits for a connection, with or without its popup, and how the
 * network state decides whether one exists. Tests control that state in two ways: a source that
 * reports reachability, and a forced value that takes precedence over it. A wait makes progress as
 * the host runs frames, so tests start it, step the host, change the network and step again.
 * Whether the popup is open is read from the UI service, which is started before any network
 * service is built on it.
 */
using Engine;
using Quillfen.Services;
using Quillfen.UI;

namespace Library.Tests.Services;

public sealed class NetworkServiceTests : IDisposable
{
    readonly ServiceTestHost _t = new();
    readonly UIService _ui;
    readonly NoInternetUIView _popupTemplate;

    public NetworkServiceTests()
    {
        var content = _t.Host.World.Content;
        _ui = new UIService(content.LoadTemplate("templates/ui/UICanvas"));
        _ui.Construct(new SceneContextsService());
        _t.Start(_ui);
        // The same object is excluded later when the scene is searched for leftover popups.
        _popupTemplate = content.LoadTemplate("templates/ui/NoInternetUIView")!.GetComponent<NoInternetUIView>()!;
    }

    public void Dispose() => _t.Dispose();

    NetworkState Network => _t.Host.World.Network;

    /// <summary>
    /// Only constructs the service; each test starts it or calls the wait itself.
    /// </summary>
    NetworkService NewService(bool waitInInitialize = true)
    {
        var service = new NetworkService(_popupTemplate, waitInInitialize);
        service.Construct(_ui);
        return service;
    }

    /// <summary>
    /// The view model exists in the UI service while the popup is open, so finding it is enough.
    /// </summary>
    bool PopupOpen => _ui.TryGetModel<NoInternetUIViewModel>(out _);

    [Fact]
    public void Online_the_start_completes_in_the_same_step_without_a_popup()
    {
        Network.Source = new FixedReachabilitySource(NetworkReachability.ReachableViaCarrierDataNetwork);
        var start = ((IInitializable)NewService()).InitializeAsync(CancellationToken.None);
        // No frame has been run, so the start finished synchronously.
        Assert.True(start.IsCompletedSuccessfully);
        Assert.False(PopupOpen);
    }

    [Fact]
    public void Forced_off_the_start_waits_behind_the_popup_and_ends_when_the_network_returns_closing_it()
    {
        Network.Forced = NetworkReachability.NotReachable;
        var service = NewService();
        var start = ((IInitializable)service).InitializeAsync(CancellationToken.None);
        _t.Host.RunFrames(60);
        Assert.False(start.IsCompleted);
        Assert.True(PopupOpen);
        Assert.False(service.HasConnection);

        // Stays -1 if the popup never closes, which cannot match the expected frame.
        long closeFrame = -1;
        _ui.OnBeforeCloseView += m => { if (m is NoInternetUIViewModel) closeFrame = _t.Host.Frame; };
        Network.Forced = NetworkReachability.ReachableViaLocalAreaNetwork;
        long onFrame = _t.Host.Frame;
        _t.Run(start);
        Assert.Equal(onFrame + 1, closeFrame); // noticed at the very next update step
        Assert.False(PopupOpen);
        var roots = new List<GameObject>();
        _t.Host.World.GetAllRootObjects(roots);
        // Looks through inactive objects too, so a popup that was merely hidden would be found.
        // Destroyed views are skipped, and so is the template, which was never opened.
        Assert.DoesNotContain(roots.SelectMany(r => r.GetComponentsInChildren<NoInternetUIView>(includeInactive: true)), v => !v.IsDestroyed && v != _popupTemplate);
    }

    [Fact]
    public void Cancelling_the_wait_ends_it_as_cancelled_and_closes_the_popup()
    {
        Network.Source = new FixedReachabilitySource(NetworkReachability.NotReachable);
        var service = NewService();
        using var cts = new CancellationTokenSource();
        var wait = service.WaitNetworkAsync(cts.Token, withUI: true);
        _t.Host.RunFrames(30);
        Assert.True(PopupOpen);
        cts.Cancel();
        // Gives the cancelled wait and the closing popup frames in which to finish.
        _t.Host.RunSeconds(1f);
        Assert.True(wait.IsCanceled);
        Assert.False(PopupOpen);
    }

    [Fact]
    public void Without_the_start_wait_or_the_template_nothing_blocks_or_opens()
    {
        Network.Forced = NetworkReachability.NotReachable;
        // With the start wait turned off, initialization completes at once even though the network
        // is unreachable.
        Assert.True(((IInitializable)NewService(waitInInitialize: false)).InitializeAsync(CancellationToken.None).IsCompletedSuccessfully);

        // Without a template the wait still runs; it logs the missing template and goes on without
        // a popup.
        var bare = new NetworkService(null);
        bare.Construct(_ui);
        var wait = bare.WaitNetworkAsync(CancellationToken.None, withUI: true);
        _t.Host.RunFrames(3);
        Assert.False(PopupOpen);
        Assert.True(_t.Log.Contains("template is missing"));
        // Clearing the forced value hands the decision back to the source, so the pending wait can
        // end before the test does.
        Network.Forced = null;
        Network.Source = new FixedReachabilitySource();
        _t.Run(wait);
    }

    /// <summary>
    /// Case and surrounding spaces are ignored, as " TRUE " shows. Unknown text and null give null,
    /// meaning nothing is forced.
    /// </summary>
    [Theory]
    [InlineData("on", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(" TRUE ", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("off", NetworkReachability.NotReachable)]
    [InlineData("0", NetworkReachability.NotReachable)]
    [InlineData("maybe", null)]
    [InlineData(null, null)]
    public void The_forcing_setting_reads_on_and_off(string? text, NetworkReachability? expected) =>
        Assert.Equal(expected, NetworkState.ParseForced(text));

    [Fact]
    public void A_forced_value_overrides_the_source_and_the_source_is_asked_at_most_once_a_frame()
    {
        var source = new CountingSource();
        Network.Source = source;
        Assert.True(Network.IsReachable);
        Assert.True(Network.IsReachable);
        // Both reads fall in the same frame, so the second is answered without asking the source
        // again.
        Assert.Equal(1, source.Asked);
        _t.Host.Step();
        _ = Network.Reachability;
        Assert.Equal(2, source.Asked);
        Network.Forced = NetworkReachability.NotReachable;
        // The source still reports a reachable network, so false shows the forced value winning,
        // here through the static accessor.
        Assert.False(Engine.Network.IsReachable);
    }

    sealed class CountingSource : IReachabilitySource
    {
        public int Asked;
        public NetworkReachability Reachability { get { Asked++; return NetworkReachability.ReachableViaLocalAreaNetwork; } }
    }
}
