using System.Numerics;
using Engine;
using TestSupport;

namespace Game.Tests.Ragdoll;

/// <summary>Crowds of tumbling ragdolls: the step the physics world picks for them replays bit for bit.</summary>
public sealed class CrowdStepTests
{
    /// <summary>A digest of every bone pose after each of the frames, for a crowd dropped in a fixed pattern.</summary>
    static (ulong Digest, bool Threaded) Run(int ragdolls, int frames, bool? multiThreaded)
    {
        using var host = new HeadlessHost(new HostOptions { FixedDelta = 0.02f });
        if (multiThreaded is { } on) host.World.PhysicsWorld.MultiThreaded = on;
        LooseRagdolls.Floor();
        // Close enough to pile into one another.
        var bones = LooseRagdolls.Drop(Enumerable.Range(0, ragdolls).Select(i =>
            (new Vector3((i % 5) * 0.9f - 2f, 1f + (i / 5) * 0.7f, (i / 5 % 3) * 0.9f), MathUtil.Euler(10f * i, 30f * i, 15f * i))));
        ulong digest = 14695981039346656037UL;
        void Fold(float f) => digest = (digest ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
        bool threaded = false;
        for (int f = 0; f < frames; f++)
        {
            if (f % 30 == 29) foreach (var b in bones) b.AddForce(new Vector3(0f, 4f, 0f), ForceMode.VelocityChange);
            host.Step();
            threaded |= host.World.PhysicsWorld.SteppedMultiThreaded;
            foreach (var b in bones)
            {
                var p = b.Transform.Position;
                var q = b.Transform.Rotation;
                Fold(p.X); Fold(p.Y); Fold(p.Z); Fold(q.X); Fold(q.Y); Fold(q.Z); Fold(q.W);
            }
        }
        return (digest, threaded);
    }

    public static TheoryData<int, bool?> Crowds => new()
    {
        { 12, true },
        // The world's own choice for a crowd this size.
        { 50, null },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void A_crowd_stepped_twice_ends_with_the_same_bodies_bit_for_bit(int ragdolls, bool? multiThreaded)
    {
        var first = Run(ragdolls, 60, multiThreaded);
        var second = Run(ragdolls, 60, multiThreaded);
        Assert.Equal(first, second);
        if (multiThreaded != false && ragdolls * 15 >= PhysicsWorld.DefaultMultiThreadFromBodies)
            Assert.True(first.Threaded, "the crowd was not stepped on worker threads");
    }

    [Theory]
    [InlineData(12)]
    [InlineData(50)]
    public void A_crowd_stepped_on_worker_threads_ends_with_the_bodies_of_one_thread(int ragdolls)
    {
        var threaded = Run(ragdolls, 60, multiThreaded: true);
        var single = Run(ragdolls, 60, multiThreaded: false);
        Assert.True(threaded.Threaded);
        Assert.Equal(single.Digest, threaded.Digest);
    }
}
