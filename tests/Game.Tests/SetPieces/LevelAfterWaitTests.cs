using Game.Tests.Ragdoll;
using Game.Tests.Starters;
using VuvIrer.Testing;

namespace Game.Tests.SetPieces;

/// <summary>
/// Shipped levels played after different waits: the ragdoll dances meanwhile, so the mechanism meets it in another
/// pose each time (a hand, the head, a foot first); the level must be won whatever the pose.
/// </summary>
public sealed class LevelAfterWaitTests : LaunchedGameTest
{
    public LevelAfterWaitTests() : base("level-after-wait") { }

    [Theory]
    // The bat's push alone carries the ragdoll into the spikes.
    [InlineData("BatSpikes", 0)]
    [InlineData("BatSpikes", 25)]
    [InlineData("BatSpikes", 50)]
    [InlineData("BatSpikes", 90)]
    [InlineData("BatSpikes", 130)]
    [InlineData("BatSpikes", 200)]
    // The thrown ragdoll breaks the glass whichever bone strikes it first.
    [InlineData("Trampoline", 0)]
    [InlineData("Trampoline", 10)]
    [InlineData("Trampoline", 90)]
    [InlineData("Trampoline", 110)]
    [InlineData("Trampoline", 200)]
    public void The_level_is_won_however_long_the_player_waits_before_acting(string levelId, int waitFrames)
    {
        var player = new AutoPlayer(_host);
        Assert.True(player.WaitForFirstLevel());
        var loop = player.FindLevelLoop()!;
        int index = loop.Levels.Select(l => l.Id).ToList().IndexOf(levelId);
        Assert.True(index >= 0, "no level " + levelId);
        loop.StartLevel(index);
        _host.RunFrames(waitFrames);
        var result = player.PlayCurrentLevel();
        Assert.True(result.Won, result.ToString());
    }
}
