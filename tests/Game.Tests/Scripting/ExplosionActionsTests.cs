/*
 * Checks the two explosion actions and the dismember action against a running test level. A test
 * creates its ragdolls and bomb point, starts the level with them, and passes the action to Run,
 * which initializes and then invokes it. The fixture's host then advances time, and its Dismember
 * recorder shows which ragdoll was broken, where, with what force and in which frame. The level
 * must be started before Run, because both of Run's calls read it.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.LevelsModules.ComponentsProviders;
using LevelExplosion = VuvIrer.LevelsModules.ExplosionAction;
using ProviderExplosion = VuvIrer.LevelsModules.ComponentsProviders.ExplosionAction;

namespace Game.Tests.Scripting;

public sealed class ExplosionActionsTests : IDisposable
{
    readonly ScriptingFixture _f = new();

    public void Dispose() => _f.Dispose();

    Transform Point(Vector3 at)
    {
        var t = new GameObject("Bomb").Transform;
        t.Position = at;
        return t;
    }

    static Rigidbody Root(RagdollRuntimeData r) => r.View!.RootJointView!.Rigidbody!;

    /// <summary>Starts and invokes the action as a composite does.</summary>
    void Run(ILevelAction action)
    {
        action.Initialize(_f.Level!.ModulesInitializationData);
        action.Invoke(_f.Level!);
    }

    [Theory]
    [InlineData(2f)]    // beside the point: outward 1 plus up 2.5, renormalized
    [InlineData(0f)]    // at the point: straight up
    public void Explosion_throws_the_root_away_and_up_and_dismembers_after_the_blow_delay(float side)
    {
        var ragdoll = _f.Ragdoll(new Vector3(side, 1f, 0f));
        _f.Host.Step();
        var root = Root(ragdoll);
        // The bomb is placed relative to the root itself, so the offset is exactly side along X
        // whatever the root's own height.
        var bomb = Point(root.Transform.Position - new Vector3(side, 0f, 0f));
        _f.StartLevel(ScriptingFixture.View(("bomb", new TransformReference(bomb))), ragdoll);

        Run(new LevelExplosion("bomb"));

        // No frame has run since the blow, so velocity times mass is the impulse just applied. For
        // side 2 its direction is (1, 2.5) divided by 2.69, about (0.37, 0.93).
        var impulse = root.Velocity * root.Mass;
        var expected = side > 0f ? Vector3.Normalize(new Vector3(1f, 2.5f, 0f)) : Vector3.UnitY;
        Assert.Equal(1800f, impulse.Length(), 1f);
        Assert.True(Vector3.Distance(expected, Vector3.Normalize(impulse)) < 1e-3f, $"impulse {impulse}");
        Assert.Equal(RagdollState.Physics, ragdoll.State);
        Assert.Empty(_f.Dismember.Calls);
        long start = _f.Host.Frame;
        Assert.True(_f.Host.RunUntil(() => _f.Dismember.Calls.Count > 0, 60));
        var call = _f.Dismember.Calls.Single();
        Assert.Equal(("ragdoll", 0.1f), (call.Id, call.Force));
        Assert.Equal(bomb.Position, call.Point);
        // At 0.02 s a frame the range allows 7 to 10 frames between the blow and the dismembering.
        Assert.InRange((_f.Host.Frame - start) * 0.02f, 0.14f, 0.2f);
    }

    [Fact]
    public void Three_ragdolls_are_thrown_in_one_frame_and_dismembered_in_one_later_frame()
    {
        var ragdolls = new[] { _f.Ragdoll(new Vector3(-3f, 0f, 0f), "ragdoll"), _f.Ragdoll(new Vector3(1f, 0f, 0f), "green_ragdoll"), _f.Ragdoll(new Vector3(9f, 0f, 0f), "ragdoll_blue") };
        _f.Host.Step();
        var bomb = Point(Vector3.Zero);
        var view = ScriptingFixture.View();
        // The key has to match the id given to TransformByIdProvider, and the transform has to be
        // in the view's component list for the provider to hand it over.
        view.ProvidersContainer.SerializedProviders.Add("Bomb", bomb.GameObject.AddComponent<ComponentsProviderView>());
        bomb.GameObject.GetComponent<ComponentsProviderView>()!.SerializedComponents.Add(bomb);
        _f.StartLevel(view, ragdolls);

        Run(new ProviderExplosion(new TransformByIdProvider("Bomb")));

        // Checked before any frame runs, so the throw belongs to the invocation itself. The
        // ragdolls stand 3, 1 and 9 m from the bomb, and even the farthest must move.
        Assert.All(ragdolls, r => Assert.True(Root(r).Velocity.Length() > 1f));
        _f.Host.RunSeconds(0.3f);
        Assert.Equal(3, _f.Dismember.Calls.Count);
        Assert.Single(_f.Dismember.Calls.Select(c => c.Frame).Distinct());
        Assert.All(ragdolls, r => Assert.Equal(RagdollState.Dismembered, r.State));
    }

    [Fact]
    public void A_delayed_explosion_is_dropped_when_the_level_ends_first()
    {
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        _f.StartLevel(ScriptingFixture.View(("bomb", new TransformReference(Point(Vector3.One)))), ragdoll);
        Run(new LevelExplosion("bomb", delayExplosion: 1f));
        _f.Host.RunSeconds(0.5f);
        // The token is cancelled halfway through the 1 s delay, and the 2 s that follow run well
        // past the due time. The state still being Animation shows that the blow was dropped as
        // well as the dismembering.
        _f.CancelLevelToken();
        _f.Host.RunSeconds(2f);
        Assert.Empty(_f.Dismember.Calls);
        Assert.Equal(RagdollState.Animation, ragdoll.State);
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void Without_its_point_the_explosion_does_nothing()
    {
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        _f.StartLevel(null, ragdoll);
        Run(new LevelExplosion("missing"));
        Run(new ProviderExplosion(new TransformByIdProvider("missing")));
        _f.Host.RunSeconds(0.5f);
        Assert.Empty(_f.Dismember.Calls);
        Assert.Equal(0, _f.Physics.EnableCalls);
    }

    [Fact]
    public void Dismember_action_breaks_the_named_ragdoll_at_its_root_or_all_of_them_or_logs_an_unknown_id()
    {
        var a = _f.Ragdoll(new Vector3(-2f, 0f, 0f), "ragdoll");
        var b = _f.Ragdoll(new Vector3(2f, 0f, 0f), "green_ragdoll");
        _f.StartLevel(null, a, b);

        Run(new DismemberAction(false, "ragdoll"));
        Assert.Equal(("ragdoll", 5f), (_f.Dismember.Calls[0].Id, _f.Dismember.Calls[0].Force));
        Assert.Equal(a.View!.RootJointView!.Transform.Position, _f.Dismember.Calls[0].Point);

        Run(new DismemberAction(false, "nobody"));
        Assert.Single(_f.Dismember.Calls);
        Assert.Single(_f.Infos("no _ragdollId nobody"));

        // With the flag set the id may be null. The recorder keeps its earlier entry, so the
        // expected list is the first call followed by one for each ragdoll, including the one
        // already broken.
        Run(new DismemberAction(true, null));
        Assert.Equal(new[] { "ragdoll", "ragdoll", "green_ragdoll" }, _f.Dismember.Calls.Select(c => c.Id));
    }
}
