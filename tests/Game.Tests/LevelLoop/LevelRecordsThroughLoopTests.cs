/*
 * Pins down the order in which module records are injected, initialized, ticked and released when
 * the level loop starts and restarts a level. One test runs the sequence: level table and journal
 * first, then the systems, level 0, a few frames and a restart, with the journal compared after
 * each start. The view's modules are copied along with the view instance, while the settings'
 * modules live on the level asset and serve both runs. That difference explains the counters
 * checked at the end.
 */
using Engine;
using Engine.Animation;
using Game.Tests.Level;
using Game.Tests.Ragdoll;
using VuvIrer;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using static Game.Tests.LevelLoop.LevelLoopFixture;

namespace Game.Tests.LevelLoop;

/// <summary>The records of a level view and of its settings asset, started and ended by the level loop itself.</summary>
public sealed class LevelRecordsThroughLoopTests : IDisposable
{
    readonly LevelLoopFixture _f = new();
    /// <summary>
    /// Bound into the container before the systems start, so the events of several modules land in
    /// one list whose order can be compared.
    /// </summary>
    readonly RecordJournal _journal = new();

    public void Dispose() => _f.Dispose();

    static RecordingModule Module(ILevelModulesContainer container, int index) => (RecordingModule)container.LevelModules[index]!;

    /// <summary>
    /// Reads what the provider last resolved, so the same call on a settings module gives a
    /// different animator after a restart.
    /// </summary>
    static Animator? Resolved(RecordingModule module) => ((AnimatorByIdProvider)module.Placement!).Component;

    [Fact]
    public void The_loop_starts_view_records_before_settings_records_and_ends_them_before_the_next_level()
    {
        var viewModules = new ILevelModule?[]
        {
            new RecordingModule { Name = "view A", Placement = new AnimatorByIdProvider("ragdoll"), Extra = new RecordingProvider { Name = "pA" } },
            new QuietModule { Name = "view B" },
        };
        var level = _f.Level("records", viewModules, Doll(RagdollId.ragdoll, 0));
        level.SetModules(new ILevelModule?[]
        {
            new RecordingModule { Name = "settings A", Placement = new AnimatorByIdProvider("ragdoll") },
            new RecordingModule { Name = "settings B" },
        });
        _f.Scenario.Setup(_f.Table(new[] { level }));
        _f.Container.Bind<RecordJournal>().FromInstance(_journal);
        _f.StartSystems();

        _f.Loop.StartLevel(0);
        var first = _f.Running;
        var firstView = first.LevelView!;
        Assert.Equal(new[]
        {
            "inject view A", "provider container pA", "provider initialize pA", "initialize view A", "initialize view B",
            "inject settings A", "initialize settings A", "inject settings B", "initialize settings B",
        }, _journal.Events);
        // Both lists resolve against the view's container, which holds the ragdoll under its id.
        var ragdoll = first.MainRagDoll!.View!.Animator;
        Assert.NotNull(ragdoll);
        Assert.Same(ragdoll, Resolved(Module(firstView, 0)));
        Assert.Same(ragdoll, Resolved(Module(level, 0)));
        // The view's records are the instance's own copies, not the template's.
        Assert.NotSame(viewModules[0], firstView.LevelModules[0]);
        Assert.Equal(0, ((RecordingModule)viewModules[0]!).Initializations);

        _f.Host.RunFrames(3);
        var ticking = new[] { Module(firstView, 0), Module(level, 0), Module(level, 1) };
        Assert.All(ticking, m => Assert.Equal(3, m.Ticks));
        // Dropping the first start's events leaves only the restart's release and start sequence
        // to compare.
        _journal.Events.Clear();

        _f.Loop.RestartLevel();
        var second = _f.Running;
        Assert.Equal(new[]
        {
            "release view A", "provider release pA", "release view B", "release settings A", "release settings B",
            "inject view A", "provider container pA", "provider initialize pA", "initialize view A", "initialize view B",
            "inject settings A", "initialize settings A", "inject settings B", "initialize settings B",
        }, _journal.Events);
        _f.Host.RunFrames(3);

        // The first view's copy stays at its 3 ticks once released. The settings' modules go on
        // counting across both runs, 3 + 3 = 6.
        Assert.Equal(3, Module(firstView, 0).Ticks);
        Assert.Empty(_journal.Take("tick after release"));
        Assert.Equal(new[] { 6, 6 }, new[] { Module(level, 0).Ticks, Module(level, 1).Ticks });
        // A settings module is initialized once per start, hence 2, while the second view brings a
        // fresh copy that has seen only 1.
        Assert.Equal(2, Module(level, 0).Initializations);
        Assert.Equal(1, Module(second.LevelView!, 0).Initializations);
        // The settings' provider now hands out the new level's ragdoll, never the destroyed one.
        Assert.Same(second.MainRagDoll!.View!.Animator, Resolved(Module(level, 0)));
        Assert.True(ragdoll!.IsDestroyed);
        Assert.Empty(_f.Logs(LogLevel.Error));
    }
}
