using Engine;
using Game.Tests.Ragdoll;
using Game.Tests.Starters;
using VuvIrer.CoreSystems;
using VuvIrer.Testing;

namespace Game.Tests.Effects;

/// <summary>The rocket, barbecue bomb, car rush and wall levels in the launched game.</summary>
[Collection(BusCollection.Name)]
public sealed class EffectsLevelsTests : LaunchedGameTest
{
    public EffectsLevelsTests() : base("effects-levels") { }

    public static TheoryData<string> Levels => new() { "Rocket", "BarbecueBomb", "CarRush", "BreakTheWall" };

    (AutoPlayer Player, ILevelExecutionCoreSystem Loop) StartAt(string id)
    {
        var player = new AutoPlayer(_host);
        Assert.True(player.WaitForFirstLevel());
        var loop = player.FindLevelLoop()!;
        int index = Array.FindIndex(loop.Levels, l => l.Id == id);
        Assert.True(index >= 0, "no level " + id);
        loop.StartLevel(index);
        _host.RunFrames(3);
        Assert.True(id == loop.ExecutionData.CurrentValue!.LevelSettings!.Id, Errors());
        return (player, loop);
    }

    string Errors() => string.Join("; ", _host.LogSink.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).Distinct());

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_auto_player_wins_the_level(string id)
    {
        var (player, _) = StartAt(id);
        var result = player.PlayCurrentLevel();
        Assert.True(result.Won, result + ": " + Errors());
        Assert.Empty(Errors());
    }
}
