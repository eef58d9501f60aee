/*
 * Plays the launched game through the auto-player and checks what it saves and how it reacts to
 * taps. The base class supplies the host, and the player must reach the first level before the
 * level loop can be looked up. One test re-reads the preferences file whenever a progress value is
 * set, the other sends a press and release by hand before letting the player win the level.
 */
using Engine;
using Engine.DI;
using Game.Tests.Ragdoll;
using Game.Tests.Starters;
using Quillfen.Services;
using VuvIrer.Testing;

namespace Game.Tests.Scripting;

/// <summary>The shipped game from launch: the entry scene, the core scene and its level list, played by the auto-player.</summary>
public sealed class GameAutoPlayTests : LaunchedGameTest
{
    public GameAutoPlayTests() : base("autoplay") { }

    [Fact]
    public void From_launch_every_level_is_won_twice_in_a_row_and_each_leaves_nothing_behind()
    {
        var player = new AutoPlayer(_host);
        Assert.True(player.WaitForFirstLevel(), "the game did not reach its first level: " +
            string.Join("; ", _host.LogSink.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message)));
        var loop = player.FindLevelLoop()!;
        int count = loop.Levels.Length;
        var progress = ApplicationContext.Find(_host.World)!.Container.Resolve<IProgressService>();
        var file = _host.World.Preferences.FilePath;
        // After every save, what a kill at that moment would leave: the total of levels won must never go down.
        int lastTotal = 0;
        var totals = new List<int>();
        void OnSaved(string key, int value)
        {
            if (!File.Exists(file)) return;
            var ints = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!["ints"]!;
            int cycles = ints["CyclesCompleted"]?.GetValue<int>() ?? 0, completed = ints["CompletedLevelCount"]?.GetValue<int>() ?? 0;
            // The modulo makes a full count equal to zero, so both keys must change in the file
            // together when a cycle ends. With three levels, cycles 0 and completed 2 give 2.
            // Completed wrapping alone would show 0, and cycles rising alone would show 5 and then
            // fall to 3.
            int total = cycles * count + completed % count;
            Assert.True(total >= lastTotal, $"the saved total fell from {lastTotal} to {total} after '{key}' was set");
            lastTotal = total;
            totals.Add(total);
        }
        progress.IntValuesDictionary.OnSetValue += OnSaved;

        AutoPlayCycles.PlayTwice(_host, player, loop);
        for (int i = 0; i < 2; i++) Assert.True(player.PlayCurrentLevel().Won);
        progress.IntValuesDictionary.OnSetValue -= OnSaved;

        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!["ints"]!;
        Assert.Equal((2, 2, count), (saved["CyclesCompleted"]!.GetValue<int>(), saved["CompletedLevelCount"]!.GetValue<int>(), saved["MaxLevels"]!.GetValue<int>()));
        // Two full cycles plus the two levels played after them. This needs more than two levels,
        // or completed % count would not be 2.
        Assert.Equal(2 * count + 2, totals.Max());
    }

    [Fact]
    public void A_tap_on_the_empty_floor_sets_off_nothing_and_a_tap_on_the_bomb_does()
    {
        var player = new AutoPlayer(_host);
        Assert.True(player.WaitForFirstLevel());
        var level = player.FindLevelLoop()!.ExecutionData.CurrentValue!;
        Assert.Equal("Bomb", level.LevelSettings!.Id);
        var camera = level.Camera!;

        // Low in the view, left of the figure: floor only.
        var floor = new System.Numerics.Vector2(camera.PixelWidth * 0.1f, camera.PixelHeight * 0.1f);
        // A precondition of the test: the chosen point must not strike a collider on layer 6, or
        // the tap would prove nothing.
        Assert.False(Physics.Raycast(camera.ScreenPointToRay(new System.Numerics.Vector3(floor, 0f)), out var hit) && hit.Collider!.GameObject.Layer == 6);
        _host.PressAt(floor);
        _host.RunFrames(2);
        _host.ReleaseAt(floor);
        _host.RunSeconds(1f);
        Assert.False(level.IsMainDismembered);

        // Winning afterwards shows that the ignored tap left the level playable and that input
        // does reach it.
        var result = player.PlayCurrentLevel();
        Assert.True(result.Won, result.ToString());
    }
}
