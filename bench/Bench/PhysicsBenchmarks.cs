using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using TestSupport;

namespace Bench;

/// <summary>
/// 1, 3, 20 and 50 ragdolls (15 bodies each, their joints) tumbling on a floor. OurStep is the engine's whole physics
/// step (bodies follow transforms, forces and gravity, the engine steps, joints are pulled back onto their anchors,
/// transforms follow bodies, triggers and callbacks); EngineOnly steps the physics engine's world of the same scene
/// directly. Their ratio is our layer's overhead. The other rows are the solver choices beside that baseline: two
/// substeps (the former setting), half the iterations, and the engine's multithreaded step; our threaded step is shown
/// finishing on the engine's workers and, as before, on the calling thread.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    const float Dt = 0.02f;
    Scene? _ours, _oursThreaded, _oursThreadedOneThreadFinish, _raw, _rawTwo, _rawHalf, _rawThreaded;

    [Params(1, 3, 20, 50)]
    public int Ragdolls { get; set; }

    sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new(new HostOptions { FixedDelta = Dt });
        public readonly List<Rigidbody> Bodies;
        int _steps;

        public Scene(int ragdolls)
        {
            LooseRagdolls.Floor();
            Bodies = LooseRagdolls.Drop(Enumerable.Range(0, ragdolls).Select(i =>
                (new Vector3((i % 5) * 2.5f - 5f, 1f + (i / 5) * 0.5f, (i / 5) * 2.5f - 4f), MathUtil.Euler(10f * i, 30f * i, 15f * i))));
            Host.RunFrames(30);
        }

        /// <summary>Every three seconds the figures are thrown up again, so they keep tumbling instead of sleeping.</summary>
        public void KickNow()
        {
            if (++_steps % 150 != 0) return;
            for (int i = 0; i < Bodies.Count; i++) Bodies[i].AddForce(new Vector3(0, 6f, 0), ForceMode.VelocityChange);
        }

        public void Dispose() => Host.Dispose();
    }

    [GlobalSetup]
    public void Setup()
    {
        _ours = new Scene(Ragdolls);
        _ours.Host.World.PhysicsWorld.MultiThreaded = false;
        _oursThreaded = new Scene(Ragdolls);
        _oursThreaded.Host.World.PhysicsWorld.MultiThreaded = true;
        _oursThreadedOneThreadFinish = new Scene(Ragdolls);
        _oursThreadedOneThreadFinish.Host.World.PhysicsWorld.MultiThreaded = true;
        _oursThreadedOneThreadFinish.Host.World.PhysicsWorld.FinishThreadedStepOnWorkers = false;
        _raw = Bare(new Scene(Ragdolls));
        _rawTwo = Bare(new Scene(Ragdolls));
        _rawTwo.Host.World.PhysicsWorld.Substeps = 2;
        _rawHalf = Bare(new Scene(Ragdolls));
        _rawHalf.Host.World.PhysicsWorld.J.SolverIterations = (4, 2);
        _rawThreaded = Bare(new Scene(Ragdolls));
    }

    /// <summary>The bare engine keeps our pair filter (jointed bones must not collide) but none of our bookkeeping; it applies gravity itself.</summary>
    static Scene Bare(Scene scene)
    {
        var pw = scene.Host.World.PhysicsWorld;
        pw.DetachContactCallbacks();
        pw.J.Gravity = pw.Gravity;
        return scene;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours?.Dispose();
        _oursThreaded?.Dispose();
        _oursThreadedOneThreadFinish?.Dispose();
        _raw?.Dispose();
        _rawTwo?.Dispose();
        _rawHalf?.Dispose();
        _rawThreaded?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "Physics engine's own step, same bodies")]
    public void EngineOnly()
    {
        _raw!.KickNow();
        _raw.Host.World.PhysicsWorld.J.Step(Dt, multiThread: false);
    }

    [Benchmark(Description = "Physics engine's own step at two substeps (the former setting)")]
    public void EngineOnlyTwoSubsteps()
    {
        _rawTwo!.KickNow();
        _rawTwo.Host.World.PhysicsWorld.J.Step(Dt, multiThread: false);
    }

    [Benchmark(Description = "Physics engine's own step at half the iterations (4, 2)")]
    public void EngineOnlyHalfIterations()
    {
        _rawHalf!.KickNow();
        _rawHalf.Host.World.PhysicsWorld.J.Step(Dt, multiThread: false);
    }

    [Benchmark(Description = "Physics engine's own step, multithreaded")]
    public void EngineOnlyMultiThreaded()
    {
        _rawThreaded!.KickNow();
        _rawThreaded.Host.World.PhysicsWorld.J.Step(Dt, multiThread: true);
    }

    [Benchmark(Description = "Our physics step on one thread (sync, step, transforms, contacts)")]
    public void OurStep()
    {
        _ours!.KickNow();
        _ours.Host.World.PhysicsWorld.Step(Dt);
    }

    [Benchmark(Description = "Our physics step, the engine's part multithreaded")]
    public void OurStepMultiThreaded()
    {
        _oursThreaded!.KickNow();
        _oursThreaded.Host.World.PhysicsWorld.Step(Dt);
    }

    [Benchmark(Description = "Our physics step, the engine's part multithreaded, the rest on one thread")]
    public void OurStepMultiThreadedFinishedOnOneThread()
    {
        _oursThreadedOneThreadFinish!.KickNow();
        _oursThreadedOneThreadFinish.Host.World.PhysicsWorld.Step(Dt);
    }
}
