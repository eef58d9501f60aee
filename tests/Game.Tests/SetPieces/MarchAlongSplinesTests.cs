/*
 * Runs MarchAlongSplinesModule on straight test paths and checks how walkers are spawned, shown,
 * pooled and let go, and what their contact with a ragdoll does. Path adds a spline to the running
 * level and returns a provider that finds it by name, so StartLevel has to come first. Walker
 * makes the template, and March starts the module with equal minimum and maximum values, which
 * takes the chance out of intervals and speeds. The tests then step the host and read the module's
 * Walking list, the logged errors and the fixture's recorded dismember calls.
 */
using System.Numerics;
using Engine;
using Engine.Splines;
using Game.Tests.Dismember;
using Game.Tests.Ragdoll;
using VuvIrer.ActiveRagdoll;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;

namespace Game.Tests.SetPieces;

public sealed class MarchAlongSplinesTests : IDisposable
{
    readonly SetPieceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A straight path of the running level along x, from (x0, y, z) to (x1, y, z), found by its name.</summary>
    IComponentsViewProvider Path(string name, float x0, float x1, float y = 0f, float z = 0f)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(_f.Level!.LevelView!.Transform, false);
        var spline = go.AddComponent<SplineComputer>();
        // Two points joined linearly give a path exactly x1 - x0 long, which the travel times in
        // the tests rest on.
        spline.Type = SplineType.Linear;
        spline.SetPoints(new[] { new SplinePoint(new Vector3(x0, y, z)), new SplinePoint(new Vector3(x1, y, z)) });
        var view = go.AddComponent<ComponentsProviderView>();
        view.SerializedComponents.Add(spline);
        // The provider returned below searches by id, so the view has to be registered with the
        // running level under that name.
        _f.Level.LevelView.ProvidersContainer.AddProvider(view);
        return new ComponentsByIdProvider(name);
    }

    /// <summary>An inactive walker: a box trigger on a kinematic body, with a renderer and a handler it lists.</summary>
    static ComponentsProviderView Walker()
    {
        // Parked at y = -40, far from the paths and the ragdoll, so the template itself cannot
        // touch anything the tests watch.
        var box = SetPieceFixture.Box("Walker", new Vector3(0f, -40f, 0f), 0, new Vector3(0.6f), body: true, trigger: true);
        box.AttachedRigidbody!.IsKinematic = true;
        var renderer = box.GameObject.AddComponent<MeshRenderer>();
        var handler = box.GameObject.AddComponent<CollisionHandler>();
        var view = box.GameObject.AddComponent<ComponentsProviderView>();
        view.SerializedComponents.Add(box.Transform);
        view.SerializedComponents.Add(renderer);
        view.SerializedComponents.Add(handler);
        box.GameObject.SetActive(false);
        return view;
    }

    /// <summary>
    /// A speed of 0 leaves walkers standing at the start of their path. A null walker is replaced
    /// by a new template, so this helper cannot be used to test a missing one.
    /// </summary>
    MarchAlongSplinesModule March(IComponentsViewProvider?[] paths, float interval, float speed = 0f, ComponentsProviderView? walker = null,
        float dismemberDelay = 0f) =>
        _f.Start(new MarchAlongSplinesModule(paths, walker ?? Walker(), null, interval, interval, moveSpeedMin: speed, moveSpeedMax: speed,
            forceMultiplier: 3f, dismemberDelay: dismemberDelay, dismemberForce: 7f));

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(0)]
    public void Walkers_take_the_paths_in_draws_that_never_repeat_a_path_and_need_a_path_to_spawn(int paths)
    {
        _f.StartLevel();
        // Path i starts at x = 10 i, so a standing walker tells its path by where it stands.
        var providers = Enumerable.Range(0, paths).Select(i => Path("Path" + i, 10f * i, 10f * i + 5f)).ToArray();
        var march = March(providers, 0.1f);
        _f.Host.RunSeconds(1.25f);
        // Undoes the layout above: a walker standing at x = 20 gives round(20 / 10) = path 2.
        var taken = march.Walking.Select(w => (int)MathF.Round(w.Transform.Position.X / 10f)).ToList();
        if (paths == 0)
        {
            Assert.Empty(taken);
            Assert.Equal(new[] { "MarchAlongSplinesModule: no path with a spline" }, _f.Errors());
        }
        else
        {
            // One walker comes at the start and one each 0.1 s after, so 1.25 s gives about 1 + 12
            // = 13. The range allows one more or less for how the intervals fall on the steps.
            Assert.InRange(taken.Count, 12, 14);
            Assert.Empty(_f.Errors());
            if (paths == 1) Assert.All(taken, p => Assert.Equal(0, p));
            else
            {
                // The first three walkers use up one whole draw of the three paths. The loop below
                // also covers the seam between draws, where the last path of one could meet the
                // first of the next.
                Assert.Equal(3, taken.Take(3).Distinct().Count());
                for (int i = 1; i < taken.Count; i++) Assert.NotEqual(taken[i - 1], taken[i]);
                Assert.Equal(new[] { 0, 1, 2 }, taken.Distinct().OrderBy(p => p));
            }
        }
        _f.Stop(march);
    }

    [Fact]
    public void Without_a_template_the_record_stays_idle_with_one_error()
    {
        _f.StartLevel();
        // Built directly, since March would put a default template in place of the null.
        var march = _f.Start(new MarchAlongSplinesModule(new[] { Path("Path", 0f, 5f) }, null, null, 0.1f, 0.1f));
        _f.Host.RunSeconds(0.5f);
        Assert.Empty(march.Walking);
        Assert.Equal(new[] { "MarchAlongSplinesModule: no walker template" }, _f.Errors());
        _f.Stop(march);
    }

    [Fact]
    public void A_walker_is_hidden_for_its_first_twentieth_of_a_second_then_seen_and_the_template_stays_hidden()
    {
        _f.StartLevel();
        var template = Walker();
        // The 10 s interval keeps a second walker from coming during the test.
        var march = March(new[] { Path("Path", 0f, 5f) }, 10f, walker: template);
        Assert.True(template.TryGet<Renderer>(out var hidden));
        Assert.False(hidden.Enabled);
        var walker = Assert.Single(march.Walking);
        Assert.True(walker.TryGet<Renderer>(out var renderer));
        var seen = new List<(float Time, bool Enabled)>();
        float start = _f.Host.World.Time.Time;
        for (int i = 0; i < 5; i++)
        {
            _f.Host.Step();
            seen.Add((_f.Host.World.Time.Time - start, renderer.Enabled));
        }
        // With steps of 0.02 s the walker is hidden at 0.02 and 0.04 and seen from 0.06 on. The
        // small tolerance absorbs float error in the subtracted times.
        Assert.All(seen, s => Assert.Equal(s.Time >= 0.05f - 1e-4f, s.Enabled));
        Assert.Contains(seen, s => !s.Enabled);
        _f.Stop(march);
        Assert.True(hidden.Enabled, "the template's renderer comes back at release");
    }

    [Fact]
    public void Walkers_go_back_to_the_pool_at_the_path_end_and_the_pool_keeps_at_most_twenty()
    {
        _f.StartLevel();
        var march = March(new[] { Path("Path", 0f, 1f) }, 0.5f, speed: 4f);
        var first = Assert.Single(march.Walking);
        // A 1-unit path at 4 units a second: back before the next walker comes.
        _f.Host.RunSeconds(0.4f);
        Assert.Empty(march.Walking);
        Assert.False(first.GameObject.ActiveSelf);
        // 0.4 s + 0.15 s = 0.55 s passes the 0.5 s interval. The next walker is then about 0.05 s
        // into its 0.25 s walk, and must be the same object taken from the pool.
        _f.Host.RunSeconds(0.15f);
        Assert.Same(first, Assert.Single(march.Walking));
        _f.Stop(march);

        // 25 walkers standing still, then all at their end in one frame: 20 rest, the others are destroyed.
        var crowd = March(new[] { Path("Long", 0f, 1f, z: 5f) }, 0f);
        // An interval of 0 brings one walker a frame: one at the start and 24 more make 25.
        _f.Host.RunFrames(24);
        var walkers = crowd.Walking.ToList();
        Assert.Equal(25, walkers.Count);
        // Spawning is stopped before the speed goes up. Otherwise new walkers would keep taking
        // rested ones out of the pool and the count of 20 would not hold.
        DismemberFixture.SetField(crowd, "_instancingIntervalMin", 100f);
        DismemberFixture.SetField(crowd, "_instancingIntervalMax", 100f);
        _f.Host.Step();
        DismemberFixture.SetField(crowd, "_moveSpeedMin", 1000f);
        DismemberFixture.SetField(crowd, "_moveSpeedMax", 1000f);
        _f.Host.RunFrames(2);
        // The extra step may have added a walker after the list was taken, so those still walking
        // are joined in and duplicates dropped.
        var all = walkers.Concat(crowd.Walking).Distinct().ToList();
        Assert.Equal(20, all.Count(w => w.IsAlive() && !w.GameObject.ActiveSelf));
        // Whoever is neither resting nor walking must be destroyed: with 25 walkers and none left
        // walking, 25 - 20 - 0 = 5.
        Assert.Equal(all.Count - 20 - crowd.Walking.Count, all.Count(w => !w.IsAlive()));
        _f.Stop(crowd);
        _f.Host.Step();
        // Release empties the pool as well, so the resting walkers are gone too.
        Assert.All(walkers, w => Assert.False(w.IsAlive()));
    }

    [Fact]
    public void Only_the_first_ragdoll_contact_knocks_and_dismembers_and_release_lets_every_handler_go()
    {
        var ragdoll = _f.Ragdoll(new Vector3(0f, 0f, 0f));
        _f.StartLevel(ragdoll);
        // Walkers at hip height cross the ragdoll, one every 0.3 s.
        var march = March(new[] { Path("Path", -3f, 3f, y: 1f) }, 0.3f, speed: 6f, dismemberDelay: 0.1f);
        Assert.True(_f.Host.RunUntil(() => _f.Dismember.Calls.Count > 0, 120), "no walker reached the ragdoll");
        // Time for several more walkers to cross and for the 0.1 s delay to pass, and still one
        // call is recorded.
        _f.Host.RunSeconds(1.5f);
        var call = Assert.Single(_f.Dismember.Calls);
        Assert.Equal(("ragdoll", 7f), (call.Id, call.Force));
        // The contact system's live collection, not a copy, so the same reference shows it emptied
        // after Stop.
        var handlers = (System.Collections.ICollection)DismemberFixture.GetField(_f.Contacts, "_handlers")!;
        Assert.NotEmpty(handlers);
        _f.Stop(march);
        Assert.Empty(handlers);
        Assert.Empty(march.Walking);
        // Long enough for a delayed dismember left over from the march to show itself.
        _f.Host.RunSeconds(1f);
        Assert.Single(_f.Dismember.Calls);
    }
}
