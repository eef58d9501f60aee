/*
 * Checks how ThreadDispatcher drains queued items: on which thread, at which point of the frame,
 * in what order, and what happens when an item throws, queues another or blocks. The constructor
 * starts a host, initializes the dispatcher and runs one frame; a test then enqueues items and
 * steps the host, which is what makes them run. Items write into locals captured by their lambdas,
 * and the assertions read those after the step.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Engine;
using Sdk.Platform;

namespace Monetization.Tests;

public sealed class ThreadDispatcherTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "dispatcher-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost _host;
    readonly LateMark _late;

    /// <summary>Remembers the frame whose late step last ran.</summary>
    sealed class LateMark : Behaviour
    {
        /// <summary>
        /// Starts at -1 so that no frame looks as if its late step had run before LateUpdate is
        /// first called.
        /// </summary>
        public long LateFrame = -1;
        public override void LateUpdate() => LateFrame = World.Current.Time.FrameCount;
    }

    public ThreadDispatcherTests()
    {
        _host = TestPlatform.Start(_dir, new PlatformSettings { CallbackThread = CallbackThread.Inline });
        ThreadDispatcher.Initialize();
        _late = new GameObject("late").AddComponent<LateMark>();
        _host.Step();
    }

    public void Dispose()
    {
        // The host is disposed first because files it still held open could block the delete. A
        // folder that does not exist is covered by the catch too, since DirectoryNotFoundException
        // is an IOException.
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    long Frame => _host.World.Time.FrameCount;

    [Fact]
    public void Items_from_four_worker_threads_run_on_the_main_thread_after_the_late_step_in_each_threads_order()
    {
        const int Workers = 4, PerWorker = 2_500;
        // The test's own thread calls Step, so its id is the one every item must report.
        int main = Environment.CurrentManagedThreadId;
        var ran = new ConcurrentQueue<(int Worker, int Index, bool OnMain, bool AfterLate)>();
        var world = _host.World;
        var threads = Enumerable.Range(0, Workers).Select(w => new Thread(() =>
        {
            // This form of Enqueue names no world, so each worker makes the host's world current
            // on its own thread first. The deadlock test passes the world as an argument instead.
            using var current = world.MakeCurrent();
            for (int i = 0; i < PerWorker; i++)
            {
                // A for loop has one variable for all its passes, so a lambda capturing i could
                // see a later value, up to 2500, by the time it runs. The copy fixes the index at
                // queueing time.
                int index = i;
                // Both flags are worked out when the item runs, not when it is queued. If the
                // drain came before the late step in frame 8, LateFrame would still be 7 and
                // AfterLate would be false.
                ThreadDispatcher.Enqueue(() => ran.Enqueue((w, index, Environment.CurrentManagedThreadId == main, _late.LateFrame == Frame)));
                if (i % 100 == 0) Thread.Yield();
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        // The main thread steps while the workers queue; a frame budget alone races them on a busy machine, so the
        // steps go on until every worker has queued all of its items, and one more frame must drain the rest.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (threads.Any(t => t.IsAlive) && DateTime.UtcNow < deadline) _host.Step();
        Assert.True(threads.All(t => !t.IsAlive), "the workers did not finish queueing");
        Assert.True(_host.RunUntil(() => ran.Count == Workers * PerWorker, 1), $"{ran.Count} of {Workers * PerWorker} items ran");
        foreach (var t in threads) t.Join();

        var items = ran.ToArray();
        Assert.All(items, i => Assert.True(i.OnMain && i.AfterLate, $"item {i.Worker}/{i.Index} ran on the main thread after the late step"));
        // Filtering by worker keeps the order of execution, so comparing with 0 to 2499 catches a
        // lost, repeated or reordered item. Nothing is asserted about the order between workers.
        for (int w = 0; w < Workers; w++)
            Assert.Equal(Enumerable.Range(0, PerWorker), items.Where(i => i.Worker == w).Select(i => i.Index));
    }

    [Fact]
    public void An_item_that_queues_another_and_one_that_throws_do_not_hold_the_rest_of_the_drain()
    {
        var ran = new List<(string Item, long Frame)>();
        ThreadDispatcher.Enqueue(() =>
        {
            ran.Add(("outer", Frame));
            ThreadDispatcher.Enqueue(() => ran.Add(("inner", Frame)));
        });
        ThreadDispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
        ThreadDispatcher.Enqueue(() => ran.Add(("after the throw", Frame)));
        // A single step must run everything: the inner item joins behind those already queued, so
        // it comes last but reports the same frame, and the throwing item only drops itself.
        _host.Step();
        long frame = Frame;
        Assert.Equal(new[] { ("outer", frame), ("after the throw", frame), ("inner", frame) }, ran);
    }

    [Fact]
    public void An_item_waiting_for_a_thread_that_enqueues_does_not_deadlock()
    {
        bool joined = false, innerRan = false;
        var world = _host.World;
        ThreadDispatcher.Enqueue(() =>
        {
            // The item blocks the main thread until this second thread has enqueued. A dispatcher
            // that held its queue lock while running items would stall both; the ten-second limit
            // turns that into a false result instead of a hung test.
            var t = new Thread(() => ThreadDispatcher.Enqueue(world, () => innerRan = true));
            t.Start();
            joined = t.Join(TimeSpan.FromSeconds(10));
        });
        _host.Step();
        Assert.True(joined, "the enqueuing thread finished while the item waited for it");
        Assert.True(innerRan, "its item ran in the same drain");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_throwing_item_is_logged_in_debug_builds_and_reported_as_one_error_record_in_release(bool debug)
    {
        _host.World.Application.IsDebugBuild = debug;
        string scene = _host.World.ActiveScene.Name;
        ThreadDispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
        _host.Step();

        // The debug branch compares the whole log message with this text, trailing newline
        // included, while the release branch only requires the record's message to begin with it.
        string text = $"Dispatcher : Message = boom, Scene = {scene}, AdPlacement = none.\n";
        var errors = _host.LogSink.Entries.Where(e => e.Level >= LogLevel.Error).ToList();
        string records = Path.Combine(_dir, PlatformOutputs.FolderName, PlatformOutputs.SecondAnalytics);
        // The two builds report through separate channels, and each branch also checks that the
        // other stays silent: debug writes error log entries and no records file, release writes
        // exactly one record and no error entries.
        if (debug)
        {
            Assert.Contains(errors, e => e.Level == LogLevel.Error && e.Message == text);
            Assert.Contains(errors, e => e.Exception is InvalidOperationException { Message: "boom" });
            Assert.False(File.Exists(records));
        }
        else
        {
            Assert.Empty(errors);
            var record = JsonNode.Parse(Assert.Single(File.ReadAllLines(records)))!;
            Assert.Equal("error", (string?)record["kind"]);
            Assert.Equal("Exception", (string?)record["severity"]);
            Assert.StartsWith(text, (string?)record["message"], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_second_initialize_makes_no_second_dispatcher_object()
    {
        ThreadDispatcher.Initialize();
        var roots = new List<GameObject>();
        // The constructor has already initialized once, so the call above is the second. The scene
        // may hold other roots, hence the match by name.
        _host.World.DontDestroyScene.GetRootObjects(roots);
        Assert.Single(roots, r => r.Name == "Thread Dispatcher");
        Assert.True(ThreadDispatcher.IsInitialized);
    }
}
