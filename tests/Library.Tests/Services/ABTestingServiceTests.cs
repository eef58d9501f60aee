/*
 * Checks that the A/B group survives restarts and that its assignment is announced at the right
 * moment. A restart is imitated by disposing one headless host and opening another on the same
 * data directory, so what the second host reads must have been saved by the first. The
 * announcement test instead stays in one host and counts callbacks frame by frame.
 */
using Engine;
using Quillfen.Services;

namespace Library.Tests.Services;

public sealed class ABTestingServiceTests : IDisposable
{
    /// <summary>
    /// A new directory for each instance keeps saved preferences from leaking between tests.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "ab-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A directory that was never created also ends up here, because DirectoryNotFoundException
        // derives from IOException.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_fresh_install_stores_the_empty_group_and_a_stored_group_is_kept_at_every_start()
    {
        using (var host = new HeadlessHost(new HostOptions { DataDirectory = _dir }))
        {
            var first = new ABTestingService();
            host.RunToEnd(((IInitializable)first).InitializeAsync(CancellationToken.None));
            Assert.Equal("", first.Group);
            first.SetGroup("B");
        }
        using (var host = new HeadlessHost(new HostOptions { DataDirectory = _dir }))
        {
            Assert.Equal("B", host.World.Preferences.GetString(ABTestingService.AB_TEST1_KEY, ""));
            var again = new ABTestingService();
            host.RunToEnd(((IInitializable)again).InitializeAsync(CancellationToken.None));
            Assert.Equal("B", again.Group);
        }
        // Lies inside the test directory, so Dispose removes it too.
        var fresh = Path.Combine(_dir, "fresh");
        using (var host = new HeadlessHost(new HostOptions { DataDirectory = fresh }))
            host.RunToEnd(((IInitializable)new ABTestingService()).InitializeAsync(CancellationToken.None));
        using (var host = new HeadlessHost(new HostOptions { DataDirectory = fresh }))
        {
            Assert.True(host.World.Preferences.HasKey(ABTestingService.AB_TEST1_KEY), "the empty group is saved, not only kept in memory");
            // The fallback differs from the stored value, so an empty result must come from the
            // saved preference.
            Assert.Equal("", host.World.Preferences.GetString(ABTestingService.AB_TEST1_KEY, "absent"));
        }
    }

    [Fact]
    public void The_group_is_announced_once_a_frame_after_the_start_and_a_late_listener_hears_it_at_once()
    {
        using var host = new HeadlessHost(new HostOptions { DataDirectory = _dir });
        host.Step();
        host.InstallContext();
        var service = new ABTestingService();
        int early = 0, late = 0;
        service.OnGroupAssigned += () => early++;
        long started = host.Frame;
        ((IInitializable)service).InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        Assert.Equal(0, early);

        host.Step();
        Assert.Equal(started + 1, host.Frame);
        Assert.Equal(1, early);

        host.Step();
        host.Step();
        // The event has already been raised, so subscribing calls the listener inside the add
        // itself, before another frame runs.
        service.OnGroupAssigned += () => late++;
        Assert.Equal(1, late);
        host.RunFrames(5);
        Assert.Equal((1, 1), (early, late));

        // Taking a listener off calls nobody.
        Action other = () => late += 10;
        service.OnGroupAssigned += other;
        service.OnGroupAssigned -= other;
        // Adding the listener called it once, 1 + 10 = 11; a call on removal would have made it
        // 21.
        Assert.Equal(11, late);
    }
}
