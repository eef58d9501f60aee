/*
 * Runs level actions that change physics state, from gravity and collision pairs to solver counts,
 * joint masses, materials and body flags, and checks what they leave behind. Each test builds its
 * view, and any ragdolls it needs, hands them to StartLevel, and only then sends actions through
 * Run. Results are read back from the engine objects themselves or from the log the fixture
 * captures. Actions that hold something are also released, in awkward orders or more than once, to
 * check that the earlier state returns.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using Game.Tests.Scripting;
using VuvIrer;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Level.ComponentsProvider;
using VuvIrer.LevelsModules;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.LevelsModules.PhysicsSettings;
using VuvIrer.Utility;
using ProviderKinematic = VuvIrer.LevelsModules.ComponentsProviders.KinematicModeChangeAction;
using ReferenceKinematic = VuvIrer.LevelsModules.PhysicsSettings.KinematicModeChangeAction;

namespace Game.Tests.Contacts;

public sealed class PhysicsActionsTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so no two tests share a fixture, and Dispose
    /// ends it before leftovers such as a changed static Physics.Gravity can matter to the next
    /// one.
    /// </summary>
    readonly ScriptingFixture _f = new();

    public void Dispose() => _f.Dispose();

    void Run(ILevelAction action) => _f.Run(action);

    /// <summary>
    /// Passing the view makes the body findable by its name through the id providers; a body
    /// created without one is reached through a TransformReference instead.
    /// </summary>
    static Rigidbody Body(string name, Vector3 at, LevelView? view = null, bool kinematic = false) => ContactsTestKit.Body(name, at, view, kinematic);


    [Fact]
    public void Two_gravity_records_released_in_either_order_restore_exactly_the_starting_gravity()
    {
        _f.StartLevel(ScriptingFixture.View());
        var start = Physics.Gravity;
        var a = new GravityOverrideAction();
        var b = new GravityOverrideAction();
        var never = new GravityOverrideAction();
        Run(a);
        Run(a);
        // Each run multiplies gravity by 1.1 and a second run of the same action stacks, so a
        // alone gives 1.1 * 1.1 = 1.21. Running b makes it 1.331, and one release of a takes out
        // both of its factors, leaving the 1.1 that belongs to b.
        Assert.True(Vector3.Distance(start * 1.21f, Physics.Gravity) < 1e-4f, $"{Physics.Gravity}");
        Run(b);
        a.Release();
        Assert.True(Vector3.Distance(start * 1.1f, Physics.Gravity) < 1e-4f, $"{Physics.Gravity}");
        // Releasing an action that never ran, or releasing b a second time, must not touch
        // gravity. The final comparison is exact, unlike the tolerant ones above, so undoing the
        // factors by division could fail on rounding.
        never.Release();
        b.Release();
        b.Release();
        Assert.Equal(start, Physics.Gravity);
        Assert.False(a.HoldsGravity);
        Assert.Equal(0, GravityOverrideUtility.OwnerCount);
    }

    [Fact]
    public void Ignoring_collisions_with_the_props_and_then_no_longer_ignoring_them()
    {
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        var view = ScriptingFixture.View();
        _f.StartLevel(view, ragdoll);
        var plank = Body("Plank", new Vector3(0, 1.2f, 0), view);
        plank.IsKinematic = true;
        var colliders = new CollidersCollectionByIdProvider(new[] { "Plank" });
        var head = ragdoll.View!.JointsDict[JointCode.Head].Collider!;
        var plankCollider = plank.GetComponent<Collider>()!;

        Run(new RagdollIgnoreCollisionAction(colliders, ignoreCollision: true));
        Assert.All(ragdoll.View.JointsDict.Values, j => Assert.True(Physics.GetIgnoreCollision(j.Collider!, plankCollider)));
        Run(new RagdollIgnoreCollisionAction(colliders, ignoreCollision: false));
        Assert.False(Physics.GetIgnoreCollision(head, plankCollider));
    }

    [Fact]
    public void A_dropped_ragdoll_passes_through_ignored_props_and_lands_on_them_once_they_count_again()
    {
        var ragdoll = _f.Ragdoll(new Vector3(0, 2.5f, 0));
        var view = ScriptingFixture.View();
        _f.StartLevel(view, ragdoll);
        var shelf = new GameObject("Shelf");
        shelf.Transform.SetParent(view.Transform, false);
        shelf.Transform.Position = new Vector3(0, 2f, 0);
        shelf.Transform.LocalScale = new Vector3(3f, 0.2f, 3f);
        shelf.AddComponent<BoxCollider>();
        var provider = shelf.AddComponent<ComponentsProviderView>();
        provider.SerializedComponents.Add(shelf.GetComponent<BoxCollider>());
        // The id "Shelf" resolves only because the provider lists the collider and is registered
        // with the running level's view; Body does this work for the other props.
        view.ProvidersContainer.AddProvider(provider);
        var colliders = new CollidersCollectionByIdProvider(new[] { "Shelf" });
        var hips = ragdoll.View!.JointsDict[JointCode.Hips];

        Run(new RagdollIgnoreCollisionAction(colliders, ignoreCollision: true));
        _f.Physics.EnablePhysics(ragdoll);
        _f.Host.RunSeconds(1.2f);
        Assert.True(hips.Transform.Position.Y < 1.5f, $"fell through the shelf: {hips.Transform.Position}");

        Run(new RagdollIgnoreCollisionAction(colliders, ignoreCollision: false));
        // The offset is computed once, before the loop, because the hips move inside it. With the
        // hips at 0.4 it is 2.6, which puts them at 3, above the shelf centred at 2. Velocities
        // are cleared so that the speed of the first fall does not carry into the second.
        var lift = new Vector3(0, 3f - hips.Transform.Position.Y, 0);
        foreach (var j in ragdoll.View.JointsDict.Values)
        {
            j.Rigidbody!.Velocity = Vector3.Zero;
            j.Transform.Position += lift;
        }
        _f.Host.RunSeconds(1.2f);
        Assert.True(hips.Transform.Position.Y > 2f, $"lands on the shelf again: {hips.Transform.Position}");
    }

    /// <summary>
    /// Each count is judged separately. With solver 0 and velocity 6 the body keeps its own 8 but
    /// still takes the 6; with 12 and -1 it takes the 12 and keeps its own 4. One rejected value is
    /// enough for a warning.
    /// </summary>
    [Theory]
    [InlineData(12, 6, 12, 6, false)]
    [InlineData(0, 6, 8, 6, true)]
    [InlineData(12, -1, 12, 4, true)]
    public void Solver_iterations_below_one_leave_the_body_as_it_was_with_a_warning(int solver, int velocity, int expectedSolver, int expectedVelocity, bool warns)
    {
        var view = ScriptingFixture.View();
        _f.StartLevel(view);
        var body = Body("Box", new Vector3(0, 3, 0), view);
        Run(new SolverIterationAction(new RigidbodyByIdProvider("Box"), solver, velocity));
        Assert.Equal((expectedSolver, expectedVelocity), (body.SolverIterations, body.SolverVelocityIterations));
        Assert.Equal(warns, _f.Host.LogSink.Entries.Any(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_settings_override_without_its_asset_is_ignored_with_an_error_and_one_with_it_is_undone_at_release()
    {
        _f.StartLevel(ScriptingFixture.View());
        var original = _f.Physics.Settings;
        var empty = new OverridePhysicsSettingsAction(null);
        Run(empty);
        empty.Release();
        Assert.Same(original, _f.Physics.Settings);
        // A single error covers both the run and the release, so releasing an override that never
        // took effect has to stay silent as well as leave the settings object in place.
        Assert.Single(_f.Errors());

        var other = RagdollTemplateBuilder.CreatePhysicsSettings();
        Run(new OverridePhysicsSettingsAction(other));
        Assert.Same(other, _f.Physics.Settings);
    }

    [Fact]
    public void Joint_settings_with_every_ragdoll_picked_reach_both_ragdolls_and_the_mode_action_returns_all_to_animation()
    {
        var red = _f.Ragdoll(Vector3.Zero);
        var blue = _f.Ragdoll(new Vector3(3, 0, 0), "ragdoll_blue");
        _f.StartLevel(ScriptingFixture.View(), red, blue);
        Run(new RagdollPhysicsModeAction(allRagdolls: true, null, mode: true));
        Assert.All(new[] { red, blue }, r => Assert.Equal(RagdollState.Physics, r.State));
        // The two picks combine: all ragdolls, but just the head bone of each. The hips are
        // checked afterwards to show that the mass does not spread to bones outside the pick.
        Run(new JointsSettingsAction(new RagdollsPickData(PickMode.All), new JointsPickData(PickMode.SingleSpecified, JointCode.Head),
            new RagdollJointOverrideSettings(mass: 9f)));
        Assert.All(new[] { red, blue }, r => Assert.Equal(9f, r.View!.JointsDict[JointCode.Head].Rigidbody!.Mass));
        Assert.NotEqual(9f, red.View!.JointsDict[JointCode.Hips].Rigidbody!.Mass);
        Run(new RagdollPhysicsModeAction(allRagdolls: true, null, mode: false));
        Assert.All(new[] { red, blue }, r => Assert.Equal(RagdollState.Animation, r.State));
        // An unknown ragdoll id is passed over quietly, and the empty error list also covers the
        // earlier actions of this test.
        Run(new RagdollPhysicsModeAction(false, "nobody"));
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void Physic_materials_go_to_the_bones_or_to_the_accessories()
    {
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        _f.StartLevel(ScriptingFixture.View(), ragdoll);
        var ice = SettingsAsset.CreateInstance<PhysicMaterial>();
        Run(new ChangePhysicMaterialAction(ice));
        Assert.All(ragdoll.View!.JointsDict.Values, j => Assert.Same(ice, j.Collider!.SharedMaterial));
        // The value 7 is no defined target and must be refused, not silently treated as one of the
        // known ones. Construction and Invoke both sit in the lambda, so a throw from either
        // satisfies the check.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ChangePhysicMaterialAction(ice, (ChangePhysicMaterialAction.Target)7).Invoke(_f.Level!));
    }

    [Fact]
    public void Body_flags_wait_for_their_delay_and_a_level_ended_first_leaves_the_body_untouched()
    {
        var box = Body("Box", new Vector3(0, 3, 0));
        box.IsKinematic = true;
        _f.StartLevel(ScriptingFixture.View(("box", new TransformReference(box.Transform))));
        _f.Host.InstallContext();
        Run(new SetRigidbodyParams("box", isKinematic: false, isUseGravity: false, delay: 2f));
        _f.Host.RunSeconds(1f);
        // Cancelling at 1 s and running 1.5 s more reaches 2.5 s, past the 2 s delay, so a wait
        // that ignored the level token would already have cleared the kinematic flag.
        _f.CancelLevelToken();
        _f.Host.RunSeconds(1.5f);
        Assert.True(box.IsKinematic);

        _f.StartLevel(ScriptingFixture.View(("box", new TransformReference(box.Transform))));
        _f.Host.InstallContext();
        Run(new SetRigidbodyParams("box", isKinematic: false, isUseGravity: false, delay: 0.5f));
        _f.Host.RunSeconds(0.7f);
        Assert.False(box.IsKinematic);
        Assert.False(box.UseGravity);
    }

    [Fact]
    public void Kinematic_switches_by_reference_by_provider_and_by_the_last_tap()
    {
        var view = ScriptingFixture.View();
        var a = Body("A", new Vector3(0, 3, 0), view);
        var single = Body("Single", new Vector3(2, 3, 0), view);
        // The first view serves only to create the bodies. This second one carries the level
        // references and is the one started, so the provider of a has to be registered with it
        // again before a lookup by id can find it.
        view = ScriptingFixture.View(("bodies", new RigidbodiesReferenceArray(a)), ("single", new RigidbodyLevelReference(single)));
        var level = _f.StartLevel(view);
        view.ProvidersContainer.AddProvider(a.GetComponent<ComponentsProviderView>()!);

        Run(new ReferenceKinematic("bodies", true));
        Assert.True(a.IsKinematic);
        // This id exists but holds a single-body reference, not an array, so the action reports it
        // exactly as it reports an id that is missing, and the body stays as it was.
        Run(new ReferenceKinematic("single", true));
        Run(new ReferenceKinematic("missing", true));
        Assert.Equal(new[] { "[KinematicModeChangeAction] No rigidbodies with id single", "[KinematicModeChangeAction] No rigidbodies with id missing" }, _f.Errors());
        Assert.False(single.IsKinematic);

        Run(new ProviderKinematic(new RigidbodiesCollectionByIdProvider(new[] { "A" }), false));
        Assert.False(a.IsKinematic);
        Run(new ProviderKinematic(new RigidbodiesCollectionByIdProvider(new[] { "Nothing" }), true));

        // The wall has no rigidbody, so a tap on it gives the action nothing to switch, and that
        // is no error. The next tap replaces it as the last interaction. The final count of 2
        // shows that neither this nor the unknown provider id above logged anything.
        var wall = new GameObject("Wall").AddComponent<BoxCollider>();
        level.HandleInteraction(new InteractionData(wall, Vector3.Zero, null));
        Run(new KinematicModeChangeLastInteractionAction(true));
        level.HandleInteraction(new InteractionData(single.GetComponent<Collider>(), Vector3.Zero, null));
        Run(new KinematicModeChangeLastInteractionAction(true));
        Assert.True(single.IsKinematic);
        Assert.Equal(2, _f.Errors().Length);
    }
}
