/*
 * Runs the shipped game from launch and checks its two overlays in one pass. The hint is inspected
 * first, while the first level stands untouched; then the auto-player plays on while a handler
 * records each opened view model with the level index at that moment. The prompt is judged from
 * that record afterwards.
 */
using Engine;
using Engine.DI;
using Game.Tests.Starters;
using Quillfen.Services;
using Quillfen.UI;
using VuvIrer.CoreSystems;
using VuvIrer.Testing;
using VuvIrer.UI;

namespace Game.Tests.Overlays;

/// <summary>The tutorial hand and the rate-us prompt in the shipped game from launch, played through by the auto-player.</summary>
public sealed class ShippedOverlaysTests : LaunchedGameTest
{
    public ShippedOverlaysTests() : base("overlays") { }

    IUIService UI => ApplicationContext.Find(_host.World)!.Container.Resolve<IUIService>();

    [Fact]
    public void The_first_level_shows_the_tap_hand_on_its_bomb_and_the_auto_player_wins_every_level_answering_the_prompt()
    {
        var player = new AutoPlayer(_host);
        Assert.True(player.WaitForFirstLevel());
        var loop = player.FindLevelLoop()!;
        var level = loop.ExecutionData.CurrentValue!;
        // Just over the one second an idle player waits before the hint appears.
        _host.RunSeconds(1.1f);
        Assert.True(UI.TryGetModel<TutorialUIViewModel>(out var tutorial));
        Assert.True(UI.TryGetView(tutorial!, out var view));
        var hint = ((TutorialUIView)view!).ActiveRoot;
        Assert.NotNull(hint);
        var bomb = level.Camera!.WorldToScreenPoint(level.LevelView!.Transform.Find("Bomb")!.Position);
        Assert.Equal(bomb.X, hint.Position.X, 0.5f);
        Assert.Equal(bomb.Y, hint.Position.Y, 0.5f);

        var opened = new List<(int Level, IUIViewModel Model)>();
        UI.OnAfterOpenView += m => opened.Add((loop.GetCurrentLevelIndex(), m));
        // One play more than there are levels, so the run goes past the end of the list and would
        // reveal a second prompt there.
        var results = player.Play(loop.Levels.Length + 1);
        Assert.All(results, r => Assert.True(r.Won, r.ToString()));
        Assert.Equal(loop.Levels.Length + 1, results.Count);

        // Once, after the third level, and answered: it does not stay open.
        var prompts = opened.Where(o => o.Model is RateUsUiViewModel).ToList();
        Assert.Single(prompts);
        // The index counts from 0, so 2 is the third level.
        Assert.Equal(2, prompts[0].Level);
        Assert.False(UI.TryGetModel<RateUsUiViewModel>(out _));
        Assert.DoesNotContain(_host.LogSink.Entries, e => e.Level >= LogLevel.Error);
    }
}
