using Game.Tests.Ragdoll;
using Game.Tests.Starters;
using VuvIrer.Testing;

namespace Game.Tests.Drags;

/// <summary>
/// The bat level played after different waits: the ragdoll dances meanwhile, so the bat meets it in another pose each
/// time (a hand, the head); the swing's push alone must carry it into the spikes, whatever the bat touches first.
/// </summary>
[Collection(BusCollection.Name)]
public sealed class BatLevelTests : LaunchedGameTest
{
    public BatLevelTests() : base("bat-level") { }

    [Theory]
    [InlineData(0)]
    [InlineData(25)]
    [InlineData(50)]
    [InlineData(90)]
    [InlineData(130)]
    [InlineData(200)]
    public void The_swung_bat_sends_the_ragdoll_into_the_spikes_however_long_the_player_waits(int waitFrames)
    {
        var player = new AutoPlayer(_host);
        Assert.True(player.WaitForFirstLevel());
        var loop = player.FindLevelLoop()!;
        loop.StartLevel(loop.Levels.Select(l => l.Id).ToList().IndexOf("BatSpikes"));
        _host.RunFrames(waitFrames);
        var result = player.PlayCurrentLevel();
        Assert.True(result.Won, result.ToString());
    }
}
