/*
 * Exercises the start and release of the module lists held by a level view and by its settings.
 * The constructor writes inline JSON for a level and two settings records; StartLevel and EndLevel
 * then play the part of the level loop. The recording modules and the ticks container write to one
 * shared journal, so a single event list shows how injection, provider setup, initialization and
 * tick registration interleave. Tests compare that list, or read counters on the modules after
 * running frames.
 */
using Engine;
using Engine.DI;
using Quillfen.Game;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using static Game.Tests.Level.LevelFixtures;

namespace Game.Tests.Level;

/// <summary>
/// Starts and ends levels the way the level loop does: container initialized with the ragdoll's view, the view's
/// modules, then the settings' modules; at the end the container is released first, then both lists.
/// </summary>
public sealed class LevelModulesTests : IDisposable
{
    /// <summary>
    /// The null between the two view records keeps its index, so "view B" sits at index 2 and the
    /// warning names module 1. Only "door" is serialized in the container; the "ragdoll" id exists
    /// once StartLevel has initialized it.
    /// </summary>
    const string LevelFile = """
    { "$template": { "name": "Level",
        "components": [ { "$type": "VuvIrer.Level.LevelView",
          "_levelModules": [
            { "$type": "Game.Tests.Level.RecordingModule", "Name": "view A",
              "Placement": { "$type": "VuvIrer.Level.TransformByIdProvider", "_id": "ragdoll" },
              "Extra": { "$type": "Game.Tests.Level.RecordingProvider", "Name": "pA" } },
            null,
            { "$type": "Game.Tests.Level.QuietModule", "Name": "view B" }
          ],
          "_componentsProvidersContainer": { "_serializedProviders": { "_entries": [
            { "_key": "door", "_value": { "$ref": "Level/Door" } } ] } } } ],
        "children": [
          { "name": "Door", "components": [
            { "$type": "VuvIrer.Level.ComponentsProviderView", "_serializedComponents": [ { "$ref": "Level/Door" } ] } ] } ] } }
    """;

    /// <summary>
    /// "settings B" asks for "door", an object of the level, so a settings record must resolve
    /// against the container of the view it is started with.
    /// </summary>
    const string SettingsFile = """
    { "$type": "VuvIrer.Level.LevelSettings",
      "_levelModules": [
        { "$type": "Game.Tests.Level.RecordingModule", "Name": "settings A",
          "Placement": { "$type": "VuvIrer.Level.TransformByIdProvider", "_id": "ragdoll" } },
        { "$type": "Game.Tests.Level.RecordingModule", "Name": "settings B",
          "Placement": { "$type": "VuvIrer.Level.TransformByIdProvider", "_id": "door" } }
      ] }
    """;

    /// <summary>
    /// The failing records come first, so "good" can only start and stop if a failure does not end
    /// the loop.
    /// </summary>
    const string FailingSettingsFile = """
    { "$type": "VuvIrer.Level.LevelSettings",
      "_levelModules": [
        { "$type": "Game.Tests.Level.RecordingModule", "Name": "bad start", "FailInitialize": true },
        { "$type": "Game.Tests.Level.RecordingModule", "Name": "bad end", "FailRelease": true },
        { "$type": "Game.Tests.Level.RecordingModule", "Name": "good" }
      ] }
    """;

    readonly ContentFixture _f = new();
    readonly RecordJournal _journal = new();
    readonly DiContainer _di = new();
    readonly TickableManager _tickables;
    readonly RecordingTicksContainer _ticks;

    public LevelModulesTests()
    {
        _f.Write("levels/test/level", LevelFile);
        _f.Write("levels/test/settings", SettingsFile);
        _f.Write("levels/test/failing", FailingSettingsFile);
        // Injection must hand the modules the same journal that the ticks container writes to, or
        // the two kinds of event could not be compared in order.
        _di.Bind<RecordJournal>().FromInstance(_journal);
        _tickables = new TickableManager(_f.Host.World);
        // The inner container is connected to the tickable manager; the wrapper gets the journal
        // to note each registration.
        var inner = new TicksContainer();
        inner.TryInitialize(_tickables);
        _ticks = new RecordingTicksContainer(inner, _journal);
    }

    public void Dispose()
    {
        // Disposed before the fixture, because it was built on the world of the fixture's host.
        _tickables.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Loaded, not instantiated: repeated calls return the same settings object, so its modules
    /// carry state from one start to the next.
    /// </summary>
    LevelSettings Settings(string key = "levels/test/settings") => _f.Content.Load<LevelSettings>(key)!;

    LevelView StartLevel(LevelSettings settings, bool withRagdoll = true)
    {
        var view = _f.Content.Instantiate("levels/test/level")!.GetComponent<LevelView>()!;
        var ragdolls = new Dictionary<string, ComponentsProviderView>();
        if (withRagdoll)
        {
            // Placed inside the level, so it goes when the level's object is destroyed.
            var ragdoll = View("Ragdoll(Clone)", typeof(Transform));
            ragdoll.Transform.SetParent(view.Transform, false);
            ragdolls["ragdoll"] = ragdoll;
        }
        // Has to come before the modules, whose providers look up their ids while starting and
        // would miss the ragdoll.
        view.ProvidersContainer.Initialize(ragdolls);
        view.InitializeModules(_di, view.ProvidersContainer, _ticks);
        settings.InitializeModules(_di, view.ProvidersContainer, _ticks);
        return view;
    }

    void EndLevel(LevelView view, LevelSettings settings)
    {
        // From here on the running entries are gone, so a module's release cannot look up the
        // ragdoll in the container.
        view.ProvidersContainer.Release();
        view.ReleaseModules(_ticks);
        settings.ReleaseModules(_ticks);
        EngineObject.Destroy(view.GameObject);
    }

    /// <summary>
    /// The index counts null entries as well, and the cast fails if the record at that position is
    /// of another kind.
    /// </summary>
    static RecordingModule Module(ILevelModulesContainer container, int index) => (RecordingModule)container.LevelModules[index]!;

    [Fact]
    public void Starting_runs_every_step_of_one_record_before_the_next_view_records_first()
    {
        var settings = Settings();
        var view = StartLevel(settings);

        // Each record completes inject, provider setup, initialize and ticks before the next one
        // begins. The null entry between "view A" and "view B" leaves no event, only the warning
        // checked below.
        Assert.Equal(new[]
        {
            "inject view A", "provider container pA", "provider initialize pA", "initialize view A", "ticks view A",
            "initialize view B", "ticks view B",
            "inject settings A", "initialize settings A", "ticks settings A",
            "inject settings B", "initialize settings B", "ticks settings B",
        }, _journal.Events);

        // Providers are resolved before Initialize, against the view's container with the ragdoll entry in it.
        Assert.Same(view.ProvidersContainer.Providers["ragdoll"].Transform, Module(view, 0).PlacementAtInitialize);
        Assert.Same(view.ProvidersContainer.Providers["ragdoll"].Transform, Module(settings, 0).PlacementAtInitialize);
        Assert.Same(view.Transform.Find("Door"), Module(settings, 1).PlacementAtInitialize);
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Level module 1", StringComparison.Ordinal));
    }

    [Fact]
    public void Ending_releases_in_list_order_and_no_tick_reaches_a_released_record()
    {
        var settings = Settings();
        var view = StartLevel(settings);
        _f.Host.RunFrames(3);
        // Collected before the level ends, so the counters can still be read once the view's
        // object is destroyed.
        var modules = new[] { Module(view, 0), Module(settings, 0), Module(settings, 1) };
        Assert.All(modules, m => Assert.Equal(3, m.Ticks));
        Assert.All(modules, m => Assert.True(m.FixedTicks > 0));
        // Drops the start events so that the comparison below holds the ending alone.
        _journal.Events.Clear();

        EndLevel(view, settings);
        _f.Host.RunFrames(3);

        Assert.Equal(new[]
        {
            "release view A", "provider release pA", "unticks view A",
            "release view B", "unticks view B",
            "release settings A", "unticks settings A",
            "release settings B", "unticks settings B",
        }, _journal.Events);
        // Still 3 after three more frames: ticks are unregistered for good, not just paused.
        Assert.All(modules, m => Assert.Equal(3, m.Ticks));
        Assert.Empty(_journal.Take("tick after release"));
    }

    [Fact]
    public void A_failing_record_is_logged_and_the_others_still_start_and_stop()
    {
        var settings = Settings("levels/test/failing");
        var view = StartLevel(settings);
        _f.Host.RunFrames(2);
        EndLevel(view, settings);
        _f.Host.RunFrames(2);

        // Skip(2) drops the events of "view A" and "view B", which start and stop with either
        // settings file.
        Assert.Equal(new[] { "initialize bad start", "initialize bad end", "initialize good" }, _journal.Take("initialize").Skip(2));
        // A record whose Initialize failed is not registered for ticks, hence two entries here and
        // zero ticks for "bad start".
        Assert.Equal(new[] { "ticks bad end", "ticks good" }, _journal.Take("ticks").Skip(2));
        // Release runs for each record, even one that never started, so a module's Release must
        // cope with a failed Initialize.
        Assert.Equal(new[] { "release bad start", "release bad end", "release good" }, _journal.Take("release").Skip(2));
        // Ticks are removed even when Release throws, as for "bad end"; otherwise it would go on
        // ticking after the level.
        Assert.Equal(new[] { "unticks bad start", "unticks bad end", "unticks good" }, _journal.Take("unticks").Skip(2));
        Assert.Equal(0, Module(settings, 0).Ticks);
        Assert.Equal(2, Module(settings, 2).Ticks);
        Assert.Empty(_journal.Take("tick after release"));
        var errors = _f.Log.Errors();
        // One error for the failed initialize and one for the failed release.
        Assert.Equal(2, errors.Length);
        Assert.Contains("bad start", string.Join('\n', _f.Log.Entries.Select(e => e.Exception?.Message)));
    }

    [Fact]
    public void Settings_records_are_the_same_objects_at_every_start_view_records_are_fresh()
    {
        var settings = Settings();
        // The template is fetched separately to show further down that starting levels leaves its
        // own modules uninitialized.
        var template = _f.Content.LoadTemplate("levels/test/level")!.GetComponent<LevelView>()!;

        var first = StartLevel(settings);
        var firstSettingsModule = Module(settings, 0);
        var firstPlacement = firstSettingsModule.PlacementAtInitialize;
        Assert.NotNull(firstPlacement);
        EndLevel(first, settings);
        // Runs a frame so that the destruction requested by EndLevel has happened before the
        // second start.
        _f.Host.Step();

        var second = StartLevel(Settings(), withRagdoll: false);

        Assert.Same(settings, Settings());
        Assert.Same(firstSettingsModule, Module(settings, 0));
        // Since the same module starts twice, whatever it or its providers keep from the first run
        // has to be reset at initialize.
        Assert.Equal(2, firstSettingsModule.Initializations);
        Assert.NotSame(Module(first, 0), Module(second, 0));
        Assert.Equal(1, Module(second, 0).Initializations);
        Assert.Equal(0, Module(template, 0).Initializations);

        // The second start has no ragdoll: the reused provider must not hand out the first level's destroyed one.
        Assert.True(firstPlacement!.IsDestroyed);
        Assert.Null(firstSettingsModule.PlacementAtInitialize);
        Assert.Null(((ITransformProvider)firstSettingsModule.Placement!).Component);
        Assert.Contains("No components provider view with id ragdoll", _f.Log.Errors());
    }

    [Fact]
    public void An_empty_module_list_does_nothing()
    {
        // A view made in code with no modules listed must pass through both calls without events
        // or logged problems.
        var bare = new GameObject("bare").AddComponent<LevelView>();
        bare.InitializeModules(_di, bare.ProvidersContainer, _ticks);
        bare.ReleaseModules(_ticks);
        Assert.Empty(_journal.Events);
        Assert.Empty(_f.Problems());
    }
}
