/*
 * Runs the auto-player on a drag level that holds a ragdoll but no prop to move, and expects a
 * quick loss that names the level in both the result and the error log. The level table has to be
 * in place before the systems start, and the level has to be running before the player is asked to
 * play it.
 */
using Engine;
using Game.Tests.LevelLoop;
using Game.Tests.Ragdoll;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.Testing;

namespace Game.Tests.Scripting;

public sealed class AutoPlayPlanTests : IDisposable
{
    readonly LevelLoopFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_level_whose_records_ask_nothing_it_can_read_fails_at_once_with_its_id()
    {
        // A drag level without a loose prop: nothing the plan knows how to move.
        var settings = _f.Level("Unreadable", LevelLoopFixture.Doll(VuvIrer.RagdollId.ragdoll, 0));
        settings.Setup(settings.LevelViewPrefab, ragdollsStartSettings: new[] { LevelLoopFixture.Doll(VuvIrer.RagdollId.ragdoll, 0) },
            interactionType: LevelInteractionType.Drag);
        _f.Scenario.Setup(_f.Table(new LevelSettings?[] { settings }));
        _f.StartSystems();
        _f.Loop.StartLevel(0);
        var player = new AutoPlayer(_f.Host) { Loop = _f.Loop, Progress = _f.Progress };

        var result = player.PlayCurrentLevel();

        Assert.False(result.Won);
        Assert.Equal("Unreadable", result.LevelId);
        // Few frames mean it gave up by itself instead of waiting out a budget.
        Assert.True(result.Frames < 60, result.ToString());
        Assert.Contains(_f.Logs(LogLevel.Error), e => e.Contains("level Unreadable", StringComparison.Ordinal));
    }
}
