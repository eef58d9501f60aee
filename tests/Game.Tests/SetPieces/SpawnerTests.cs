/*
 * Tests two modules that bring objects into a level: one spawns copies of a template that fall,
 * the other sends a fixed list of objects from a start to an end point in turn. Both watch
 * collisions and dismember a ragdoll, which the tests read from the calls recorded by the fixture.
 * The spawner is built, injected and initialized by a helper here, so each test that uses it must
 * call Release itself. The mover goes through the fixture's Start and Stop and finds its objects
 * through the ids given to StartLevel.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.LevelsModules.Specific;
using VuvIrer.Messages;

namespace Game.Tests.SetPieces;

public sealed class SpawnerTests : IDisposable
{
    readonly SetPieceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A falling box template that names its transform and its collision handler.</summary>
    static ComponentsProviderView Template()
    {
        var box = SetPieceFixture.Box("Drop", new Vector3(0f, -50f, 0f), 0, new Vector3(0.6f), body: true, gravity: true);
        var handler = box.GameObject.AddComponent<CollisionHandler>();
        var view = box.GameObject.AddComponent<ComponentsProviderView>();
        view.SerializedComponents.Add(box.Transform);
        view.SerializedComponents.Add(handler);
        // Switched off only after the components are added and listed, so the template itself,
        // parked at y = -50, does not fall or collide.
        box.GameObject.SetActive(false);
        return view;
    }

    /// <summary>
    /// Returns an initialized spawner that has not spawned yet; Invoke does that. The end scale of
    /// 1 and the 0.1 s growth are fixed here, and the tests below rely on them.
    /// </summary>
    SpawnAndCollisionObjects StartSpawner(int count, float delay, Vector3 position, bool line = false, ComponentsProviderView? template = null)
    {
        var spawner = new SpawnAndCollisionObjects(template ?? Template(), null, position, count, delay, line, endScale: 1f, scaleDuration: 0.1f, loops: 1);
        _f.Di.Inject(spawner);
        spawner.Initialize();
        return spawner;
    }

    /// <summary>
    /// A count of -2 spawns nothing, just as 0 does, while -1 in the next test keeps spawning.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    public void A_set_count_spawns_one_a_second_from_the_invoke_and_other_counts_spawn_nothing(int count, int expected)
    {
        var level = _f.StartLevel();
        var spawner = StartSpawner(count, 1f, new Vector3(0f, 3f, 0f));
        var times = new List<float>();
        float start = _f.Host.World.Time.Time;
        spawner.Invoke(level);
        // New spawns are timed before each step, so one made inside Invoke itself is recorded at 0
        // s. For a count of 3 the times must be near 0, 1 and 2 s, and the remaining steps show
        // that no fourth comes.
        for (int i = 0; i < 200; i++)
        {
            while (times.Count < spawner.Spawned.Count) times.Add(_f.Host.World.Time.Time - start);
            _f.Host.Step();
        }
        Assert.Equal(expected, spawner.Spawned.Count);
        for (int i = 0; i < times.Count; i++) Assert.InRange(times[i], i - 0.05f, i + 0.05f);
        spawner.Release();
    }

    [Fact]
    public void A_zero_interval_spawns_once_a_frame_and_gives_each_frame_back()
    {
        var level = _f.StartLevel();
        var spawner = StartSpawner(-1, 0f, new Vector3(0f, 3f, 0f));
        spawner.Invoke(level);
        Assert.Single(spawner.Spawned);
        // One instance exists right after Invoke and each step adds exactly one, so the count is i
        // + 1. A zero delay that did not yield would hang the test inside Invoke.
        for (int i = 1; i <= 5; i++)
        {
            _f.Host.Step();
            Assert.Equal(i + 1, spawner.Spawned.Count);
        }
        spawner.Release();
    }

    [Fact]
    public void Instances_land_on_the_line_grow_to_the_end_scale_and_all_go_back_to_the_pool_at_release()
    {
        var level = _f.StartLevel();
        var spawner = StartSpawner(8, 0f, new Vector3(4f, 3f, 2f), line: true);
        spawner.Invoke(level);
        _f.Host.RunFrames(8);
        // Copied to a list because Release empties Spawned, and the instances are still needed for
        // the checks afterwards.
        var spawned = spawner.Spawned.ToList();
        Assert.Equal(8, spawned.Count);
        foreach (var s in spawned)
        {
            // The spawn position (4, 3, 2) acts as a line from x = -4 to x = 4 at z = 2. Height is
            // not checked, since the instances are already falling.
            Assert.InRange(s.Transform.Position.X, -4f, 4f);
            Assert.Equal(2f, s.Transform.Position.Z, 3);
        }
        _f.Host.RunFrames(10);
        Assert.Equal(Vector3.One, spawned[0].Transform.LocalScale);
        spawner.Release();
        Assert.Empty(spawner.Spawned);
        // An instance passes whether it was destroyed or only switched off; what matters is that
        // none stays active.
        Assert.All(spawned, s => Assert.False(s.IsAlive() && s.GameObject.ActiveSelf));
        // Released with its loop: nothing more comes.
        _f.Host.RunFrames(5);
        Assert.Empty(spawner.Spawned);
    }

    [Fact]
    public void A_falling_instance_that_meets_the_ragdoll_dismembers_it_and_a_contact_after_release_does_not()
    {
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        var level = _f.StartLevel(ragdoll);
        var spawner = StartSpawner(1, 1f, new Vector3(0f, 2.6f, 0f));
        spawner.Invoke(level);
        // RunUntil stops as soon as a call is recorded; the limit of 120 makes a drop that misses
        // fail instead of running on.
        Assert.True(_f.Host.RunUntil(() => _f.Dismember.Calls.Count > 0, 120), "the drop never reached the ragdoll");
        var call = _f.Dismember.Calls[0];
        Assert.Equal("ragdoll", call.Id);
        Assert.Equal(5f, call.Force);
        spawner.Release();
        // The count is taken after Release, so any later contact of the same drop would show up as
        // a difference.
        int calls = _f.Dismember.Calls.Count;
        _f.Host.RunFrames(30);
        Assert.Equal(calls, _f.Dismember.Calls.Count);
    }

    [Fact]
    public void The_mover_sends_its_objects_in_turn_and_a_hit_dismembers_the_watched_ragdoll()
    {
        var objects = new[] { "A", "B", "C" }.Select(n => SetPieceFixture.Prop(n, new Vector3(0f, -20f, 0f), 0).Transform).ToArray();
        // Kinematic bodies are not moved by gravity or contacts, so only the mover changes their
        // positions until the last part of the test.
        foreach (var o in objects) o.GetComponent<Rigidbody>()!.IsKinematic = true;
        var start = new GameObject("Start").Transform;
        start.Position = new Vector3(-3f, 1f, 6f);
        var end = new GameObject("End").Transform;
        end.Position = new Vector3(3f, 1f, 6f);
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        // The ids registered here must match the strings passed to the mover below, as it finds
        // its list and both points by them.
        var level = _f.StartLevel(new[] { ragdoll },
            ("list", new TransformsReferencesArray(objects)), ("start", new TransformReference(start)), ("end", new TransformReference(end)));
        var events = new List<string>();
        Action<LevelEventMessageData> onEvent = m => events.Add(m.EventKey ?? "");
        // The subscription goes through a static class and would outlive this test, so the finally
        // block removes it even when an assertion throws.
        MessagesUtility.Subscribe(MessageType.LevelEvent, onEvent);
        try
        {
            var mover = _f.Start(new SpawnAndMoveObject("list", "start", "end", "ragdoll", spawnEventKey: "spawned"));
            var order = new List<string>();
            var token = level.CancellationTokenSource!.Token;
            for (int i = 0; i < 4; i++)
            {
                mover.SpawnSingleObject(token);
                // The object just sent is recognised by having the smallest scale. Its scale is
                // then set back to one so that the next one sent stands out; the fourth send wraps
                // round to A.
                order.Add(objects.OrderBy(o => o.LocalScale.X).First().Name);
                foreach (var o in objects) if (o.Name == order[^1]) o.LocalScale = Vector3.One;
            }
            Assert.Equal(new[] { "A", "B", "C", "A" }, order);
            Assert.Equal(4, events.Count(e => e == "spawned"));
            // The sequence grows the object and carries it to the end point.
            _f.Host.RunSeconds(3.5f);
            Assert.True(Vector3.Distance(end.Position, objects[0].Position) < 1e-3f, objects[0].Position.ToString());
            // The path runs at z = 6, clear of the ragdoll at the origin, so the journey alone
            // must not dismember anything.
            Assert.Empty(_f.Dismember.Calls);
            Assert.Equal(Vector3.One, objects[0].LocalScale);
            // A collision of a listed object with anything dismembers the watched ragdoll.
            objects[1].Position = new Vector3(0f, 2f, 0f);
            objects[1].GetComponent<Rigidbody>()!.UseGravity = true;
            objects[1].GetComponent<Rigidbody>()!.IsKinematic = false;
            Assert.True(_f.Host.RunUntil(() => _f.Dismember.Calls.Count > 0, 120), "no dismember");
            Assert.Equal(300f, _f.Dismember.Calls[0].Force);
            _f.Stop(mover);
        }
        finally { MessagesUtility.Unsubscribe(MessageType.LevelEvent, onEvent); }
    }

    [Fact]
    public void A_mover_without_its_list_stays_idle_with_one_error()
    {
        _f.StartLevel();
        var mover = _f.Start(new SpawnAndMoveObject("missing", "start", "end", "ragdoll"));
        // Spawning on the idle mover must neither throw nor log the missing list a second time.
        mover.SpawnSingleObject(CancellationToken.None);
        Assert.Single(_f.Errors(), e => e.Contains("missing", StringComparison.Ordinal));
        _f.Stop(mover);
    }
}
