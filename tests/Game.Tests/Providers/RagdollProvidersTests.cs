/*
 * Checks how pick records turn into ids and bone codes, and how ragdoll providers use them to find
 * components in a level. A provider is built with its picks, then initialized with a container
 * that maps ids to provider views; it walks the chosen ragdolls in container order and their bones
 * in bone map order. The provider tests share one container with a main ragdoll, a green one and a
 * barrel that has no ragdoll. Results are read lazily, so several tests check what a provider
 * yields before Initialize, after a second Initialize, or while another walk is open.
 */
using System.Numerics;
using Engine;
using Game.Tests.Dismember;
using Game.Tests.Ragdoll;
using VuvIrer;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Level.ComponentsProvider;

namespace Game.Tests.Providers;

public class PickModeTests
{
    /// <summary>
    /// Expected codes for a pick whose single code is Head and whose list is Head, Hips, Head.
    /// Default ignores both and gives Hips, while MultipleSpecified keeps the list's order and its
    /// duplicate.
    /// </summary>
    public static TheoryData<PickMode, JointCode[]> JointCases => new()
    {
        { PickMode.Default, new[] { JointCode.Hips } },
        { PickMode.SingleSpecified, new[] { JointCode.Head } },
        { PickMode.MultipleSpecified, new[] { JointCode.Head, JointCode.Hips, JointCode.Head } },
        { PickMode.All, Enum.GetValues<JointCode>() },
    };

    [Theory]
    [MemberData(nameof(JointCases))]
    public void Each_pick_mode_yields_its_codes(PickMode mode, JointCode[] expected)
    {
        // The first Head is the single code; the remaining three arguments form the list. Each
        // mode must read only its own part.
        var pick = new JointsPickData(mode, JointCode.Head, JointCode.Head, JointCode.Hips, JointCode.Head);
        Assert.Equal(expected, pick.GetCodes());
        Assert.Equal(expected.Select(c => c.ToString()), pick.GetStringsFromCodes());
    }

    [Fact]
    public void All_joints_are_sixteen_codes_from_none_and_all_ragdolls_the_four_ids()
    {
        var joints = new JointsPickData(PickMode.All).GetCodes().ToArray();
        // The sixteen codes include None, which matches no bone: a ragdoll here has fifteen.
        Assert.Equal(16, joints.Length);
        Assert.Equal(JointCode.None, joints[0]);
        Assert.Equal(new[] { "ragdoll", "green_ragdoll", "ragdoll_blue", "ragdoll_yellow" }, new RagdollsPickData(PickMode.All).GetStringsFromCodes());
        // A default struct has no list and a zero mode, and must still select the main ragdoll, as
        // levels may leave the pick out.
        Assert.Equal(new[] { "ragdoll" }, default(RagdollsPickData).GetStringsFromCodes());
        Assert.Equal(new[] { JointCode.Hips }, default(JointsPickData).GetCodes());
    }

    [Fact]
    public void An_unknown_mode_fails_when_enumerated_and_a_nameless_value_becomes_its_number()
    {
        // Building the sequence does not throw even for mode 7, because the mode is examined only
        // when the sequence is enumerated. The exception therefore surfaces in ToArray, far from
        // the call that passed the bad value.
        var lazy = ((PickMode)7).GetCodes(JointCode.Hips, JointCode.Head, null);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => lazy.ToArray());
        Assert.Equal("pickMode", e.ParamName);
        // The enum has no name for 42, so its text is the number itself; callers get "42" rather
        // than an exception.
        Assert.Equal(new[] { "42" }, PickMode.SingleSpecified.GetStringsFromCodes(JointCode.Hips, (JointCode)42, null));
    }
}

public class RagdollProvidersTests : IDisposable
{
    readonly RagdollFixture _f = new();
    readonly ComponentsProvidersContainer _container = new();
    readonly RagdollRuntimeData _main, _green;
    readonly GameObject _barrel;

    /// <summary>
    /// The ragdolls are registered in the order ragdoll, green_ragdoll, which the expected results
    /// below depend on. The barrel goes into SerializedProviders before Initialize and gives the
    /// container an entry that is not a ragdoll.
    /// </summary>
    public RagdollProvidersTests()
    {
        _main = _f.Ragdoll(Vector3.Zero, "ragdoll");
        _green = _f.Ragdoll(new Vector3(2f, 0f, 0f), "green_ragdoll");
        _barrel = new GameObject("barrel");
        var barrelView = _barrel.AddComponent<ComponentsProviderView>();
        _container.SerializedProviders.Add("barrel", barrelView);
        _container.Initialize(new[]
        {
            KeyValuePair.Create("ragdoll", _main.ProviderView),
            KeyValuePair.Create("green_ragdoll", _green.ProviderView),
        });
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The single id is fixed to green_ragdoll, so SingleSpecified picks the second ragdoll and
    /// cannot pass by falling back to the default one.
    /// </summary>
    static RagdollsPickData Ragdolls(PickMode mode, params RagdollId[] many) => new(mode, RagdollId.green_ragdoll, many);

    /// <summary>
    /// The single code is fixed to Head, which differs from the default Hips for the same reason.
    /// </summary>
    static JointsPickData Joints(PickMode mode, params JointCode[] many) => new(mode, JointCode.Head, many);

    /// <summary>
    /// Each expected entry reads "ragdoll name/bone name". In the last case the list of ids is
    /// empty, so no ragdoll is chosen and asking for every joint still yields nothing.
    /// </summary>
    public static TheoryData<RagdollsPickData, JointsPickData, string[]> SelectionCases => new()
    {
        { default, default, new[] { "ragdoll/Hips" } },
        { Ragdolls(PickMode.SingleSpecified), Joints(PickMode.SingleSpecified), new[] { "green_ragdoll/Head" } },
        { Ragdolls(PickMode.All), Joints(PickMode.Default), new[] { "ragdoll/Hips", "green_ragdoll/Hips" } },
        // Bones follow each ragdoll's own map, not the order of the pick; a code picked twice counts once.
        { Ragdolls(PickMode.Default), Joints(PickMode.MultipleSpecified, JointCode.Head, JointCode.Hips, JointCode.Head), new[] { "ragdoll/Hips", "ragdoll/Head" } },
        // Ragdolls follow the container's order; ids not in the level add nothing.
        { Ragdolls(PickMode.MultipleSpecified, RagdollId.ragdoll_blue, RagdollId.green_ragdoll, RagdollId.ragdoll), Joints(PickMode.SingleSpecified),
            new[] { "ragdoll/Head", "green_ragdoll/Head" } },
        { Ragdolls(PickMode.MultipleSpecified), Joints(PickMode.All), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(SelectionCases))]
    public void Pick_modes_select_the_ragdolls_and_bones_in_container_then_bone_map_order(RagdollsPickData ragdolls, JointsPickData joints, string[] expected)
    {
        // Both providers get the same picks, so the transforms can be checked by name and the
        // bodies then compared with the rigidbodies on those transforms.
        var bodies = new RagdollJointsRigidbodiesProvider(ragdolls, joints);
        var transforms = new RagdollJointsTransformsProvider(ragdolls, joints);
        bodies.Initialize(_container);
        transforms.Initialize(_container);

        Assert.Equal(expected, transforms.Components.Select(t => t.Transform.Root.GameObject.Name + "/" + t.GameObject.Name));
        Assert.Equal(transforms.Components.Select(t => t.GetComponent<Rigidbody>()), bodies.Components);
        // The part before the slash is the ragdoll id; with duplicates removed it gives the views
        // Providers must list. For example, "ragdoll/Hips" and "ragdoll/Head" give one view.
        var expectedViews = expected.Select(e => e.Split('/')[0]).Distinct();
        Assert.Equal(expectedViews, transforms.Providers.Cast<ComponentsProviderView>().Select(v => v.Id));
    }

    [Fact]
    public void All_bones_of_all_ragdolls_yields_every_bone_once_with_the_main_ragdoll_first()
    {
        var provider = new RagdollJointsRigidbodiesProvider(Ragdolls(PickMode.All), Joints(PickMode.All));
        provider.Initialize(_container);
        var bodies = provider.Components.ToArray();
        // Two ragdolls of fifteen bones each make 30; the None code in the pick adds nothing.
        Assert.Equal(30, bodies.Length);
        Assert.Equal(_main.View!.JointsDict.Values.Select(j => j.Rigidbody), bodies.Take(15));
    }

    [Fact]
    public void Walking_the_bones_again_allocates_nothing_and_walks_inside_or_after_an_open_walk_see_every_bone()
    {
        var provider = new RagdollJointsRigidbodiesProvider(Ragdolls(PickMode.All), Joints(PickMode.All));
        provider.Initialize(_container);
        // Counts live bodies in one full pass, using foreach directly so that the measured walk
        // brings in no LINQ allocations of its own.
        int Walk()
        {
            int n = 0;
            foreach (var body in provider.Components) if (body.IsAlive()) n++;
            return n;
        }
        // This first walk is outside the measurement, so one-time costs such as compilation or a
        // first buffer are not counted.
        Assert.Equal(30, Walk());
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        // The count is kept and asserted only after the byte difference is taken, so the assertion
        // cannot add to it.
        int again = Walk();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(30, again);
        // Interval pushes walk the bones every few frames.
        Assert.Equal(0, bytes);

        // For each of the 30 outer bodies a full inner walk runs, 900 in all. Walks sharing one
        // cursor would cut this short.
        Assert.Equal(30 * 30, provider.Components.SelectMany(_ => provider.Components).Count());
        // This enumerator stays parked on the first body while a full walk and one abandoned after
        // 15 bodies run beside it. It must then continue from its own position: 1 body already
        // taken plus the 29 left gives 30.
        using var open = provider.Components.GetEnumerator();
        Assert.True(open.MoveNext());
        Assert.Equal(30, Walk());
        Assert.Equal(_main.View!.JointsDict.Values.Select(j => j.Rigidbody), provider.Components.Take(15));
        int rest = 1;
        while (open.MoveNext()) rest++;
        Assert.Equal(30, rest);
    }

    [Fact]
    public void Spring_joints_are_yielded_only_for_bones_that_carry_one()
    {
        // Only two of the main ragdoll's bones get a spring, so the other bones in the pick must
        // be skipped rather than yield null.
        _main.View!.JointsDict[JointCode.Head].GameObject.AddComponent<SpringJoint>();
        _main.View.JointsDict[JointCode.LeftHand].GameObject.AddComponent<SpringJoint>();
        var provider = new RagdollJointsSpringJointProvider(default, Joints(PickMode.All));
        provider.Initialize(_container);
        // Both sides are sorted by name, so this checks which springs are found and not their
        // order.
        Assert.Equal(new[] { "LeftHand", "Head" }.OrderBy(n => n), provider.Components.Select(s => s.GameObject.Name).OrderBy(n => n));
    }

#pragma warning disable CS0618
    [Fact]
    public void The_single_transform_provider_gives_the_first_picked_bone_and_none_for_an_empty_pick()
    {
        // The pick lists Head first, but Spine_01 comes earlier in the bone map and is the one
        // returned. With both ragdolls picked, the main one wins because the container holds it
        // first.
        var provider = new RagdollJointTransformProvider(Ragdolls(PickMode.All), Joints(PickMode.MultipleSpecified, JointCode.Head, JointCode.Spine_01));
        provider.Initialize(_container);
        Assert.Same(_main.View!.JointsDict[JointCode.Spine_01].Transform, provider.Component);
        Assert.Same(_main.ProviderView, provider.Provider);

        // An empty bone list leaves Component null, yet Provider still names the green ragdoll,
        // since the ragdoll is resolved apart from its bones.
        var empty = new RagdollJointTransformProvider(Ragdolls(PickMode.SingleSpecified), Joints(PickMode.MultipleSpecified));
        empty.Initialize(_container);
        Assert.Null(empty.Component);
        Assert.Same(_green.ProviderView, empty.Provider);
    }
#pragma warning restore CS0618

    /// <summary>
    /// Hangs a body under a bone and lists it in NonJointsBodies, the list accessory providers
    /// read. The body is kinematic, so physics does not pull it away from the bone.
    /// </summary>
    Rigidbody Accessory(RagdollRuntimeData r, JointCode bone, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(r.View!.JointsDict[bone].Transform, false);
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        r.View.NonJointsBodies.Add(body);
        return body;
    }

    [Fact]
    public void Accessories_belong_to_the_bone_they_hang_under_and_are_filtered_by_name_when_not_all()
    {
        var hat = Accessory(_main, JointCode.Head, "Hat");
        var glasses = Accessory(_main, JointCode.Head, "Glasses");
        var belt = Accessory(_main, JointCode.Hips, "Belt");
        var greenHat = Accessory(_green, JointCode.Head, "Hat");

        var onHead = new RagdollAccessoriesRigidbodyProvider(default, Joints(PickMode.SingleSpecified));
        // Before Initialize there is no container to search, so the result is empty rather than an
        // error.
        Assert.Empty(onHead.Components);
        onHead.Initialize(_container);
        Assert.Equal(new[] { hat, glasses }, onHead.Components);

        var onSpine = new RagdollAccessoriesRigidbodyProvider(default, Joints(PickMode.MultipleSpecified, JointCode.Spine_01));
        onSpine.Initialize(_container);
        Assert.Empty(onSpine.Components);

        // The names apply to each picked ragdoll, so both hats match and the glasses are dropped.
        // The hat comes before the belt although Hips precedes Head in the bone map: within a
        // ragdoll, accessories keep the order in which they were added to NonJointsBodies.
        var hatsEverywhere = new RagdollAccessoriesTransformProvider(Ragdolls(PickMode.All), Joints(PickMode.All), false, "Hat", "Belt");
        hatsEverywhere.Initialize(_container);
        Assert.Equal(new[] { hat.Transform, belt.Transform, greenHat.Transform }, hatsEverywhere.Components);

        // The list is read on each pass: an accessory added later counts.
        var scarf = Accessory(_main, JointCode.Head, "Scarf");
        Assert.Equal(new[] { hat, glasses, scarf }, onHead.Components);

        // This variant takes one ragdoll id and one bone code instead of pick records, and gives
        // game objects instead of components.
        var objects = new RagdollAccessoriesProvider(RagdollId.ragdoll, JointCode.Head, false, "Glasses");
        Assert.Empty(objects.GameObjects);
        objects.Initialize(_container);
        Assert.Equal(new[] { glasses.GameObject }, objects.GameObjects);
    }

    [Fact]
    public void The_accessory_objects_provider_reports_an_entry_without_a_ragdoll_and_forgets_the_last_level_on_a_miss()
    {
        var provider = new RagdollAccessoriesProvider(RagdollId.ragdoll, JointCode.Head);
        Accessory(_main, JointCode.Head, "Hat");
        // Resolving successfully first gives the provider a result that the second Initialize has
        // to drop.
        provider.Initialize(_container);
        Assert.Single(provider.GameObjects);

        var other = new ComponentsProvidersContainer();
        // The barrel is stored under the ragdoll's id, so the lookup finds an entry, but one
        // without a ragdoll. That case logs an error and must not leave the old hat in place.
        other.SerializedProviders.Add("ragdoll", _barrel.GetComponent<ComponentsProviderView>()!);
        provider.Initialize(other);
        Assert.Contains(_f.Host.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message == "Error getting ragdoll");
        Assert.Empty(provider.GameObjects);
    }

    [Fact]
    public void The_animator_provider_finds_the_named_ragdoll_and_clears_on_a_miss()
    {
        var provider = new RagdollAnimatorProvider(RagdollId.green_ragdoll);
        provider.Initialize(_container);
        Assert.Same(_green.View!.Animator, provider.Component);
        // Assert.Same also passes when both sides are null, so this line shows that an animator
        // was really found.
        Assert.NotNull(provider.Component);
        Assert.Same(_green.ProviderView, provider.Provider);

        // In an empty container the id is missing altogether; component and provider must both be
        // cleared so nothing from the earlier level is kept.
        provider.Initialize(new ComponentsProvidersContainer());
        Assert.Null(provider.Component);
        Assert.Null(provider.Provider);
    }

    [Fact]
    public void The_placeholder_joint_provider_reports_itself_unsupported_instead_of_failing_the_start()
    {
        // Level data can name this provider, so Initialize logs an error and leaves both
        // properties null instead of throwing.
        var provider = new RagdollJointProvider();
        provider.Initialize(_container);
        Assert.Null(provider.Component);
        Assert.Null(provider.Provider);
        Assert.Contains(_f.Host.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("unsupported", StringComparison.Ordinal));
    }

    [Fact]
    public void Fragments_by_id_yield_the_bodies_of_the_listed_groups_the_container_holds()
    {
        var crate = new GameObject("crate");
        var crateView = crate.AddComponent<ComponentsProviderView>();
        var fragments = crate.AddComponent<FragmentsCombinedView>();
        var parts = new[] { new GameObject("a").AddComponent<Rigidbody>(), new GameObject("b").AddComponent<Rigidbody>() };
        // The bodies are set through the field's name as a string, so renaming _rigidbodies breaks
        // this test at run time, not at compile time.
        DismemberFixture.SetField(fragments, "_rigidbodies", parts);
        crateView.SerializedComponents.Add(fragments);
        // The crate joins after the container was initialized, and the provider created below must
        // still find it.
        _container.AddProvider(crateView);

        // The three ids cover three outcomes: "missing" is not in the container and is skipped,
        // "barrel" is found but has no fragments, and "crate" supplies both bodies. The barrel
        // therefore appears in Providers but adds nothing to Components.
        var provider = new FragmentsRigidbodiesProvider(new[] { "missing", "barrel", "crate" });
        provider.Initialize(_container);
        Assert.Equal(parts, provider.Components);
        Assert.Equal(new[] { "barrel", "crate" }, provider.Providers.Cast<ComponentsProviderView>().Select(v => v.Id));
        // An absent id or a view without fragments is normal here and must not be logged as a
        // warning or error.
        Assert.DoesNotContain(_f.Host.LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }
}
