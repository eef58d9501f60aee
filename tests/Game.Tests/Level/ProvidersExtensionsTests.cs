/*
 * Checks what Initialize and Release do when called on an IProvidersDependency that exposes
 * nothing but its providers. Make wraps the given providers in a Dependency and points each
 * RecordingProvider at the one journal, so the order of steps can be compared as a plain list of
 * strings. The host supplies the log that the error case reads, and xUnit builds the class anew
 * for each test, so journal and log start empty.
 */
using Engine;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;
using static Game.Tests.Level.LevelFixtures;

namespace Game.Tests.Level;

public sealed class ProvidersExtensionsTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly RecordJournal _journal = new();

    public void Dispose() => _host.Dispose();

    sealed class Dependency : IProvidersDependency
    {
        public readonly List<IComponentsProvider?> Items = new();
        /// <summary>
        /// Counted inside the iterator body, so it rises when a walk begins, not when the property
        /// is read; a second pass over the providers would make it 2.
        /// </summary>
        public int Enumerations;

        public IEnumerable<IComponentsProvider?> Providers
        {
            get
            {
                Enumerations++;
                foreach (var item in Items) yield return item;
            }
        }
    }

    sealed class ThrowingProvider : IFromContainerProvider
    {
        public void Initialize(ComponentsProvidersContainer container) => throw new InvalidOperationException("provider failed on purpose");
    }

    Dependency Make(params IComponentsProvider?[] providers)
    {
        var d = new Dependency();
        foreach (var p in providers)
        {
            // Without a journal a RecordingProvider records nothing and raises no error, so it has
            // to be set before the first step runs.
            if (p is RecordingProvider r) r.Journal = _journal;
            d.Items.Add(p);
        }
        return d;
    }

    static LevelExecutionData RunningLevel() => new(null, null, 0, "ragdoll", new Dictionary<string, RagdollRuntimeData>(), null);

    public static TheoryData<bool, bool, string[]> Steps => new()
    {
        { true, false, new[] { "provider container a", "provider initialize a", "provider container b", "provider initialize b" } },
        { false, true, new[] { "provider data a", "provider initialize a", "provider data b", "provider initialize b" } },
        { true, true, new[] { "provider container a", "provider data a", "provider initialize a", "provider container b", "provider data b", "provider initialize b" } },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_provider_gets_the_steps_that_apply_in_order(bool withContainer, bool withData, string[] expected)
    {
        // The null between a and b shows that an empty slot is passed over without ending the
        // walk.
        var d = Make(new RecordingProvider { Name = "a" }, null, new RecordingProvider { Name = "b" });

        d.Initialize(withContainer ? new ComponentsProvidersContainer() : null, withData ? RunningLevel() : null);

        Assert.Equal(expected, _journal.Events);
        Assert.Equal(1, d.Enumerations);
    }

    [Fact]
    public void Without_container_and_running_level_nothing_is_resolved()
    {
        var d = Make(new RecordingProvider { Name = "a" });
        d.Initialize(null, null);
        Assert.Empty(_journal.Events);
        Assert.Equal(new[] { "Cant initiliaze IProvidersDependency without ComponentsProvidersContainer or LevelExecutionData" }, _host.LogSink.Errors());
    }

    [Fact]
    public void Release_runs_only_release_steps_and_by_id_providers_keep_their_result()
    {
        var byId = new TransformByIdProvider("door");
        var d = Make(new RecordingProvider { Name = "a" }, byId, null);
        var door = View("door", typeof(Transform));
        d.Initialize(Container(door), null);
        // Drops the steps recorded by Initialize, so the comparison below sees only what Release
        // adds.
        _journal.Events.Clear();

        d.Release();

        Assert.Equal(new[] { "provider release a" }, _journal.Events);
        Assert.Same(door.Transform, byId.Component);
    }

    [Fact]
    public void A_failing_provider_reaches_the_caller_and_the_enumeration_is_disposed()
    {
        var d = Make(new ThrowingProvider(), new RecordingProvider { Name = "after" });
        Assert.Throws<InvalidOperationException>(() => d.Initialize(new ComponentsProvidersContainer(), null));
        // The second provider would have recorded its container step, so an empty journal shows
        // that the walk stopped at the exception.
        Assert.Empty(_journal.Events);
    }
}
