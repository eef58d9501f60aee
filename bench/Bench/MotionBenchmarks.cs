/*
 * Builds one headless world and measures a single step of it. Both benchmark bodies make the same
 * call, so their difference comes from the setup that each one targets. Build creates the objects
 * through Provide, which registers each under its id, and starts the two actions only when records
 * are wanted. The actions look their objects up by id, so the provider container has to be filled
 * and initialized before they are.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Splines;
using Engine.Tweening;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;

namespace Bench;

/// <summary>
/// One frame of a level whose move action runs 50 endless move tweens while a spline follow action rides a
/// looping track, beside the same frame without the level's records. The steady frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class MotionBenchmarks
{
    HeadlessHost _host = null!;

    // Each benchmark runs in a process of its own, so each builds its own world: the same objects, with or without
    // the running records.
    [GlobalSetup(Target = nameof(Frame_of_the_same_objects_at_rest))]
    public void SetupAtRest() => Build(withRecords: false);

    [GlobalSetup(Target = nameof(Frame_with_50_move_tweens_and_a_spline_follower))]
    public void SetupMoving() => Build(withRecords: true);

    void Build(bool withRecords)
    {
        _host = new HeadlessHost();
        var view = new GameObject("Level").AddComponent<LevelView>();
        var ids = new string[50];
        for (int i = 0; i < ids.Length; i++)
        {
            ids[i] = "P" + i;
            // The ids run from P0 to P49 and the objects stand 0.2 apart, from x = 0 to x = 9.8.
            Provide(view, ids[i], new Vector3(i * 0.2f, 0, 0));
        }
        var track = Provide(view, "Track", Vector3.Zero, typeof(SplineComputer)).GetComponent<SplineComputer>()!;
        track.SetPoints(new[] { new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(4, 2, 0)), new SplinePoint(new Vector3(8, 0, 0)) });
        track.Close();
        var sled = Provide(view, "Sled", Vector3.Zero, typeof(SplineFollower)).GetComponent<SplineFollower>()!;
        sled.Spline = track;
        // The closed track and the loop mode keep the sled riding for as many frames as the
        // benchmark takes.
        sled.WrapMode = SplineWrapMode.Loop;
        foreach (var v in view.GetComponentsInChildren<ComponentsProviderView>()) v.SerializeComponents();
        view.ProvidersContainer.Initialize(null);

        var data = new LevelExecutionData(null, view, 0, "ragdoll", new Dictionary<string, RagdollRuntimeData>(), null)
        {
            CancellationTokenSource = new CancellationTokenSource(),
        };
        if (!withRecords)
        {
            // The resting world gets the same 60 frames as the moving one, so both are measured at
            // the same age.
            _host.RunFrames(60);
            return;
        }
        // With loops at -1 the tweens go up and down without end; a finite count would let them
        // finish during a long measurement and leave frames with less work.
        var move = new MoveObjectAction(new TransformCollectionByIdProvider(ids), new Vector3(0, 3, 0), 1.3f, loops: -1, LoopType.Yoyo);
        var follow = new FollowSplineAction(new ComponentsByIdProvider("Track"), new ComponentsByIdProvider("Sled"), 2f, "end");
        ProvidersExtensions.Initialize(move, view.ProvidersContainer, null);
        ProvidersExtensions.Initialize(follow, view.ProvidersContainer, null);
        move.Invoke(data);
        follow.Invoke(data);
        _host.RunFrames(60);
    }

    static GameObject Provide(LevelView view, string id, Vector3 position, params Type[] components)
    {
        var go = new GameObject(id, components);
        go.Transform.SetParent(view.Transform, false);
        go.Transform.Position = position;
        view.ProvidersContainer.SerializedProviders[id] = go.AddComponent<ComponentsProviderView>();
        return go;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void Frame_of_the_same_objects_at_rest() => _host.Step();

    [Benchmark]
    public void Frame_with_50_move_tweens_and_a_spline_follower() => _host.Step();
}
