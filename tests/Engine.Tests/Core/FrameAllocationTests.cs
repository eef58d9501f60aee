using Engine;
using Engine.DI;

namespace Engine.Tests.Core;

/// <summary>
/// Steady-state frames allocate nothing: the frame loop with its behaviours, pending waits and tick targets.
/// Counts this thread's allocations, so other tests running alongside do not disturb it.
/// </summary>
public sealed class FrameAllocationTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    sealed class Busy : Behaviour
    {
        public float Sum;
        public override void Update() => Sum += Time.DeltaTime;
        public override void FixedUpdate() => Sum += Time.DeltaTime;
        public override void LateUpdate() => Sum -= Time.DeltaTime;
    }

    sealed class Ticked : ITickable, IFixedTickable, ILateTickable
    {
        public int Count;
        public void Tick() => Count++;
        public void FixedTick() => Count++;
        public void LateTick() => Count++;
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1000, 100, 0)]
    [InlineData(1000, 100, 50)]
    public void Steady_frames_allocate_nothing(int behaviours, int pendingDelays, int tickTargets)
    {
        for (int i = 0; i < behaviours; i++) new GameObject("busy").AddComponent<Busy>();
        // Far enough away never to end during the test.
        for (int i = 0; i < pendingDelays; i++) _ = Wait.Seconds(1e9f);
        if (tickTargets > 0)
        {
            var manager = new TickableManager(_host.World);
            for (int i = 0; i < tickTargets; i++)
            {
                var t = new Ticked();
                manager.Add(t);
                manager.AddFixed(t);
                manager.AddLate(t);
            }
        }
        _host.RunFrames(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.RunFrames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(pendingDelays, _host.World.Scheduler.PendingCount);
        Assert.Equal(behaviours, _host.World.BehaviourCounts.Update);
    }
}
