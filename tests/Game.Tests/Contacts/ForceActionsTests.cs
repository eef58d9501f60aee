/*
 * Tests actions that push bodies, once or over time, by reading the velocity changes they cause.
 * The constructor removes gravity and connects a tick manager, so that forces tied to physics
 * steps run as the host advances. Single pushes are initialized and invoked through Run and
 * checked against impulse divided by mass. Lasting forces are watched frame by frame, then
 * released or ended with the level token to show that no repetition goes on.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Game.Tests.Ragdoll;
using Game.Tests.Scripting;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.LevelsModules.ComponentsProviders;
using ProviderRagdollForce = VuvIrer.LevelsModules.ComponentsProviders.AddForceToRagdollAction;
using ProviderBodiesForce = VuvIrer.LevelsModules.ComponentsProviders.AddForceToRigidbodiesAction;
using ReferenceBodiesForce = VuvIrer.LevelsModules.Forces.AddForceToRigidbodiesAction;
using ForceOverTime = VuvIrer.LevelsModules.Forces.AddForceOverTimeAction;

namespace Game.Tests.Contacts;

public sealed class ForceActionsTests : IDisposable
{
    readonly ScriptingFixture _f = new();
    readonly Engine.DI.TickableManager _tickables;

    public ForceActionsTests()
    {
        // Without gravity, a body in the air keeps its velocity, so a change seen by a test can be
        // put down to a push.
        Physics.Gravity = Vector3.Zero;
        // Physics-step ticks of the records reach them as the game's tick dispatcher delivers them.
        _tickables = new Engine.DI.TickableManager(_f.Host.World);
        _f.Ticks.TryInitialize(_tickables);
    }

    public void Dispose()
    {
        // The tick manager was created on the fixture's world and is therefore disposed while that
        // world still exists.
        _tickables.Dispose();
        _f.Dispose();
    }


    /// <summary>
    /// The action is initialized from the current level and then invoked on it, so a level must
    /// have been started first.
    /// </summary>
    void Run(ILevelAction action) => _f.Run(action);

    static Rigidbody Body(string name, Vector3 at, LevelView? view = null, bool kinematic = false) => ContactsTestKit.Body(name, at, view, kinematic);

    [Fact]
    public void A_provider_push_from_a_point_with_a_flat_multiplier_moves_the_hips_horizontally_and_keeps_the_ragdoll_state()
    {
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        var view = ScriptingFixture.View();
        _f.StartLevel(view, ragdoll);
        _f.Physics.EnablePhysics(ragdoll);
        _f.Host.Step();
        var hips = ragdoll.View!.JointsDict[JointCode.Hips].Rigidbody!;
        // Seen from this point the hips lie along (1, 0.5, 1), which has length 1.5. The unit
        // direction is (2/3, 1/3, 2/3); times 10 and with Y removed by the multiplier, that is an
        // impulse of about 9.43, inside the range checked below.
        var point = Body("Fist", hips.Transform.Position + new Vector3(-1f, -0.5f, -1f), view, kinematic: true);
        var before = hips.Velocity;

        Run(new ProviderRagdollForce(DirectionType.FromPoint, Vector3.Zero, 10f, new Vector3(1, 0, 1), fromPointProvider: new TransformByIdProvider("Fist")));

        // The velocity is read without advancing the host, so the push must show up as soon as the
        // action has been invoked.
        var dv = hips.Velocity - before;
        Assert.Equal(0f, dv.Y, 5);
        Assert.True(dv.X > 0f && dv.Z > 0f, $"away from the point: {dv}");
        Assert.InRange(dv.Length() * hips.Mass, 5f, 10.001f);
        Assert.Equal(RagdollState.Physics, ragdoll.State);
        Assert.Empty(_f.Errors());
        _ = point;
    }

    [Fact]
    public void All_joints_of_an_animated_ragdoll_are_pushed_without_switching_it_to_physics()
    {
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        _f.StartLevel(ScriptingFixture.View(), ragdoll);
        // Comparing with the count before the push, and not with zero, keeps calls made while
        // setting up the level out of the result.
        int before = _f.Physics.EnableCalls;
        Run(new ProviderRagdollForce(DirectionType.Hardcoded, Vector3.UnitX, 10f, Vector3.One, allJoints: true));
        Assert.Equal(RagdollState.Animation, ragdoll.State);
        Assert.Equal(before, _f.Physics.EnableCalls);
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void A_missing_body_in_a_provider_list_is_logged_and_skipped_while_the_others_are_pushed()
    {
        var view = ScriptingFixture.View();
        _f.StartLevel(view);
        var a = Body("A", new Vector3(0, 5, 0), view);
        var gone = Body("Gone", new Vector3(2, 5, 0), view);
        var c = Body("C", new Vector3(4, 5, 0), view);
        var action = new ProviderBodiesForce(new RigidbodiesCollectionByIdProvider(new[] { "A", "Gone", "C" }), DirectionType.Hardcoded, Vector3.UnitX, 4f);
        // Initialize and Invoke are called separately here so that the middle body can be
        // destroyed between them. Its place in the list matters: the last body moves only if the
        // loop goes on after the missing one. An impulse of 4 on 2 kg gives 2 m/s.
        action.Initialize(_f.Level!.ModulesInitializationData);
        EngineObject.DestroyImmediate(gone.GameObject);
        action.Invoke(_f.Level!);
        Assert.Equal(2f, a.Velocity.X, 4);
        Assert.Equal(2f, c.Velocity.X, 4);
        Assert.Equal(new[] { "Rigidbody null, can't apply force" }, _f.Errors());
    }

    [Fact]
    public void Fragments_pushed_toward_a_point_report_the_missing_target_and_none_moves()
    {
        var view = ScriptingFixture.View();
        _f.StartLevel(view);
        var go = new GameObject("Vase");
        go.Transform.SetParent(view.Transform, false);
        // The pieces are created without a view, so they aren't registered by name and can be
        // pushed only through the fragments view.
        var pieces = new[] { Body("P0", new Vector3(0, 5, 0)), Body("P1", new Vector3(1, 5, 0)) };
        var fragments = go.AddComponent<FragmentsCombinedView>();
        typeof(FragmentsCombinedView).GetField("_rigidbodies", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(fragments, pieces);
        var provider = go.AddComponent<ComponentsProviderView>();
        provider.SerializedComponents.Add(fragments);
        view.ProvidersContainer.AddProvider(provider);

        // The direction asks for a point but no point provider is given, so one error is expected
        // for the whole action and not one for each piece. The fixed direction afterwards shows
        // that the pieces can be moved: 3 on 2 kg gives 1.5 m/s.
        Run(new AddForceToFragmentsAction(new FragmentsCombinedViewByIdProvider("Vase"), DirectionType.ToPoint, Vector3.UnitX, 3f));
        Assert.All(pieces, p => Assert.Equal(Vector3.Zero, p.Velocity));
        Assert.Single(_f.Errors());

        Run(new AddForceToFragmentsAction(new FragmentsCombinedViewByIdProvider("Vase"), DirectionType.Hardcoded, Vector3.UnitX, 3f));
        Assert.All(pieces, p => Assert.Equal(1.5f, p.Velocity.X, 4));
    }

    [Fact]
    public void Reference_pushes_toward_a_missing_point_name_it_and_push_nothing()
    {
        var a = Body("A", new Vector3(0, 5, 0));
        _f.StartLevel(ScriptingFixture.View(("bodies", new RigidbodiesReferenceArray(a))));
        Run(new ReferenceBodiesForce("bodies", Vector3.UnitX, 5f, directionType: ReferenceBodiesForce.DirectionType.TowardsPoint, towardsPointId: "nowhere"));
        Assert.Equal(new[] { "No point for direction with id nowhere" }, _f.Errors());
        Assert.Equal(Vector3.Zero, a.Velocity);
    }

    /// <summary>
    /// Dividing by a length of zero would give NaN components and spoil a body's velocity, so very
    /// short vectors become zero. The row with 1e-6 falls under the limit, while (3, 4) has length
    /// 5 and is scaled to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1e-6f, 0f, 0f)]
    [InlineData(3f, 4f, 1f)]
    public void Directions_of_length_up_to_1e5_normalize_to_zero(float x, float y, float expectedLength)
    {
        Assert.Equal(expectedLength, ForceDirection.Normalize(new Vector3(x, y, 0f)).Length(), 5);
    }

    [Fact]
    public void The_tapped_object_is_pulled_toward_the_point_in_proportion_to_its_distance()
    {
        var view = ScriptingFixture.View();
        var level = _f.StartLevel(view);
        var tapped = Body("Tapped", new Vector3(0, 5, 0));
        Body("Target", new Vector3(3, 5, 0), view, kinematic: true);
        // The interaction has to be recorded before the action runs, because it is the source of
        // the body to be pushed.
        level.HandleInteraction(new InteractionData(tapped.GetComponent<Collider>(), tapped.Transform.Position, null));
        Run(new AddForceToInteractObjectAction(new TransformByIdProvider("Target"), 2f, ForceMode.Impulse));
        _f.Host.RunFrames(2);
        Assert.Equal(3f, tapped.Velocity.X, 3); // an impulse of 6 on 2 kg
        // A velocity change ignores mass, so 4 gives 4 m/s here, where an impulse of 4 would give
        // only 2.
        Run(new AddForceAction(Vector3.UnitY, 4f, ForceMode.VelocityChange));
        Assert.Equal(4f, tapped.Velocity.Y, 3);
    }

    [Fact]
    public void A_push_before_any_tap_reports_it_and_pushes_nothing()
    {
        _f.StartLevel(ScriptingFixture.View());
        Run(new AddForceAction(Vector3.UnitX, 5f, ForceMode.Impulse));
        Assert.Equal(new[] { "No interaction cant execute AddForceAction" }, _f.Errors());
    }

    // ---- lasting forces ------------------------------------------------------------------------

    (ApplyForceWithIntervalAction Action, List<float> Pushes, Rigidbody Body) Interval(float interval, CancelData cancel)
    {
        // Records when pushes happen over 125 frames, or 2.5 s. Each push adds 0.2 m/s, and a rise
        // of more than 0.1 since the last one counts as a push, so small disturbances are ignored.
        // Two pushes between checks would be counted as one.
        var view = ScriptingFixture.View();
        _f.StartLevel(view);
        var body = Body("Box", new Vector3(0, 5, 0), view);
        var pushes = new List<float>();
        var push = new ProviderBodiesForce(new RigidbodiesCollectionByIdProvider(new[] { "Box" }), DirectionType.Hardcoded, Vector3.UnitX, 0.2f, forceMode: ForceMode.VelocityChange);
        var action = new ApplyForceWithIntervalAction(interval, push, cancel);
        action.Initialize(_f.Level!.ModulesInitializationData);
        float start = Time.TimeSinceStart;
        var last = 0f;
        _f.Host.InstallContext();
        action.Invoke(_f.Level!);
        // The first push comes during Invoke itself, before a frame has run, and is entered here
        // with time 0.
        if (body.Velocity.X > last + 0.1f) { pushes.Add(0f); last = body.Velocity.X; }
        void Watch()
        {
            if (body.Velocity.X > last + 0.1f)
            {
                pushes.Add(Time.TimeSinceStart - start);
                last = body.Velocity.X;
            }
        }
        // The condition never becomes true, so RunUntil uses up its full number of frames and
        // serves only to call Watch along the way.
        _f.Host.RunUntil(() => { Watch(); return false; }, 125);
        return (action, pushes, body);
    }

    [Theory]
    [InlineData(CancelData.CancelReason.Release)]
    [InlineData(CancelData.CancelReason.None)]
    public void An_interval_push_repeats_every_interval_and_never_after_release_whatever_the_rule(CancelData.CancelReason reason)
    {
        // In 2.5 s an interval of 1 s fits pushes at 0, 1 and 2 s. Release must end the loop even
        // when the cancel reason is None, and the further 2.5 s would have room for more pushes if
        // it did not.
        var (action, pushes, body) = Interval(1f, new CancelData(reason));
        Assert.Equal(3, pushes.Count);
        Assert.Equal(0f, pushes[0], 2);
        Assert.Equal(1f, pushes[1], 1);
        Assert.Equal(2f, pushes[2], 1);
        action.Release();
        float v = body.Velocity.X;
        _f.Host.RunSeconds(2.5f);
        Assert.Equal(v, body.Velocity.X);
        Assert.Equal(0, action.RunningCount);
    }

    [Fact]
    public void An_interval_of_zero_pushes_once_per_frame_and_every_repetition_ends_with_the_level()
    {
        var (action, pushes, body) = Interval(0f, new CancelData(CancelData.CancelReason.None));
        // One push on Invoke and one for each of the 125 frames make about 126; the range leaves a
        // little room at both ends.
        Assert.InRange(pushes.Count, 124, 127);
        // Invoking again starts a second repetition beside the first instead of replacing it, and
        // cancelling the level must end both.
        action.Invoke(_f.Level!);
        Assert.Equal(2, action.RunningCount);
        _f.CancelLevelToken();
        _f.Host.RunFrames(2);
        float v = body.Velocity.X;
        _f.Host.RunFrames(20);
        Assert.Equal(v, body.Velocity.X);
        Assert.Equal(0, action.RunningCount);
    }

    [Fact]
    public void The_shake_pushes_only_dynamic_bodies_with_bounded_impulses_until_released_and_stops_for_a_destroyed_body()
    {
        var bodies = new[] { Body("D0", new Vector3(0, 5, 0)), Body("D1", new Vector3(2, 5, 0)), Body("D2", new Vector3(4, 5, 0)), Body("K", new Vector3(6, 5, 0), kinematic: true) };
        foreach (var b in bodies) b.Drag = 0f;
        _f.StartLevel(ScriptingFixture.View(("bodies", new RigidbodiesReferenceArray(bodies))));
        var shake = new ShakePhysicsAction("bodies");
        var pushes = new int[4];
        // The starting velocities are saved before the action runs, so a push made at once is
        // counted on the first check.
        var last = bodies.Select(b => b.Velocity).ToArray();
        float longest = 0f;
        void Watch()
        {
            for (int i = 0; i < bodies.Length; i++)
            {
                if (!bodies[i].IsAlive()) continue;
                var dv = bodies[i].Velocity - last[i];
                if (dv.Length() > 1e-6f)
                {
                    pushes[i]++;
                    // Velocity change times mass gives back the impulse, which is what the upper
                    // bound below refers to.
                    longest = MathF.Max(longest, dv.Length() * bodies[i].Mass);
                }
                last[i] = bodies[i].Velocity;
            }
        }
        Run(shake);
        _f.Host.RunUntil(() => { Watch(); return false; }, 50); // one second: pushes at 0 and 0.5 s
        Assert.Equal(new[] { 2, 2, 2, 0 }, pushes);
        Assert.InRange(longest, 0.01f, 0.65f + 1e-4f);

        EngineObject.Destroy(bodies[0].GameObject);
        _f.Host.RunSeconds(0.6f);
        // One repetition runs per dynamic body. The wait of 0.6 s is longer than the half second
        // between pushes, so the destroyed body's loop has come round and ended, leaving two; the
        // kinematic body never had one.
        Assert.Equal(2, shake.RunningCount);
        shake.Release();
        // Takes new reference velocities first, so that pushes made before the release aren't
        // counted after it. The 60 frames that follow cover 1.2 s, enough for two more rounds.
        for (int i = 0; i < bodies.Length; i++) if (bodies[i].IsAlive()) last[i] = bodies[i].Velocity;
        Array.Clear(pushes);
        _f.Host.RunUntil(() => { Watch(); return false; }, 60);
        Assert.Equal(new[] { 0, 0, 0, 0 }, pushes);
        Assert.Equal(0, shake.RunningCount);
    }

    [Fact]
    public void A_force_over_time_makes_one_pass_per_physics_step_for_its_duration_and_ends_with_the_level()
    {
        var body = Body("Box", new Vector3(0, 5, 0));
        _f.StartLevel(ScriptingFixture.View(("bodies", new RigidbodiesReferenceArray(body))));
        var action = new ForceOverTime("bodies", Vector3.UnitX, 10f, duration: 1f);
        _f.Host.Step();
        Run(action);
        Assert.Equal(1, action.RunningCount);
        // Running 0.2 s longer than the duration shows that the force stops by itself. One step
        // adds 10 * 0.02 / 2 = 0.1 m/s, so a step too many or too few would show in the first
        // decimal.
        _f.Host.RunSeconds(1.2f);
        // 10 N on 2 kg for one second: 5 m/s, one pass per 0.02 s step.
        Assert.Equal(5f, body.Velocity.X, 1);
        Assert.Equal(0, action.RunningCount);

        // The curve falls evenly from 1 to 0 and so averages one half, adding 2.5 m/s to the 5 the
        // body already has.
        var fading = new ForceOverTime("bodies", Vector3.UnitX, 10f, duration: 1f, forceCurve: AnimationCurve.Linear(0f, 1f, 1f, 0f));
        Run(fading);
        _f.Host.RunSeconds(1.2f);
        Assert.Equal(7.5f, body.Velocity.X, 1);

        Run(action);
        _f.Host.RunFrames(5);
        _f.CancelLevelToken();
        float v = body.Velocity.X;
        _f.Host.RunFrames(5);
        // One step's push is 0.1 m/s, so the limit of 0.11 admits a single push already under way
        // but not a second one.
        Assert.InRange(body.Velocity.X - v, 0f, 0.11f); // at most the push already made
        Assert.Equal(0, action.RunningCount);
    }
}
