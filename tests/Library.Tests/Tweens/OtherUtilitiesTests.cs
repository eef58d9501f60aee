/*
 * Covers the tween helpers, the randomizers that deal out fixed shares, and the network waits. The
 * host runs at a fixed 0.01 s a frame, so a frame count converts directly into time and durations
 * can be checked closely. The network tests put a fake probe, and in one case settings, into
 * static members of NetworkUtility before they start a wait, then step the host so that the wait
 * can notice changes. Randomizer tests sort the draws, since only the shares are fixed and not the
 * order.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quillfen.Utility;

namespace Library.Tests.Tweens;

public sealed class OtherUtilitiesTests : IDisposable
{
    readonly HeadlessHost _host = new(new HostOptions { FixedDelta = 0.01f });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Explode_bounce_peaks_at_the_default_values_and_ends_at_scale_one()
    {
        var t = new GameObject("popup").Transform;
        t.LocalScale = new Vector3(0.3f);
        var seq = TweenUtility.ExplodeBounce(t, new TweenExplodeBounceData());
        Assert.Equal(2.44f, seq.Duration, 3);
        var peaks = new List<float>();
        float prev = 0f;
        bool rising = true;
        // 260 frames make 2.6 s, enough to outlast the 2.44 s sequence and see it finish.
        for (int i = 0; i < 260; i++)
        {
            _host.Step();
            float s = t.LocalScale.X;
            // A peak is the previous frame's scale, noted on the first falling frame; the flag
            // then blocks further entries until the scale climbs again.
            if (rising && s < prev) { peaks.Add(prev); rising = false; }
            else if (!rising && s > prev) rising = true;
            prev = s;
        }
        Assert.Equal(3, peaks.Count);
        Assert.Equal(1.2f, peaks[0], 2);
        Assert.Equal(1.1f, peaks[1], 2);
        Assert.Equal(1.05f, peaks[2], 2);
        Assert.False(seq.IsActive);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    /// <summary>
    /// With no bounces the sequence has zero length but must still leave the scale at one.
    /// </summary>
    [Theory]
    [InlineData(1, 1.2f, 1.0f)]
    [InlineData(0, 0f, 0f)]
    public void Explode_bounce_counts(int bounces, float peak, float duration)
    {
        var t = new GameObject("popup").Transform;
        var seq = TweenUtility.ExplodeBounce(t, new TweenExplodeBounceData { BouncesCount = bounces });
        Assert.Equal(duration, seq.Duration, 4);
        // Starts at the resting scale, so with zero bounces there is no peak to compare and that
        // check is skipped.
        float max = 1f;
        _host.RunUntil(() => { max = MathF.Max(max, t.LocalScale.X); return !seq.IsActive; }, 500);
        if (bounces > 0) Assert.Equal(peak, max, 2);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void Fade_tweens_the_canvas_group_alpha()
    {
        var group = new GameObject("view").AddComponent<CanvasGroup>();
        group.Alpha = 1f;
        var tween = TweenUtility.Fade(group, 0f, 0.3f, Ease.Linear);
        _host.RunSeconds(0.15f);
        // Halfway through a linear 0.3 s fade alpha should be 0.5; the margin covers a few frames.
        // The next 0.2 s runs past the end.
        Assert.InRange(group.Alpha, 0.45f, 0.55f);
        _host.RunSeconds(0.2f);
        Assert.Equal(0f, group.Alpha);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// The entries are counts per cycle: 2, 0, 1 means that three draws give index 0 twice, index 2
    /// once and index 1 never. Repeating the cycle shows that the counts are refilled.
    /// </summary>
    [Fact]
    public void Simple_randomizer_gives_each_index_its_share_in_every_cycle()
    {
        var r = new FalseRandomizerIntSimple(new List<int> { 2, 0, 1 });
        for (int cycle = 0; cycle < 20; cycle++)
        {
            var draws = new[] { r.GetNextRandomIndex(), r.GetNextRandomIndex(), r.GetNextRandomIndex() };
            Assert.Equal(new[] { 0, 0, 2 }, draws.OrderBy(x => x));
        }
    }

    [Fact]
    public void Randomizer_resumes_a_saved_cycle_then_starts_a_full_one()
    {
        // The second list is what remains of a saved cycle. Only index 2 has a draw left, so the
        // first result is certain.
        var r = new FalseRandomizerInt(new List<int> { 1, 2, 1 }, new List<int> { 0, 0, 1 });
        Assert.Equal(2, r.GetNextRandomIndex());
        // The counts stay at zero after the last draw; the refill comes with the next one. The
        // full cycle is then 1 + 2 + 1 = 4 draws.
        Assert.Equal(new[] { 0, 0, 0 }, r.CurrentChances);
        var cycle = Enumerable.Range(0, 4).Select(_ => r.GetNextRandomIndex()).OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0, 1, 1, 2 }, cycle);
    }

    /// <summary>
    /// The passed total of 50 far exceeds the real sum of 1, so a roll can run past the list; index
    /// 1 must still come back. With no positive entry the result is -1.
    /// </summary>
    [Fact]
    public void Random_index_falls_back_to_the_last_positive_entry_when_the_total_is_too_large()
    {
        var p = new List<int> { 0, 1, 0 };
        for (int i = 0; i < 20; i++) Assert.Equal(1, FalseRandomizerInt.GetRandomIndex(p, 50));
        Assert.Equal(-1, FalseRandomizerInt.GetRandomIndex(new List<int> { 0, 0 }, 5));
    }

    /// <summary>
    /// The last row sums to 1 and is refused all the same, because a single negative entry is
    /// enough.
    /// </summary>
    public static TheoryData<int[]> BadChances => new() { new[] { 0, 0, 0 }, Array.Empty<int>(), new[] { 2, -1 } };

    [Theory]
    [MemberData(nameof(BadChances))]
    public void Randomizers_refuse_chances_with_nothing_to_draw(int[] chances)
    {
        Assert.Throws<ArgumentException>(() => new FalseRandomizerInt(chances.ToList()));
        Assert.Throws<ArgumentException>(() => new FalseRandomizerIntSimple(chances.ToList()));
    }

    /// <summary>
    /// Stands in for the device: Connected is switched by hand, and each ping ends FramesPerPing
    /// frames after its start with the next queued time, or 10 once the queue is empty.
    /// </summary>
    sealed class FakeProbe : INetworkProbe
    {
        public bool Connected;
        public readonly Queue<int> Times = new();
        public readonly List<string> Pinged = new();
        public int FramesPerPing = 5;
        public bool HasConnection => Connected;

        public INetworkPing StartPing(string address)
        {
            Pinged.Add(address);
            return new FakePing(Time.FrameCount + FramesPerPing, Times.Count > 0 ? Times.Dequeue() : 10);
        }

        sealed class FakePing(long doneAt, int time) : INetworkPing
        {
            public bool IsDone => Time.FrameCount >= doneAt;
            /// <summary>
            /// Implemented explicitly because a public property called Time would hide the engine's
            /// Time class that IsDone reads.
            /// </summary>
            int INetworkPing.Time => time;
        }
    }

    [Fact]
    public void Wait_network_completes_when_the_device_reports_a_connection_and_cancels_with_its_token()
    {
        var probe = new FakeProbe();
        NetworkUtility.Probe = probe;
        var wait = NetworkUtility.WaitNetworkAsync();
        _host.RunFrames(3);
        Assert.False(wait.IsCompleted);
        probe.Connected = true;
        _host.Step();
        Assert.True(wait.IsCompletedSuccessfully);
        // With a connection already there, the wait is complete on return, without a frame.
        Assert.True(NetworkUtility.WaitNetworkAsync().IsCompletedSuccessfully);

        probe.Connected = false;
        using var cts = new CancellationTokenSource();
        var cancelled = NetworkUtility.WaitNetworkAsync(cts.Token);
        cts.Cancel();
        // The cancelled wait is given one frame to notice its token.
        _host.Step();
        Assert.True(cancelled.IsCanceled);
    }

    [Fact]
    public void Reliable_wait_pings_the_configured_address_until_a_ping_succeeds()
    {
        var probe = new FakeProbe();
        // Times of 0 and -1 count as failures and lead to another ping; 42 ends the wait. All
        // three are reported, in order.
        probe.Times.Enqueue(0);
        probe.Times.Enqueue(-1);
        probe.Times.Enqueue(42);
        NetworkUtility.Probe = probe;
        var settings = SettingsAsset.CreateInstance<NetworkPingSettings>();
        settings.ReliablePingAddress = "192.0.2.1";
        NetworkUtility.Settings = settings;
        var reported = new List<int>();
        var wait = NetworkUtility.WaitNetworkAsyncReliable(reported.Add);
        _host.RunUntil(() => wait.IsCompleted, 500);
        Assert.True(wait.IsCompletedSuccessfully);
        Assert.Equal(new[] { 0, -1, 42 }, reported);
        Assert.All(probe.Pinged, a => Assert.Equal("192.0.2.1", a));
    }

    [Fact]
    public void Without_a_ping_address_the_reliable_wait_sends_nothing_and_waits_for_the_device()
    {
        var probe = new FakeProbe();
        NetworkUtility.Probe = probe;
        var wait = NetworkUtility.WaitNetworkAsyncReliable(_ => { });
        _host.RunFrames(20);
        // Twenty frames without a result show that the wait depends on the device's connection
        // alone, not on a ping.
        Assert.False(wait.IsCompleted);
        probe.Connected = true;
        _host.Step();
        Assert.True(wait.IsCompletedSuccessfully);
        Assert.Empty(probe.Pinged);
        Assert.Equal("", new NetworkPingSettings().ReliablePingAddress);
    }

    [Fact]
    public async Task Wait_ping_polls_every_tenth_of_a_second_and_reports_its_time()
    {
        var probe = new FakeProbe { FramesPerPing = 25 };
        probe.Times.Enqueue(17);
        NetworkUtility.Probe = probe;
        int reported = 0;
        var ping = NetworkUtility.WaitPing("host", t => reported = t);
        // The ping is done at frame 25, or 0.25 s, but polls fall at 0.1, 0.2 and 0.3 s. It is
        // therefore still pending after 29 frames and complete by 31.
        _host.RunFrames(29);
        Assert.False(ping.IsCompleted);
        _host.RunFrames(2);
        Assert.True(ping.IsCompleted);
        Assert.Equal(17, await ping);
        Assert.Equal(17, reported);
    }
}
