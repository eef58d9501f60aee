/*
 * Boots the shipped game on a temporary data folder, taps the bomb of a level at its place on the
 * screen and checks the scene a few frames later. The number of completed levels picks the level
 * that opens: 0 gives the first, 4 the fifth. The tap goes in as a click at screen coordinates, so
 * camera, input and level logic all take part.
 */
using Engine;
using Game.Tests.Ragdoll;
using Quillfen.Services;
using TestSupport;
using VuvIrer.CoreSystems;
using VuvIrer.Testing;

namespace Game.Tests.Level;

/// <summary>The shipped levels with a bomb: a tap blows it up, and what is left on screen is the blast, not the bomb.</summary>
public sealed class ShippedBombTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("shipped-bomb").FullName;
    HeadlessHost? _host;

    public void Dispose()
    {
        // The host goes first because it was booted on this folder; it is still null if the boot
        // itself threw.
        _host?.Dispose();
        Directory.Delete(_data, true);
    }

    [Theory]
    [InlineData(0, "Bomb")]
    [InlineData(4, "TwoRagdolls")]
    public void The_tapped_bomb_vanishes_in_its_blast(int completedLevels, string levelId)
    {
        _host = ShippedGame.Boot(_data, new BootOptions { CompletedLevels = completedLevels });
        var player = new AutoPlayer(_host);
        Assert.True(player.WaitForFirstLevel(), "the game did not reach its level");
        var level = player.FindLevelLoop()!.ExecutionData.CurrentValue!;
        Assert.Equal(levelId, level.LevelSettings?.Id);
        _host.RunFrames(5);

        // Single also fails when the plan holds two tap steps on an object named Bomb, so the
        // target is unambiguous.
        var bomb = Assert.Single(AutoPlayPlan.For(level), s => s.Kind == AutoPlayStepKind.Tap && s.Target.GameObject.Name == "Bomb").Target.GameObject;
        // Inactive children are searched too, so the blast is found even if its object is switched
        // off before the tap.
        var blast = level.LevelView!.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        Assert.NotNull(blast);
        Assert.False(blast.IsPlaying);
        Assert.True(bomb.ActiveInHierarchy);
        var p = level.Camera!.WorldToScreenPoint(bomb.Transform.Position);
        _host.ClickAt(new System.Numerics.Vector2(p.X, p.Y));
        _host.RunFrames(4);

        Assert.False(bomb.ActiveInHierarchy, "the bomb is still there after its blast");
        Assert.True(blast.IsPlaying && blast.ParticleCount > 20, $"the blast shows {blast.ParticleCount} particles");
        Assert.True(System.Numerics.Vector3.Distance(blast.Transform.Position, bomb.Transform.Position) < 0.3f, "the blast is where the bomb was");
    }
}
