/*
 * Checks two groups of level records: those that swap a solid prop for its pre-cut pieces, and
 * those that play and stop sounds. Both classes build on a ScriptingFixture, start a level and
 * then run an action directly or raise a level event by key. The fragment tests cover two actions
 * with the same class name, told apart by the aliases ByReference and ByProvider. The sound tests
 * bind recording services before the level starts and assert on the calls these collect.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Game.Game;
using Game.Tests.Ragdoll;
using Game.Tests.Scripting;
using QFL.Services;
using Quillfen.Services;
using TestSupport;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.LevelsModules.AudioModule;
using VuvIrer.Messages;
using ByReference = VuvIrer.LevelsModules.Destruction.ReplaceRigidbodyWithFragmentsAction;
using ByProvider = VuvIrer.LevelsModules.ComponentsProviders.ReplaceRigidbodyWithFragmentsAction;

namespace Game.Tests.Effects;

public sealed class FragmentsTests : IDisposable
{
    readonly ScriptingFixture _f = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own
    /// fixture and tears it down here.
    /// </summary>
    public void Dispose() => _f.Dispose();

    /// <summary>A moving prop without gravity and three pre-cut pieces under it, kinematic.</summary>
    static (Rigidbody Root, Rigidbody[] Fragments) Prop(string name, bool fragmentsActive, bool withFragmentsView = true)
    {
        var root = new GameObject(name);
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        root.AddComponent<BoxCollider>();
        root.AddComponent<MeshRenderer>();
        var fragments = new Rigidbody[3];
        for (int i = 0; i < 3; i++)
        {
            var piece = new GameObject(name + "Piece" + i);
            piece.Transform.SetParent(root.Transform, false);
            // The pieces stand at local x -2, 0 and 2, three units above the root, which keeps
            // them spaced apart from one another.
            piece.Transform.LocalPosition = new Vector3(i * 2f - 2f, 3f, 0f);
            piece.AddComponent<BoxCollider>();
            fragments[i] = piece.AddComponent<Rigidbody>();
            fragments[i].IsKinematic = true;
            fragments[i].UseGravity = false;
            // With inactive pieces, the tests' ActiveSelf check shows that the action switched
            // them on itself.
            piece.SetActive(fragmentsActive);
        }
        if (withFragmentsView)
        {
            var view = root.AddComponent<FragmentsCombinedView>();
            // The field is private, hence the reflection. If it is renamed, GetField returns null
            // and this line throws.
            typeof(FragmentsCombinedView).GetField("_rigidbodies", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .SetValue(view, fragments);
        }
        return (body, fragments);
    }

    /// <summary>
    /// The step comes before the velocity is set, and callers run the action without another step,
    /// so the action reads exactly 5 along z.
    /// </summary>
    void Move(Rigidbody root)
    {
        _f.Host.Step();
        root.Velocity = new Vector3(0f, 0f, 5f);
    }

    /// <summary>
    /// Needs a started level, since both calls take their data from _f.Level. Initialize comes
    /// first so that the action has the level's initialization data when it is invoked.
    /// </summary>
    void Run(ILevelAction action)
    {
        action.Initialize(_f.Level!.ModulesInitializationData);
        action.Invoke(_f.Level!);
    }

    [Theory]
    [InlineData(false)]   // fragments from a reference
    [InlineData(true)]    // fragments from the root's hierarchy, the root's own body first
    public void Each_fragment_takes_the_roots_velocity_times_the_multiplier_once_and_the_root_hides_freezes_and_turns_trigger(bool useChildren)
    {
        var (root, fragments) = Prop("Wall", fragmentsActive: useChildren);
        _f.StartLevel(ScriptingFixture.View(("root_rigidbody", new RigidbodyLevelReference(root)), ("fragments_rigidbodies", new RigidbodiesReferenceArray(fragments))));
        Move(root);

        // The root moves at 5, so a multiplier of 2 must give 10. A multiplier applied twice would
        // give 20, which the exact comparison below catches in both the reference and the
        // hierarchy case.
        Run(new ByReference("root_rigidbody", "fragments_rigidbodies", applyVelocityFromRoot: true, velocityMultiplier: 2f, useChildren: useChildren));

        Assert.All(fragments, f =>
        {
            Assert.True(f.GameObject.ActiveSelf);
            Assert.False(f.IsKinematic);
            Assert.Equal(new Vector3(0f, 0f, 10f), f.Velocity);
        });
        Assert.True(root.IsKinematic);
        Assert.True(root.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.False(root.GetComponent<MeshRenderer>()!.Enabled);
        _f.Host.RunSeconds(0.5f);
        // Half a second at 10 units per second is 5 units from z = 0. Pieces that were held back
        // or pushed again afterwards would fall outside the half-unit margin.
        Assert.All(fragments, f => Assert.InRange(f.Transform.Position.Z, 4.5f, 5.5f));
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void Without_the_flag_fragments_start_still_and_without_fragments_nothing_breaks()
    {
        var (root, fragments) = Prop("Wall", fragmentsActive: false);
        _f.StartLevel(ScriptingFixture.View(("root_rigidbody", new RigidbodyLevelReference(root)), ("fragments_rigidbodies", new RigidbodiesReferenceArray(fragments))));
        Move(root);
        // No reference is called "missing", so the action must report that and leave the root
        // visible and non-kinematic. The second run below relies on this, as it uses the same
        // root.
        Run(new ByReference("root_rigidbody", "missing", applyVelocityFromRoot: true));
        Assert.Single(_f.Errors(), "Can't get fragments rigidbodies");
        Assert.True(root.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(root.IsKinematic);

        // Move has already given the root a velocity, so zero on the pieces comes from the flag
        // and not from a root at rest.
        Run(new ByReference("root_rigidbody", "fragments_rigidbodies", applyVelocityFromRoot: false));
        Assert.All(fragments, f => Assert.Equal(Vector3.Zero, f.Velocity));
    }

    [Fact]
    public void The_provider_form_disables_the_roots_collider_and_breaks_each_prop_reporting_one_without_fragments()
    {
        var view = ScriptingFixture.View();
        // The prop without a fragments view stands in the middle, so the checks on A and C show
        // that its failure neither undoes the prop before it nor stops the one after it.
        var props = new[] { Prop("A", false), Prop("B", false, withFragmentsView: false), Prop("C", false) };
        // Twenty units between the props keep their colliders and pieces from touching.
        for (int i = 0; i < props.Length; i++) props[i].Root.Transform.Position = new Vector3(i * 20f, 0f, 0f);
        foreach (var (root, _) in props)
        {
            var provider = root.GameObject.AddComponent<ComponentsProviderView>();
            provider.SerializedComponents.Add(root);
            provider.SerializedComponents.Add(root.GetComponent<BoxCollider>());
            provider.SerializedComponents.Add(root.GetComponent<MeshRenderer>());
            if (root.GetComponent<FragmentsCombinedView>() is { } fragmentsView) provider.SerializedComponents.Add(fragmentsView);
            // Registered under the object's name, which is the id that ComponentsByIdProvider is
            // given below.
            view.ProvidersContainer.SerializedProviders.Add(root.GameObject.Name, provider);
        }
        _f.StartLevel(view);
        _f.Host.Step();
        foreach (var (root, _) in props) root.Velocity = new Vector3(0f, 0f, 5f);

        Run(new ByProvider(new IComponentsViewProvider?[] { new ComponentsByIdProvider("A"), new ComponentsByIdProvider("B"), new ComponentsByIdProvider("C") },
            applyVelocityFromRoot: true, velocityMultiplier: 2f));

        Assert.Single(_f.Errors(), "Can't get fragments");
        foreach (var i in new[] { 0, 2 })
        {
            var (root, fragments) = props[i];
            // This form switches the collider off, while the reference form leaves it in place as
            // a trigger.
            Assert.False(root.GetComponent<BoxCollider>()!.Enabled);
            Assert.True(root.IsKinematic);
            Assert.All(fragments, f => Assert.Equal(new Vector3(0f, 0f, 10f), f.Velocity));
        }
        // A prop that has nothing to break into stays solid: its collider is on and its body is
        // still simulated.
        Assert.True(props[1].Root.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(props[1].Root.IsKinematic);
    }
}

public sealed class SoundRecordsTests : IDisposable
{
    readonly ScriptingFixture _f = new();
    readonly RecordingAudio _audio = new();

    public SoundRecordsTests()
    {
        // Bound ahead of StartLevel and of each Inject call, so the modules and actions under test
        // reach the recorders and their calls can be read back.
        _f.Di.Bind<IAudioService>().FromInstance(_audio);
        _f.Di.Bind<IHapticService>().FromInstance(new RecordingHaptics());
        _f.StartLevel();
    }

    public void Dispose() => _f.Dispose();

    static SoundEffect Sound(AudioID id = AudioID.Fuse) => new(id);

    /// <summary>
    /// An action built with new has no services until Inject fills them in, so that has to come
    /// before Invoke.
    /// </summary>
    void Invoke(ILevelAction action)
    {
        _f.Di.Inject(action);
        action.Invoke(_f.Level!);
    }

    [Fact]
    public void A_loop_started_on_one_event_is_stopped_by_its_stop_module_on_another_and_other_keys_do_nothing()
    {
        var play = _f.Start(new PlaySoundModule(Sound(), "lit", isLoop: true));
        var stop = _f.Start(new StopSoundModule(Sound(), "out"));
        // A key that neither module listens for goes first, while nothing is playing, so an action
        // on the wrong key would show at once.
        MessagesUtility.InvokeEvent("other");
        Assert.Empty(_audio.Loops);
        MessagesUtility.InvokeEvent("lit");
        Assert.Equal(new[] { (AudioID.Fuse, "") }, _audio.Loops);
        MessagesUtility.InvokeEvent("out");
        Assert.Equal(new[] { (AudioID.Fuse, "") }, _audio.Stops);
        _f.Stop(play);
        _f.Stop(stop);
    }

    [Fact]
    public void A_loop_still_playing_at_the_level_end_is_stopped_with_its_record()
    {
        var module = _f.Start(new PlaySoundModule(Sound(), "lit", isLoop: true));
        var action = new PlaySoundAction(Sound(AudioID.Throw), isLoop: true);
        Invoke(action);
        MessagesUtility.InvokeEvent("lit");
        // Each record stops only the loop it started: stopping the module adds the Fuse entry and
        // releasing the action adds Throw, in that order.
        _f.Stop(module);
        action.Release();
        Assert.Equal(new[] { (AudioID.Fuse, ""), (AudioID.Throw, "") }, _audio.Stops);
        MessagesUtility.InvokeEvent("lit");
        // The event raised after the stop must not start a second loop, so the single Fuse entry
        // is the one from before.
        Assert.Single(_audio.Loops, l => l.Id == AudioID.Fuse);
    }

    [Fact]
    public void Random_ids_are_distinct_for_every_play_even_when_the_draw_repeats()
    {
        // With isUniqueId false and no id given, the module makes up a numeric id for each play.
        var module = _f.Start(new PlaySoundModule(Sound(AudioID.Explosion), "boom", isUniqueId: false));
        for (int i = 0; i < 50; i++)
        {
            // The same seed before each event draws the same number: the module must still hand out a new id.
            RandomSource.Seed = 7;
            MessagesUtility.InvokeEvent("boom");
        }
        Assert.Equal(50, _audio.OneShots.Select(s => s.UniqueId).Distinct().Count());
        // Both bounds are inclusive, and int.Parse also fails the test on an id that is not a
        // whole number.
        Assert.All(_audio.OneShots, s => Assert.InRange(int.Parse(s.UniqueId, System.Globalization.CultureInfo.InvariantCulture), -999999, 999998));
        _f.Stop(module);
    }

    [Fact]
    public void A_delayed_play_whose_level_ends_first_never_plays_and_a_cancelled_level_skips_the_event()
    {
        var module = _f.Start(new PlaySoundModule(Sound(), "lit", delay: 1f, uniqueId: "a"));
        Invoke(new PlaySoundAction(Sound(), "b", delay: 1f));
        MessagesUtility.InvokeEvent("lit");
        _f.Host.RunSeconds(0.5f);
        // Cancelled at 0.5 s, halfway through both one-second delays. The next second carries the
        // clock to 1.5 s, past the moment when either sound was due.
        _f.CancelLevelToken();
        _f.Host.RunSeconds(1f);
        Assert.Empty(_audio.OneShots);
        // The module is still subscribed at this point, because Stop comes last. The event
        // therefore reaches it, and it has to skip the play on account of the cancelled token.
        MessagesUtility.InvokeEvent("lit");
        Assert.Single(_f.Infos("Token was cancelled. Skipping event."));
        _f.Stop(module);
    }

    [Fact]
    public void Undelayed_plays_start_inside_the_call_and_a_stop_action_reaches_the_one_shot_of_its_id()
    {
        Invoke(new PlaySoundAction(Sound(), "hiss"));
        // No frame runs between the call and this check, so an undelayed play that waited for the
        // next update would fail here.
        Assert.Equal(new[] { (AudioID.Fuse, "hiss") }, _audio.OneShots);
        Invoke(new StopSoundAction(Sound(), "hiss", delay: 0.5f));
        Assert.Empty(_audio.Stops);
        // 0.6 s covers the stop's delay of 0.5 s with a small margin.
        _f.Host.RunSeconds(0.6f);
        Assert.Equal(new[] { (AudioID.Fuse, "hiss") }, _audio.Stops);
    }
}
