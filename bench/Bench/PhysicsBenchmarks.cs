using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using VuvIrer.ActiveRagdoll;

namespace Bench;

/// <summary>
/// 20 ragdolls (300 bodies, their joints) tumbling on a floor. OurStep is the engine's whole physics step (bodies
/// follow transforms, forces and gravity, the engine steps, joints are pulled back onto their anchors, transforms
/// follow bodies, triggers and callbacks); EngineOnly steps the physics engine's world of the same scene directly.
/// Their ratio is our layer's overhead. EngineOnlyTwoSubsteps is the bare engine at the two substeps the layer used
/// before joints had to hold on impact: its ratio is what the third substep costs.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    const float Dt = 0.02f;
    const int Ragdolls = 20;
    Scene? _ours, _raw, _rawTwo;

    sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new(new HostOptions { FixedDelta = Dt });
        public readonly List<Rigidbody> Bodies = new();
        int _steps;

        public Scene()
        {
            var settings = RagdollTemplateBuilder.CreatePhysicsSettings();
            var floor = new GameObject("Floor");
            floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            var template = RagdollTemplateBuilder.Build(settings);
            for (int i = 0; i < Ragdolls; i++)
            {
                var pos = new Vector3((i % 5) * 2.5f - 5f, 1f + (i / 5) * 0.5f, (i / 5) * 2.5f - 4f);
                var r = EngineObject.Instantiate(template, pos, MathUtil.Euler(10f * i, 30f * i, 15f * i));
                var view = r.GetComponent<ActiveRagdollView>()!;
                foreach (var (code, bone) in view.JointsDict)
                {
                    bone.Rigidbody!.IsKinematic = false;
                    settings.JointSettingsDictionary.TryGetValue(code, out var o);
                    bone.Rigidbody.Mass = settings.GetMass(o);
                    bone.ConfigureJoint(settings.GetJointSettings(o));
                    Bodies.Add(bone.Rigidbody);
                }
            }
            EngineObject.DestroyImmediate(template);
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
        _ours = new Scene();
        _raw = Bare(new Scene());
        _rawTwo = Bare(new Scene());
        _rawTwo.Host.World.PhysicsWorld.Substeps = 2;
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
        _raw?.Dispose();
        _rawTwo?.Dispose();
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

    [Benchmark(Description = "Our physics step (sync, step, transforms, contacts)")]
    public void OurStep()
    {
        _ours!.KickNow();
        _ours.Host.World.PhysicsWorld.Step(Dt);
    }
}
