/*
 * Checks how HeadlessHost counts and ends its runs: by time, by condition, by frame limit or by
 * the game quitting. It also checks that two hosts can run on separate threads without mixing
 * their time, objects or logs. Most tests build a host, advance it and compare host.Frame with a
 * worked number. The threaded test starts two runs of RunOwnWorld together and reads their results
 * after both threads have ended.
 */
using Engine;

namespace Engine.Tests.Hosting;

public sealed class HeadlessHostTests
{
    [Theory]
    [InlineData(0.5f, 15)]
    [InlineData(1f, 30)]
    [InlineData(0.01f, 1)]   // part of a frame still runs one
    [InlineData(0f, 0)]
    public void RunSeconds_runs_whole_frames_covering_the_time(float seconds, int frames)
    {
        using var host = new HeadlessHost();
        host.RunSeconds(seconds);
        Assert.Equal(frames, host.Frame);
    }

    [Fact]
    public void RunUntil_checks_before_each_frame_and_gives_up_after_the_limit()
    {
        using var host = new HeadlessHost();
        Assert.True(host.RunUntil(() => true));
        Assert.Equal(0, host.Frame);

        Assert.True(host.RunUntil(() => Time.FrameCount >= 4));
        Assert.Equal(4, host.Frame);

        // The limit counts frames of this call and not the host's total: 4 already run plus 7
        // gives 11.
        Assert.False(host.RunUntil(() => false, maxFrames: 7));
        Assert.Equal(11, host.Frame);
    }

    sealed class QuitsAt : Behaviour
    {
        public int Frame;
        public override void Update() { if (Time.FrameCount == Frame) Application.Quit(); }
    }

    [Theory]
    [InlineData(0, 5, 5)]     // the limit reached first
    [InlineData(3, 0, 3)]     // no limit: the game's quit ends the run
    [InlineData(3, 10, 3)]
    public void Run_steps_until_the_game_quits_or_the_frame_limit(int quitAt, int maxFrames, long frames)
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 7, DataDirectory = Path.Combine(Path.GetTempPath(), "host-run") });
        if (quitAt > 0) new GameObject("quits").AddComponent<QuitsAt>().Frame = quitAt;
        host.Run(maxFrames);
        Assert.Equal(frames, host.Frame);
        Assert.Equal(quitAt > 0, host.World.Application.IsQuitting);
        Assert.Equal(7, host.Seed);
        Assert.Equal(Path.Combine(Path.GetTempPath(), "host-run"), host.DataDirectory);
        Assert.Same(host.World.Logger, host.Log);
    }

    sealed class Logs : Behaviour
    {
        public override void Update() => Log.Info("frame " + Time.FrameCount);
    }

    /// <summary>One host's run: waits, behaviours and log lines of its own world, on its own thread.</summary>
    static (long Frame, long WaitEnded, int Lines, string Last) RunOwnWorld(int frames, float delay)
    {
        // The calls below name no host; they have to reach the world of the host built on this
        // thread for the results to come out right.
        using var host = new HeadlessHost();
        new GameObject("logs").AddComponent<Logs>();
        // Stays -1 if the wait never ends, which no expected result matches.
        long ended = -1;
        var wait = Wait.Seconds(delay);
        // Running synchronously reads the frame count as the wait completes, not later on a pool
        // thread.
        wait.ContinueWith(_ => ended = Time.FrameCount, TaskContinuationOptions.ExecuteSynchronously);
        host.RunFrames(frames);
        var lines = host.LogSink.Entries;
        return (host.Frame, ended, lines.Count, lines[^1].Message);
    }

    [Fact]
    public void Hosts_stepped_on_different_threads_at_once_share_no_state()
    {
        var runs = new (int Frames, float Delay)[] { (40, 0.5f), (90, 2f) };
        var results = new (long Frame, long WaitEnded, int Lines, string Last)[runs.Length];
        var failures = new Exception?[runs.Length];
        // Holds each thread until both are ready, so that the runs overlap.
        using var start = new Barrier(runs.Length);
        var threads = new Thread[runs.Length];
        for (int i = 0; i < runs.Length; i++)
        {
            // A for loop has one variable shared by all its closures, so each thread needs its own
            // copy of the index.
            int index = i;
            threads[i] = new Thread(() =>
            {
                // A failure thrown on this thread would end the test process; it is reported below instead.
                try
                {
                    start.SignalAndWait();
                    results[index] = RunOwnWorld(runs[index].Frames, runs[index].Delay);
                }
                catch (Exception e) { failures[index] = e; }
            });
            threads[i].Start();
        }
        // Joining first makes the arrays complete before they are read; the time limit turns a
        // hang into a failure.
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(2)));
        Assert.All(failures, Assert.Null);

        // At 30 frames a second, 0.5 s ends on frame 15 and 2 s on frame 60, with one log line per
        // frame.
        Assert.Equal((40L, 15L, 40, "frame 40"), results[0]);
        Assert.Equal((90L, 60L, 90, "frame 90"), results[1]);
    }
}
