/*
 * Launches the whole game and lets the auto-player win levels, so the finishing move is met as
 * part of the real level loop. One test takes the default answer, mercy, and checks the state of
 * the screen while the choice is open. The other has the move chosen twice, then compares a count
 * of objects, lights and message subscriptions with the same point of a later pass that had no
 * fatality. Census and Subscriptions supply those counts, and they are comparable only when taken
 * at the same level index.
 */
using Engine;
using Engine.DI;
using Game.Tests.Starters;
using Quillfen.Services;
using Quillfen.Utility;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Messages;
using VuvIrer.Testing;
using VuvIrer.UI;

namespace Game.Tests.Fatality;

/// <summary>The finishing move after the shipped second level, from launch, answered by the auto-player.</summary>
public sealed class ShippedFatalityTests : LaunchedGameTest
{
    public ShippedFatalityTests() : base("fatality") { }

    IUIService UI => ApplicationContext.Find(_host.World)!.Container.Resolve<IUIService>();

    /// <summary>
    /// Looked up on each use, so it follows the scene that is active at that moment; it is usable
    /// only once the game has loaded one.
    /// </summary>
    DiContainer Scene => SceneContext.Find(_host.World.ActiveScene)!.Container;

    /// <summary>Every object of every loaded scene but the running level's own, and how many lights are on.</summary>
    (int Objects, int Lights) Census()
    {
        var levels = Scene.Resolve<ICoreSceneReferences>().LevelsParent;
        int objects = 0, lights = 0;
        var roots = new List<GameObject>();
        void Walk(Transform t)
        {
            // Returning here leaves out the parent and everything below it, since levels differ in
            // content. Objects are counted even when inactive, but a light counts only if it is
            // enabled and its whole parent chain is active.
            if (t == levels) return;
            objects++;
            if (t.GameObject.GetComponent<Light>() is { Enabled: true } && t.GameObject.ActiveInHierarchy) lights++;
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        foreach (var scene in _host.World.Scenes)
        {
            roots.Clear();
            scene.GetRootObjects(roots);
            foreach (var root in roots) Walk(root.Transform);
        }
        return (objects, lights);
    }

    /// <summary>
    /// The table is static and holds every message type, so the total means nothing by itself; only
    /// a difference between two moments shows a subscription left behind.
    /// </summary>
    static int Subscriptions() => MessagesUtility.Callbacks.Values.Sum(l => l.Count);

    [Fact]
    public void Mercy_by_default_the_choice_blocks_input_over_the_scene_with_the_HUD_closed_and_every_level_is_won()
    {
        var player = new AutoPlayer(_host);
        Assert.True(player.WaitForFirstLevel());
        var loop = player.FindLevelLoop()!;
        var input = Scene.Resolve<IInputCoreSystem>();
        var fatality = Assert.IsType<FatalityCoreSystem>(Scene.Resolve<IFatalityCoreSystem>());
        var seen = new List<string>();
        // Raised for other popups as well, hence the filter. The text is built while the choice is
        // open, because the camera, HUD and input state are gone once it is answered.
        UI.OnOpenPopup += model =>
        {
            if (model is not FatalityUIViewModel) return;
            // A frame on, when the HUD's close that ran beside the opening has ended too.
            AsyncTaskUtility.ExecuteNextFrame(() =>
            {
                var level = loop.ExecutionData.CurrentValue!;
                seen.Add($"level {level.LevelIndex} blocked {input.BlockModeProperty.Value} hud {UI.TryGetModel<CoreHudUIViewModel>(out _)} "
                    + $"scene {fatality.FatalityView!.Transform.Position.Y} camera {level.Camera!.Transform.Position.Y > 400f}");
            }).Forget();
        };

        // One level more than the list wraps round to the first again: with five levels the
        // indices are 0, 1, 2, 3, 4, 0. The second level is won once, so one entry is expected in
        // the list.
        var results = player.Play(loop.Levels.Length + 1);
        Assert.All(results, r => Assert.True(r.Won, r.ToString()));
        Assert.Equal(loop.Levels.Length + 1, results.Count);
        Assert.Equal(new[] { "level 1 blocked True hud False scene 500 camera True" }, seen);
        // The opposite of what was recorded during the choice: the HUD is open again and input is
        // released.
        Assert.True(UI.TryGetModel<CoreHudUIViewModel>(out _));
        Assert.False(input.BlockModeProperty.Value);
        // Mercy moved on to the second finishing move for the next time.
        Assert.Equal(1, ApplicationContext.Find(_host.World)!.Container.Resolve<IProgressService>().GetFatalityIndex());
        Assert.DoesNotContain(_host.LogSink.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void Chosen_by_the_auto_player_the_finishing_move_plays_and_leaves_no_object_light_or_subscription_behind()
    {
        var player = new AutoPlayer(_host) { ChooseFatality = true };
        Assert.True(player.WaitForFirstLevel());
        var loop = player.FindLevelLoop()!;
        var fatality = Assert.IsType<FatalityCoreSystem>(Scene.Resolve<IFatalityCoreSystem>());
        var ads = ApplicationContext.Find(_host.World)!.Container.Resolve<IAdsService>();
        var events = new List<string>();
        fatality.OnStartFatalityPreview += () => events.Add("preview");
        fatality.OnStartFatalitySelected += () => events.Add("selected");
        fatality.OnEndFatality += () => events.Add("end");
        // A whole pass first, so that whatever the levels make once for the run (the ghosts) exists.
        Assert.All(player.Play(loop.Levels.Length), r => Assert.True(r.Won, r.ToString()));
        // The first level of the second pass; the call after it wins the second level and so
        // brings the second fatality. Together with the one in the first pass, that makes the six
        // events.
        Assert.True(player.PlayCurrentLevel().Won);
        var second = player.PlayCurrentLevel();
        Assert.True(second.Won, second.ToString());
        Assert.Equal(new[] { "preview", "selected", "end", "preview", "selected", "end" }, events);
        _host.RunSeconds(1f);
        // Taken one second into the third level, index 2, with two finishing moves already played.
        var after = (Census(), Subscriptions());
        Assert.Null(ads.OnAdReceivedOnceRewardEvent);
        Assert.False(fatality.IsActive);
        Assert.Equal(2, loop.ExecutionData.CurrentValue!.LevelIndex);
        Assert.False(loop.ExecutionData.CurrentValue.TryGetRagdollDataWithId(FatalityCoreSystem.Ragdoll, out _));
        // The first two finishing moves have played, in list order.
        Assert.Equal(2, ApplicationContext.Find(_host.World)!.Container.Resolve<IProgressService>().GetFatalityIndex());

        // The same moment of the next pass through the list, this time without a finishing move: nothing differs.
        Assert.All(player.Play(loop.Levels.Length - 1), r => Assert.True(r.Won, r.ToString()));
        // Must be set before the second level is won. It relies on Load returning the same
        // settings object that the fatality system reads; the event count staying at 6 confirms
        // it.
        _host.World.Content.Load<FatalitySettings>("settings/FatalitySettings")!.DefaultNeedFatality = false;
        Assert.True(player.PlayCurrentLevel().Won);
        Assert.Equal(6, events.Count);
        _host.RunSeconds(1f);
        Assert.Equal(2, loop.ExecutionData.CurrentValue!.LevelIndex);
        // Compares objects, lights and subscriptions in one go. Anything a finishing move had left
        // behind or removed would have to show as a difference from this pass.
        Assert.Equal((Census(), Subscriptions()), after);
        Assert.DoesNotContain(_host.LogSink.Entries, e => e.Level >= LogLevel.Error);
    }
}
