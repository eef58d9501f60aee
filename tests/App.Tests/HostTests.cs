/*
 * Checks by reflection that both host types derive from the shared base, and that a window host is
 * set up by its constructor alone.
 */
using Engine;
using Engine.Raylib;
using Engine.Raylib.Ui;

namespace App.Tests;

/// <summary>The two hosts share one base; the window host brings its own drawers, with no window opened yet.</summary>
public sealed class HostTests
{
    [Theory]
    [InlineData(typeof(HeadlessHost))]
    [InlineData(typeof(WindowHost))]
    public void Every_host_runs_its_world_through_the_one_host_base(Type host) => Assert.True(host.IsSubclassOf(typeof(HostBase)), host.Name);

    [Fact]
    public void A_window_host_registers_the_drawers_it_opens_and_takes_its_seed_and_data_folder()
    {
        var data = Path.Combine(Path.GetTempPath(), "window-host-" + Guid.NewGuid().ToString("N"));
        // Open is not called here, so the three drawers, the seed and the folder must all be in
        // place once the constructor returns, with the frame count still at zero.
        using var host = new WindowHost(new WindowOptions { Seed = 11, DataDirectory = data, ConsoleLog = false });
        Assert.NotNull(host.FindOverlay<UIDrawer>());
        Assert.NotNull(host.FindOverlay<ToastDrawer>());
        Assert.NotNull(host.FindOverlay<PlatformOverlayDrawer>());
        Assert.Equal(11, host.Seed);
        Assert.Equal(data, host.DataDirectory);
        Assert.Equal(0, host.Frame);
    }
}
