/*
 * Checks the basics of the engine on a headless host: timed waits, hook order and deferred
 * destruction, parented poses, and copies of object trees. The host field is set before each test
 * body, and calls such as new GameObject and Wait.Seconds work without being handed it. Tests
 * advance time themselves through Step and RunFrames, which makes exact frame numbers possible.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public sealed class FrameLoopSmokeTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    sealed class Counter : Behaviour
    {
        public int Awakes, Starts, Updates, Destroys;
        public override void Awake() => Awakes++;
        public override void Start() => Starts++;
        public override void Update() => Updates++;
        public override void OnDestroy() => Destroys++;
    }

    [Fact]
    public void Delay_of_half_a_second_resumes_on_the_fifteenth_frame()
    {
        long resumedAt = -1;
        async Task Run()
        {
            await Wait.Seconds(0.5f);
            resumedAt = Time.FrameCount;
        }
        // Run goes as far as its await before any frame has passed. The expected 15 fits frames of
        // 1/30 s, since 0.5 × 30 = 15; running 20 leaves room for a late resume to show its frame
        // number instead of -1.
        Run().Forget();
        _host.RunFrames(20);
        Assert.Equal(15, resumedAt);
    }

    [Fact]
    public void Behaviour_hooks_run_in_order_and_destroy_is_deferred()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var c = child.AddComponent<Counter>();
        // Awake runs inside AddComponent, before any step.
        Assert.Equal(1, c.Awakes);
        _host.Step();
        // Start and the first Update both fall in the same step.
        Assert.Equal((1, 1), (c.Starts, c.Updates));
        EngineObject.Destroy(parent);
        // Destroy only schedules the removal: the tree can still be searched until the next step,
        // which then takes the child along with its parent.
        Assert.NotNull(parent.Transform.Find("child"));
        _host.Step();
        Assert.True(child.IsDestroyed);
        Assert.Equal(1, c.Destroys);
    }

    [Fact]
    public void Transform_world_pose_follows_parent()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform, false);
        b.Transform.LocalPosition = new Vector3(0, 0, 1);
        // A yaw of 90 degrees turns +Z to +X, so the child's offset (0, 0, 1) becomes (1, 0, 0);
        // added to the parent's (1, 2, 3) it gives (2, 2, 3).
        a.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        a.Transform.Position = new Vector3(1, 2, 3);
        var p = b.Transform.Position;
        // The last argument is a number of decimal places, which allows for rounding in the
        // rotation.
        Assert.Equal(2f, p.X, 4);
        Assert.Equal(2f, p.Y, 4);
        Assert.Equal(3f, p.Z, 4);
        var e = MathUtil.ToEuler(MathUtil.Euler(30, 60, 10));
        Assert.Equal(30f, e.X, 3);
        Assert.Equal(60f, e.Y, 3);
        Assert.Equal(10f, e.Z, 3);
        var look = MathUtil.LookRotation(new Vector3(1, 0, 0));
        // LookRotation turns the forward axis +Z to the given direction, so the X part comes out
        // as 1.
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, look).X, 4);
    }

    [Fact]
    public void Instantiate_copies_tree_and_remaps_internal_references()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var holder = root.AddComponent<RefHolder>();
        holder.Target = child.Transform;
        var copy = EngineObject.Instantiate(root);
        var h2 = copy.GetComponent<RefHolder>()!;
        Assert.NotSame(holder, h2);
        // The target lies inside the copied tree, so the copy must refer to its own child and not
        // to the original one.
        Assert.Same(copy.Transform.GetChild(0), h2.Target);
    }

    sealed class RefHolder : Behaviour
    {
        public Transform? Target;
    }
}
