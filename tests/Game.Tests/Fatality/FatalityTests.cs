/*
 * Plays the fatality that comes between the second and third level of a three-level play order. A
 * test builds its fixture with Make, reaches the fatality with WinSecondLevel and, where the popup
 * opens, answers it through OpenChoice and Click. Outcomes are read from what the fixture gathers:
 * the Events list of preview, selected and end, the ad requests, the journal of level starts and
 * the stored CurrentFatalityIndex. The tests move time on by running the host's frames, so each
 * wait decides what has had time to happen before the next click or assertion. Levels are counted
 * from zero: the fatality belongs to index 1 and leads to index 2.
 */
using System.Numerics;
using Engine;
using Game.Tests.LevelLoop;
using Game.Tests.Ragdoll;
using VuvIrer;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Game.View;
using VuvIrer.Level;
using VuvIrer.Level.RagdollStart;
using VuvIrer.UI;

namespace Game.Tests.Fatality;

public sealed class FatalityTests : IDisposable
{
    FatalityFixture _f = null!;

    /// <summary>
    /// The null check covers a test that fails before Make has assigned the field; xUnit disposes
    /// the instance in that case too.
    /// </summary>
    public void Dispose() => _f?.Dispose();

    /// <summary>
    /// Assigning the field here is what lets Dispose release the fixture. Call it once per test,
    /// since a second call would drop the first fixture undisposed.
    /// </summary>
    FatalityFixture Make(FatalitySettings? settings = null, LevelSettings? second = null) => _f = new FatalityFixture(settings, second);

    [Fact]
    public void After_the_listed_level_the_fade_hides_the_switch_to_the_scene_at_500_framed_by_its_camera_point_under_the_open_choice()
    {
        Make();
        _f.WinSecondLevel();
        // The win has only started the fade at this point. The preview event comes later, while
        // the screen is covered, which is why the list is checked here and again after the loop.
        Assert.Empty(_f.Events);
        var fade = _f.Fatality.FadeView!;
        Assert.NotNull(fade);
        Assert.Null(fade.Transform.Parent);
        var alphas = new List<float>();
        // Each alpha is read before its step, so sample 0 is the fade as WinSecondLevel left it.
        // At about 30 frames a second, 32 samples reach just past the full second of the fade.
        for (int i = 0; i < 32; i++)
        {
            alphas.Add(fade.CanvasGroup!.Alpha);
            _f.Host.Step();
        }
        // 0 -> 1 over half a second, back to 0 over the next half.
        Assert.True(alphas[0] < 0.1f, string.Join(" ", alphas));
        Assert.InRange(alphas.Max(), 0.95f, 1f);
        // Half a second is about 15 frames, and the range allows two frames either way for where
        // the fade began.
        Assert.InRange(alphas.IndexOf(alphas.Max()), 13, 17);
        Assert.True(alphas[^1] < 0.05f, string.Join(" ", alphas));

        var view = Assert.IsType<DragonFatalityView>(_f.Fatality.FatalityView);
        Assert.Equal(new[] { "preview" }, _f.Events);
        Assert.Equal(new Vector3(0f, 500f, 0f), view.Transform.Position);
        // The scene hangs under the running level's view although it stands 500 units up, so it
        // belongs to that level and not to the scene root.
        Assert.Same(_f.Loop.Running.LevelView!.Transform, view.Transform.Parent);
        var camera = _f.Loop.Running.Camera!;
        Assert.True(Vector3.Distance(view._cameraPoint!.Position, camera.Transform.Position) < 1e-3f);
        Assert.Equal(view.ViewSettings!.FieldOfViewCamera, camera.FieldOfView);
        Assert.IsType<FatalityUIViewModel>(_f.UI.CurrentPopup);
        var choice = _f.OpenChoice();
        Assert.Equal("FATALITY", choice.FatalityButton!.GetComponentInChildren<Engine.UI.Text>()!.Value);
        Assert.Equal("Mercy", choice.MercyButton!.GetComponentInChildren<Engine.UI.Text>()!.Value);

        // The scene's own light replaces the main one; the background turns to the scene's colours.
        Assert.False(_f.MainLight.Enabled);
        var light = view.Transform.Find(FatalityCoreSystem.LightName)!.GetComponent<Light>()!;
        Assert.Equal(LightType.Directional, light.Type);
        // The background is not at its final colours at once, so the comparison waits a little
        // over a second for the change to finish.
        _f.Host.RunSeconds(1.1f);
        var sky = view.ViewSettings.BackgroundSettings!;
        var top = view.ViewSettings.BackgroundMaterial!.GetColor(FatalityView.Top);
        var bottom = view.ViewSettings.BackgroundMaterial.GetColor(FatalityView.Bottom);
        Assert.True(Near(sky.ColorTop, top) && Near(sky.ColorBottom, bottom), $"{top} {bottom}");

        // The cut-scene's ragdoll is animated at the ragdoll point and counts among the level's ragdolls meanwhile.
        Assert.True(_f.Loop.Running.TryGetRagdollDataWithId(FatalityCoreSystem.Ragdoll, out var ragdoll));
        Assert.Equal(RagdollState.Animation, ragdoll!.State);
        Assert.Same(view.RagdollPoint, ragdoll.ProviderView.Transform.Parent);
        // Still the second level: the preview runs inside it, and the next level starts only after
        // an answer.
        Assert.Equal(1, _f.Loop.Running.LevelIndex);
        Assert.Empty(_f.Errors());
    }

    /// <summary>
    /// Adds up the differences of the four channels, so the tolerance is for the whole colour and
    /// not for each channel. It absorbs the rounding of a blended colour, which an exact comparison
    /// would not.
    /// </summary>
    static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) + MathF.Abs(a.A - b.A) < 1e-3f;

    /// <summary>
    /// The stored index picks the finishing move and mercy moves it on by one: 0 becomes 1, while
    /// 2, the last of the three, wraps round to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 0)]
    public void Mercy_clicked_twice_ends_the_fatality_once_without_an_ad_advances_the_index_and_starts_one_next_level(int stored, int next)
    {
        Make();
        // The index has to be stored before the level is won, because the fatality that follows is
        // the one meant to pick it up.
        _f.Loop.SetInt("CurrentFatalityIndex", stored);
        _f.WinSecondLevel();
        var choice = _f.OpenChoice();
        // Taken before the first click, so that the later comparison counts just the starts caused
        // by mercy. Two clicks that each started a level would give starts + 2.
        int starts = _f.Starts;
        _f.Click(choice.MercyButton!);
        // The gap must stay short. Click asserts that the button is still the widget under its own
        // centre, so a popup already gone would fail the test at the second click.
        _f.Host.RunSeconds(0.1f);
        _f.Click(choice.MercyButton!);
        _f.Host.RunSeconds(1.5f);

        Assert.Empty(_f.Loop.Ads.Rewarded);
        Assert.Equal(new[] { "preview", "end" }, _f.Events);
        Assert.Equal(starts + 1, _f.Starts);
        Assert.Equal(2, _f.Loop.Running.LevelIndex);
        // Mercy goes through one interstitial, recorded with the value 1. The paid path further
        // down expects none.
        Assert.Equal(new[] { 1 }, _f.Loop.Ads.Interstitials);
        Assert.Equal(next, _f.Loop.Int("CurrentFatalityIndex"));
        Assert.Null(_f.UI.CurrentPopup);
        // Checked apart from CurrentPopup, because a model could stay registered with the UI
        // service after it stopped being the current popup.
        Assert.False(_f.UI.TryGetModel<FatalityUIViewModel>(out _));
        Assert.Null(_f.Fatality.FatalityView);
        Assert.True(_f.MainLight.Enabled);
        Assert.False(_f.Fatality.FadeView.IsAlive());
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void A_paying_ad_plays_the_finishing_move_shows_the_title_and_starts_the_next_level_without_an_interstitial()
    {
        Make();
        _f.Loop.Ads.PayRewarded = true;
        var titles = new List<string>();
        // The entry stores how many fatality events had been raised when the title opened. "title
        // 2" therefore means after preview and selected but before end, and a single entry means
        // that the title opened once.
        _f.UI.OnAfterOpenView += m => { if (m is FatalityFinalTitleUIViewModel) titles.Add("title " + _f.Events.Count); };
        _f.WinSecondLevel();
        var choice = _f.OpenChoice();
        var view = Assert.IsType<DragonFatalityView>(_f.Fatality.FatalityView);
        bool killed = false;
        // Written as a static call because the R3 namespace is not imported here. The variable
        // keeps the last value sent, so the later assertion needs the final kill signal to carry
        // true.
        using var kill = R3.ObservableSubscribeExtensions.Subscribe(view.OnRagdollKill, d => killed = d);
        _f.Click(choice.FatalityButton!);
        _f.Host.RunSeconds(0.1f);
        // A second press in the 0.1 s after a paying ad must change nothing: one request and one
        // selected event are expected below.
        _f.Click(choice.FatalityButton!);
        _f.Host.RunSeconds(0.6f);
        Assert.Equal(new[] { "Fatality" }, _f.Loop.Ads.Rewarded);
        Assert.Equal(new[] { "preview", "selected" }, _f.Events);
        Assert.Null(_f.UI.CurrentPopup);
        // The payout has used up the reward slot. A handler left there could answer a later ad.
        Assert.Null(_f.Loop.Ads.OnAdReceivedOnceRewardEvent);
        Assert.Equal(1, _f.Loop.Running.LevelIndex);

        // Up to 600 frames, about 20 seconds, for the whole move. The third event is end, so the
        // wait stops as soon as the move is over.
        Assert.True(_f.Host.RunUntil(() => _f.Events.Count == 3, 30 * 20));
        Assert.True(killed);
        Assert.Equal(new[] { "preview", "selected", "end" }, _f.Events);
        Assert.Equal(new[] { "title 2" }, titles);
        // The level has not necessarily changed when end is raised, so the switch gets a second to
        // finish before the index is read.
        _f.Host.RunSeconds(1f);
        Assert.Equal(2, _f.Loop.Running.LevelIndex);
        Assert.Empty(_f.Loop.Ads.Interstitials);
        Assert.Equal(1, _f.Loop.Int("CurrentFatalityIndex"));
        Assert.False(_f.UI.TryGetModel<FatalityFinalTitleUIViewModel>(out _));
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void An_ad_that_does_not_pay_leaves_the_choice_open_and_a_later_press_asks_again()
    {
        Make();
        _f.WinSecondLevel();
        var choice = _f.OpenChoice();
        // PayRewarded has not been set, so the request is recorded but no payout follows.
        _f.Click(choice.FatalityButton!);
        _f.Host.RunSeconds(1f);
        Assert.Equal(new[] { "Fatality" }, _f.Loop.Ads.Rewarded);
        Assert.IsType<FatalityUIViewModel>(_f.UI.CurrentPopup);
        Assert.Equal(new[] { "preview" }, _f.Events);

        // A payout of another placement is not this fatality's.
        _f.Loop.Ads.OnAdReceivedOnceRewardEvent?.Invoke("Other");
        Assert.Equal(new[] { "preview" }, _f.Events);

        // The first request must not have locked the button: with payment switched on, the same
        // popup asks a second time and the move is selected.
        _f.Loop.Ads.PayRewarded = true;
        _f.Click(choice.FatalityButton!);
        _f.Host.RunSeconds(0.1f);
        Assert.Equal(new[] { "Fatality", "Fatality" }, _f.Loop.Ads.Rewarded);
        Assert.Equal(new[] { "preview", "selected" }, _f.Events);
    }

    [Fact]
    public void Mercy_after_an_ad_that_did_not_pay_empties_the_reward_slot_so_a_late_payout_plays_nothing()
    {
        Make();
        _f.WinSecondLevel();
        var choice = _f.OpenChoice();
        _f.Click(choice.FatalityButton!);
        _f.Host.RunSeconds(0.2f);
        // Kept before mercy clears the slot. Calling this copy later imitates a payout that
        // reaches a handler already handed out, so the handler itself must also ignore it, not
        // just the slot be empty.
        var late = _f.Loop.Ads.OnAdReceivedOnceRewardEvent;
        Assert.NotNull(late);
        _f.Click(choice.MercyButton!);
        _f.Host.RunSeconds(1.5f);

        Assert.Null(_f.Loop.Ads.OnAdReceivedOnceRewardEvent);
        late!("Fatality");
        _f.Host.RunSeconds(0.5f);
        Assert.Equal(new[] { "preview", "end" }, _f.Events);
        Assert.Equal(2, _f.Loop.Running.LevelIndex);
        // Moved on once, by mercy. Had the late payout counted as well, the index or the event
        // list would differ.
        Assert.Equal(1, _f.Loop.Int("CurrentFatalityIndex"));
        Assert.Empty(_f.Errors());
    }

    /// <summary>
    /// The faults differ in how far the fatality gets: NoTemplates raises no event, NoCamera raises
    /// preview and end without a click, and StoredIndexPastTheList opens the choice as usual and
    /// needs an answer.
    /// </summary>
    public enum Broken { NoCamera, StoredIndexPastTheList, NoTemplates }

    [Theory]
    [InlineData(Broken.NoCamera)]
    [InlineData(Broken.StoredIndexPastTheList)]
    [InlineData(Broken.NoTemplates)]
    public void A_broken_fatality_ends_cleanly_and_the_next_level_starts(Broken broken)
    {
        FatalitySettings? settings = null;
        if (broken == Broken.NoTemplates)
        {
            // Built before Make, since the fixture hands the settings to the core system in its
            // constructor. No templates are given, which is the fault under test.
            settings = SettingsAsset.CreateInstance<FatalitySettings>();
            settings.DefaultNeedFatality = true;
            settings.Fatalities = new List<int> { 2 };
        }
        Make(settings);
        if (broken == Broken.NoCamera)
        {
            // A fixture level has no camera.
            var level = _f.Loop.Level("NoCamera", LevelLoopFixture.Doll(RagdollId.ragdoll, 0));
            // Done after Make because the level and the table come from the built fixture. Only
            // the middle place is replaced, so winning it still leads to index 2.
            _f.Loop.Scenario.Setup(_f.Loop.Table(new[] { _f.Loop.Scenario.GetAllLevelsSorted[0], level, _f.Loop.Scenario.GetAllLevelsSorted[2] }));
        }
        if (broken == Broken.StoredIndexPastTheList) _f.Loop.SetInt("CurrentFatalityIndex", 7);
        // Also returns when the level has already moved on, which a fatality that gives up at once
        // may cause before IsActive is ever seen.
        _f.WinSecondLevel();
        if (broken == Broken.StoredIndexPastTheList)
        {
            // Read as the first template; mercy then moves on to the second.
            var choice = _f.OpenChoice();
            Assert.IsType<DragonFatalityView>(_f.Fatality.FatalityView);
            _f.Click(choice.MercyButton!);
        }
        Assert.True(_f.Host.RunUntil(() => _f.Loop.Running.LevelIndex == 2, 120), string.Join(",", _f.Loop.Journal));
        _f.Host.RunSeconds(1f);

        Assert.False(_f.Fatality.IsActive);
        Assert.Null(_f.Fatality.FatalityView);
        Assert.Null(_f.UI.CurrentPopup);
        Assert.True(_f.MainLight.Enabled);
        Assert.False(_f.Fatality.FadeView.IsAlive());
        Assert.Equal(broken == Broken.NoTemplates ? Array.Empty<string>() : new[] { "preview", "end" }, _f.Events);
        Assert.Equal(new[] { 1 }, _f.Loop.Ads.Interstitials);
        if (broken == Broken.StoredIndexPastTheList) Assert.Equal(1, _f.Loop.Int("CurrentFatalityIndex"));
        // A missing camera is reported with exactly one error; the other two cases are handled
        // without logging any.
        Assert.Equal(broken == Broken.NoCamera ? 1 : 0, _f.Errors().Length);
    }

    [Fact]
    public void The_cut_scene_ragdoll_follows_its_animation_and_its_processor_goes_with_it()
    {
        Make();
        _f.WinSecondLevel();
        _f.OpenChoice();
        Assert.True(_f.Loop.Running.TryGetRagdollDataWithId(FatalityCoreSystem.Ragdoll, out var ragdoll));
        Assert.Contains(_f.Loop.Animation.Processors, p => ReferenceEquals(p.RagdollRuntimeData, ragdoll));
        var arm = ragdoll!.View!.JointsDict[JointCode.LeftTopArm].Transform;
        var positions = new List<Vector3>();
        for (int i = 0; i < 4; i++)
        {
            positions.Add(arm.Position);
            _f.Host.Step();
        }
        // Pairs each position with the next, so four samples give three moves, and one of them
        // longer than 0.001 is enough. A ragdoll left in a frozen pose would give none.
        Assert.True(positions.Zip(positions.Skip(1)).Any(p => Vector3.Distance(p.First, p.Second) > 1e-3f), string.Join(" ", positions));
        Assert.True(ragdoll.View.Animator!.GetCurrentAnimatorStateInfo(0).IsName(FatalityCoreSystem.RagdollAnimation));

        _f.Click(_f.OpenChoice().MercyButton!);
        _f.Host.RunSeconds(0.7f);
        // Compared by reference with the ragdoll taken earlier, so processors that serve the next
        // level's ragdolls do not disturb the check.
        Assert.DoesNotContain(_f.Loop.Animation.Processors, p => ReferenceEquals(p.RagdollRuntimeData, ragdoll));
    }
}
