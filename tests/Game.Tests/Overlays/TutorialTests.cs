/*
 * Drives TutorialCoreSystem by messages and checks the hint it shows through the real view
 * template. Start puts a level into the fake loop and sends StartLevel; the host's clock then runs
 * past the one-second delay, and the system opens the view and activates the hint for the
 * interaction type. Taps, resets, ragdoll states and completion arrive as messages or state
 * changes and hide, advance or re-show it. The message callbacks are static, so the system has to
 * be released after every test. A few tests skip the system and question the view model alone.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.Services;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Messages;
using VuvIrer.UI;

namespace Game.Tests.Overlays;

/// <summary>The tutorial core system driving the shipped tutorial view over shipped and code-made levels.</summary>
public sealed class TutorialTests : IDisposable
{
    readonly OverlayFixture _f = new();
    readonly FakeLevelExecution _loop = new();
    readonly TutorialSettings _settings = SettingsAsset.CreateInstance<TutorialSettings>();
    readonly TutorialCoreSystem _system;

    /// <summary>
    /// The order matters: the system gets its view template and settings, then the UI and the level
    /// loop through Construct, and only then is it initialized.
    /// </summary>
    public TutorialTests()
    {
        _settings.DefaultNeedTutorial = true;
        _system = new TutorialCoreSystem(_f.Template<TutorialUIView>("templates/ui/TutorialUIView"), _settings);
        _system.Construct(_f.UI, _loop);
        _f.Run(((IInitializable)_system).InitializeAsync(CancellationToken.None));
    }

    public void Dispose()
    {
        ((IInitializable)_system).Release();
        // The system is released before the fixture so that no static message callback still
        // points at it when the UI goes. One test releases it itself, so Release also has to bear
        // a second call.
        _f.Dispose();
    }

    LevelSettings Shipped(string id) => _f.World.Content.Load<LevelSettings>("levels/playable/LevelSettings_" + id)!;

    LevelView View(string id) => _f.World.Content.Instantiate("levels/playable/LevelView_" + id)!.GetComponent<LevelView>()!;

    /// <summary>
    /// Builds a level in code. Without tutorial data the settings keep whatever a fresh
    /// LevelSettings holds.
    /// </summary>
    static LevelSettings Settings(LevelInteractionType type, TutorialData? tutorial = null, string name = "LevelSettings_Test")
    {
        var settings = SettingsAsset.CreateInstance<LevelSettings>();
        settings.Name = name;
        settings.Setup(null, interactionType: type);
        if (tutorial is not null) settings.SetTutorialData(tutorial);
        return settings;
    }

    /// <summary>
    /// Sets the loop's current level before sending StartLevel, so a listener that looks at the
    /// loop finds the level being started. It sends no completion for the level before, which makes
    /// a second call a restart. The view may be null for levels whose hint needs no object in the
    /// scene.
    /// </summary>
    LevelExecutionData Start(LevelSettings settings, LevelView? view = null, Dictionary<string, RagdollRuntimeData>? ragdolls = null)
    {
        var level = new LevelExecutionData(settings, view, 0, "ragdoll", ragdolls ?? new(), null);
        _loop.Property.Value = level;
        MessagesUtility.Invoke(MessageType.StartLevel, new StartLevelMessageData(level));
        return level;
    }

    /// <summary>
    /// Sends the interaction message directly, with no collider and no pointer input, so it counts
    /// as a tap wherever the hint is.
    /// </summary>
    static void Tap() => MessagesUtility.Invoke(MessageType.Interaction, new InteractionMessageData("default", new InteractionData()));

    /// <summary>
    /// Null until the system has a model and a view is open for it, so the helpers built on it with
    /// a null-forgiving operator need a shown or opened hint first.
    /// </summary>
    TutorialUIView? View() => _system.Model is { } model ? _f.OpenView<TutorialUIView>(model) : null;

    /// <summary>
    /// Demands both an active root and an object active in the hierarchy; a view that is open but
    /// hidden counts as not shown.
    /// </summary>
    bool Shown => View()?.ActiveRoot is { } root && root.GameObject.ActiveInHierarchy;

    TutorialInteractionView Hint(string name) => View()!.Transform.Find(name)!.GetComponent<TutorialInteractionView>()!;

    /// <summary>
    /// Counts the callbacks bound to this system alone, so listeners of other objects do not
    /// matter. No entry for the message type counts as 0.
    /// </summary>
    int RagdollStateListeners() =>
        MessagesUtility.Callbacks.TryGetValue(MessageType.RagdollState, out var list) ? list.Count(d => d.Target == _system) : 0;

    [Fact]
    public void An_idle_player_sees_the_tap_hint_one_second_after_the_start_at_the_levels_point()
    {
        var view = View("Bomb");
        Start(Shipped("Bomb"), view);
        // 0.9 s and then 0.2 s more bracket the delay: nothing at 0.9 s, the hint at 1.1 s.
        _f.Host.RunSeconds(0.9f);
        Assert.False(Shown);

        _f.Host.RunSeconds(0.2f);
        Assert.True(Shown);
        var hint = Hint("TapHint");
        Assert.Same(hint.Root, View()!.ActiveRoot);
        Assert.False(Hint("DragHint").GameObject.ActiveSelf);
        Assert.False(Hint("MultitapHint").GameObject.ActiveSelf);
        // Screen pixels, origin bottom-left: the hint sits on the bomb as the level's camera sees it.
        var bomb = view.Camera!.WorldToScreenPoint(view.Transform.Find("Bomb")!.Position);
        Assert.Equal(bomb.X, hint.Root.Position.X, 0.01f);
        Assert.Equal(bomb.Y, hint.Root.Position.Y, 0.01f);
        Assert.InRange(bomb.X, 0f, Screen.Width);
        Assert.InRange(bomb.Y, 0f, Screen.Height);
        // The ring pulses out of nothing.
        var ring = hint.Preview!;
        _f.Host.RunSeconds(0.55f);
        Assert.True(ring.Transform.LocalScale.X > 0.5f, ring.Transform.LocalScale.ToString());
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void A_tap_before_the_delay_keeps_the_hint_away_for_that_level_and_a_tap_while_it_shows_hides_it()
    {
        var view = View("Bomb");
        Start(Shipped("Bomb"), view);
        _f.Host.RunSeconds(0.5f);
        Tap();
        // Far longer than the delay, so the early tap must have cancelled the wait and not just
        // postponed it.
        _f.Host.RunSeconds(5f);
        Assert.False(Shown);

        // Starting again arms the delay anew; the earlier tap counts for its own level only.
        Start(Shipped("Bomb"), view);
        _f.Host.RunSeconds(1.1f);
        Assert.True(Shown);
        var hint = Hint("TapHint");
        Tap();
        Assert.False(Shown);
        Assert.False(hint.GameObject.ActiveSelf);
        Assert.Null(View()!.CurrentSequence);
        // Its pending repeat is gone with it.
        _f.Host.RunSeconds(8f);
        Assert.False(Shown);
    }

    [Fact]
    public void A_multitap_hint_advances_one_mark_per_tap_and_goes_when_the_ragdoll_is_dismembered()
    {
        // Stored under the same key, "ragdoll", that Start passes as the level's ragdoll id, so
        // that the system can link the state change to this level.
        var ragdoll = new RagdollRuntimeData(new GameObject("Ragdoll").AddComponent<ComponentsProviderView>(), "ragdoll", null, false);
        Start(Settings(LevelInteractionType.Multitap), null, new() { ["ragdoll"] = ragdoll });
        _f.Host.RunSeconds(1.1f);
        Assert.True(Shown);
        var marks = Hint("MultitapHint").AdditionalResources;
        // Two taps use up marks 0 and 1 and mark 2 must then be showing, so three is the least
        // that works.
        Assert.True(marks.Count >= 3);

        for (int taps = 1; taps <= 2; taps++)
        {
            Tap();
            Assert.True(Shown);
            _f.Host.RunSeconds(0.3f);
            // Marks already tapped are shrunk to nothing and the next one has grown: after 1 tap
            // mark 0 is zero and mark 1 is large, after 2 taps marks 0 and 1 are zero and mark 2
            // is large.
            for (int i = 0; i < taps; i++) Assert.Equal(Vector3.Zero, marks[i].Transform.LocalScale);
            Assert.True(marks[taps].Transform.LocalScale.X > 0.5f, $"mark {taps} after {taps} taps");
        }

        ragdoll.State = RagdollState.Physics;
        Assert.True(Shown);
        ragdoll.State = RagdollState.Dismembered;
        // No frame runs after the assignment, so the hint has to go within the state change
        // itself.
        Assert.False(Shown);
    }

    [Fact]
    public void Twenty_restarts_of_a_multitap_level_keep_one_ragdoll_state_subscription_until_the_level_completes()
    {
        var settings = Settings(LevelInteractionType.Multitap);
        TutorialUIView? first = null;
        for (int i = 0; i < 20; i++)
        {
            // Restarted without a completion in between: a start that subscribed without dropping
            // the previous subscription would give 2 listeners on the second pass.
            Start(settings);
            _f.Host.RunSeconds(1.1f);
            Assert.True(Shown);
            first ??= View();
            Assert.Same(first, View());
            Assert.Equal(1, RagdollStateListeners());
        }
        MessagesUtility.Invoke(MessageType.CompleteLevel, new CompleteLevelMessageData());
        Assert.False(Shown);
        Assert.Equal(0, RagdollStateListeners());
        // The view stays open, hidden, for the next level.
        Assert.Same(first, View());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reset_of_the_interactions_shows_the_hint_again_at_once_when_it_skips_waiting(bool skipWaiting)
    {
        Start(Shipped("Bomb"), View("Bomb"));
        _f.Host.RunSeconds(1.1f);
        Tap();
        Assert.False(Shown);

        MessagesUtility.Invoke(MessageType.ResetInteractions, new ResetInteractionsMessageData(skipWaiting));
        // No time has passed since the reset. With true the hint is back already; with false the
        // delay starts over and the hint appears only after the next 1.1 s.
        Assert.Equal(skipWaiting, Shown);
        _f.Host.RunSeconds(1.1f);
        Assert.True(Shown);
    }

    [Fact]
    public void A_reset_that_skips_waiting_opens_the_view_the_first_time_too()
    {
        Start(Shipped("Bomb"), View("Bomb"));
        // No frame has run since the start, so the delayed path has not opened the view yet and
        // the reset has to do it.
        MessagesUtility.Invoke(MessageType.ResetInteractions, new ResetInteractionsMessageData(true));
        Assert.True(Shown);
    }

    [Fact]
    public void A_pinned_hint_whose_level_has_no_tutorial_point_logs_it_shows_nothing_and_the_level_plays_on()
    {
        // The data asks for a point in the level, and the Switches view offers none.
        Start(Settings(LevelInteractionType.Tap, new TutorialData(TutorialPositionType.PinnedToTransform)), View("Switches"));
        _f.Host.RunSeconds(1.1f);
        // Logged once and below error level, as the empty error list further down shows.
        Assert.Equal(1, _f.Logged("No tutorial point for level"));
        Assert.False(Shown);
        Assert.False(Hint("TapHint").GameObject.ActiveSelf);
        Assert.Empty(_f.Errors());
        // The next tap and the completion find nothing to hide.
        Tap();
        MessagesUtility.Invoke(MessageType.CompleteLevel, new CompleteLevelMessageData());
        Assert.Empty(_f.Errors());
    }

    [Theory]
    [InlineData(false, true, true, false)]   // off by default, on for that level only
    [InlineData(true, false, false, true)]   // on by default, off for that level
    [InlineData(true, null, true, true)]
    [InlineData(false, null, false, false)]
    public void The_settings_override_decides_for_one_level_and_the_default_for_the_rest(bool byDefault, bool? overridden, bool shownInOverridden, bool shownInOther)
    {
        var withOverride = Settings(LevelInteractionType.Tap, name: "LevelSettings_A");
        var other = Settings(LevelInteractionType.Tap, name: "LevelSettings_B");
        _settings.DefaultNeedTutorial = byDefault;
        // A null row adds no entry, so both levels fall to the default. In the first row the
        // default is off and the entry turns level A on, while level B stays without a hint.
        if (overridden is { } o) _settings.OverridenNeedTutorial[withOverride] = o;

        Start(withOverride);
        _f.Host.RunSeconds(1.1f);
        Assert.Equal(shownInOverridden, Shown);
        MessagesUtility.Invoke(MessageType.CompleteLevel, new CompleteLevelMessageData());

        Start(other);
        _f.Host.RunSeconds(1.1f);
        Assert.Equal(shownInOther, Shown);
    }

    [Fact]
    public void The_hint_of_the_overriding_interaction_type_is_shown_and_a_tap_hint_without_a_point_goes_to_its_screen_position()
    {
        // The level itself is a drag level, but the override picks the tap hint. There is no level
        // view, so the position comes straight from the data in screen pixels.
        Start(Settings(LevelInteractionType.Drag, new TutorialData(TutorialPositionType.DirectScreenPosition, new Vector2(120f, 640f),
            overrideInteractionType: LevelInteractionType.Tap)));
        _f.Host.RunSeconds(1.1f);
        var hint = Hint("TapHint");
        Assert.Same(hint.Root, View()!.ActiveRoot);
        Assert.Equal(new Vector2(120f, 640f), new Vector2(hint.Root.Position.X, hint.Root.Position.Y));
        Assert.Equal(Quaternion.Identity, hint.Root.Rotation);
    }

    /// <summary>
    /// Right is a half turn about X and about Z, which together equal a half turn about Y: the hint
    /// is mirrored to point right without ending upside down. Bottom turns by 90 degrees about Z,
    /// taking (-1, 0) to (0, -1).
    /// </summary>
    [Theory]
    [InlineData(RotationCode.Right, 180f, 0f, 180f, 1f, 0f)]
    [InlineData(RotationCode.Left, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(RotationCode.Bottom, 0f, 0f, 90f, 0f, -1f)]
    [InlineData(RotationCode.Top, 0f, 0f, 270f, 0f, 1f)]
    public void A_drag_hint_turns_by_its_direction_code(RotationCode code, float x, float y, float z, float pointsX, float pointsY)
    {
        var model = new TutorialUIViewModel();
        model.UpdateToLevel(new LevelExecutionData(Settings(LevelInteractionType.Drag, new TutorialData(TutorialPositionType.DirectScreenPosition, rotationCode: code)), null, 0, "ragdoll", new(), null));
        var rotation = model.ActiveRootRotation;
        // A quaternion and its negative are the same rotation, so a dot product near 1 or near -1
        // means equal.
        Assert.True(Quaternion.Dot(MathUtil.Euler(x, y, z), rotation) is > 0.9999f or < -0.9999f);
        // The template draws the hint pointing left.
        var points = Vector3.Transform(-Vector3.UnitX, rotation);
        Assert.Equal(pointsX, points.X, 0.001f);
        Assert.Equal(pointsY, points.Y, 0.001f);

        model.UpdateToLevel(new LevelExecutionData(Settings(LevelInteractionType.Tap, new TutorialData(TutorialPositionType.DirectScreenPosition, rotationCode: code)), null, 0, "ragdoll", new(), null));
        // The direction code turns drag hints only; a tap hint with the same code stays upright.
        Assert.Equal(Quaternion.Identity, model.ActiveRootRotation);
    }

    [Fact]
    public void A_drag_hint_with_an_unknown_direction_code_throws()
    {
        var model = new TutorialUIViewModel();
        model.UpdateToLevel(new LevelExecutionData(Settings(LevelInteractionType.Drag, new TutorialData(TutorialPositionType.DirectScreenPosition, rotationCode: (RotationCode)7)), null, 0, "ragdoll", new(), null));
        // The unknown code passes through UpdateToLevel; the exception comes when the rotation is
        // read.
        Assert.Throws<ArgumentOutOfRangeException>(() => model.ActiveRootRotation);
    }

    [Fact]
    public void The_drag_hint_of_the_shipped_rope_level_starts_at_its_start_point_and_points_at_its_end_point()
    {
        var view = View("RopeSwing");
        Start(Shipped("RopeSwing"), view);
        _f.Host.RunSeconds(1.1f);
        var hint = Hint("DragHint");
        Assert.Same(hint.Root, View()!.ActiveRoot);
        var camera = view.Camera!;
        var start = camera.WorldToScreenPoint(view.Transform.Find("TutorialPointStart")!.Position);
        var end = camera.WorldToScreenPoint(view.Transform.Find("TutorialPointEnd")!.Position);
        Assert.Equal(start.X, hint.Root.Position.X, 0.01f);
        Assert.Equal(start.Y, hint.Root.Position.Y, 0.01f);
        // Rotating the template's leftward axis gives the direction in which the hint really
        // points, comparable with the unit vector from start to end.
        var points = Vector3.Transform(-Vector3.UnitX, hint.Root.Rotation);
        var toward = Vector2.Normalize(new Vector2(end.X - start.X, end.Y - start.Y));
        Assert.Equal(toward.X, points.X, 0.001f);
        Assert.Equal(toward.Y, points.Y, 0.001f);
        // The arrow grows along its own length only.
        _f.Host.RunSeconds(0.55f);
        var arrow = hint.Preview!.Transform.LocalScale;
        Assert.True(arrow.X > 0.5f);
        Assert.Equal(1f, arrow.Y);
    }

    [Fact]
    public void A_drag_hint_whose_start_and_end_coincide_is_turned_by_a_half_turn()
    {
        Start(Settings(LevelInteractionType.Drag));
        _f.Host.RunSeconds(1.1f);
        var root = Hint("DragHint").Root;
        // There is no direction to derive from two equal points, so a fixed half turn is expected,
        // with which the left-pointing template points right.
        Assert.True(Quaternion.Dot(MathUtil.Euler(0f, 0f, 180f), root.Rotation) is > 0.9999f or < -0.9999f);
        Assert.Equal(new Vector2(500f, 500f), new Vector2(root.Position.X, root.Position.Y));
    }

    [Fact]
    public void A_hide_then_a_show_restarts_the_animation_and_the_old_repeat_never_fires()
    {
        var view = View("Bomb");
        Start(Shipped("Bomb"), view);
        _f.Host.RunSeconds(1.1f);
        // The cycle lasts 3.8 s; its repeat waits 3 s more.
        _f.Host.RunSeconds(4f);
        // The first animation began at about 1 s, ended at about 4.8 s and would repeat at about
        // 7.8 s. Now, at 5.1 s, that repeat is still pending, which is the state this test needs.
        Tap();
        Start(Shipped("Bomb"), view);
        MessagesUtility.Invoke(MessageType.ResetInteractions, new ResetInteractionsMessageData(true));
        var restarted = View()!.CurrentSequence;
        Assert.NotNull(restarted);
        // The preview is back at zero scale, so the animation begins from its start and does not
        // resume.
        Assert.Equal(Vector3.Zero, Hint("TapHint").Preview!.Transform.LocalScale);
        // Runs to about 8.4 s, beyond the old repeat at 7.8 s but well before the new one, due
        // near 11.9 s. A changed sequence could therefore only come from the old one.
        _f.Host.RunSeconds(3.3f);
        Assert.Same(restarted, View()!.CurrentSequence);
    }

    [Theory]
    [InlineData(LevelInteractionType.Tap, "TapHint")]
    [InlineData(LevelInteractionType.Drag, "DragHint")]
    [InlineData(LevelInteractionType.Multitap, "MultitapHint")]
    public void A_hint_left_alone_repeats_its_animation_without_allocating(LevelInteractionType type, string hintName)
    {
        Start(Settings(type));
        _f.Host.RunSeconds(1.1f);
        var sequence = View()!.CurrentSequence;
        Assert.NotNull(sequence);
        // Two whole cycles warm every path; the next two must build nothing.
        _f.Host.RunSeconds(14f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // One cycle is 3.8 s of animation and 3 s of waiting, so 13.6 s is exactly two cycles. The
        // counter covers the current thread only, so the frames have to run on the test's own
        // thread.
        _f.Host.RunSeconds(13.6f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(sequence, View()!.CurrentSequence);
        Assert.True(Hint(hintName).GameObject.ActiveSelf);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Releasing_the_system_leaves_no_listener_and_hides_the_hint()
    {
        Start(Settings(LevelInteractionType.Multitap));
        _f.Host.RunSeconds(1.1f);
        Assert.True(Shown);
        // Held before the release, because View() goes through the system's Model.
        var view = View()!;
        ((IInitializable)_system).Release();
        Assert.Null(view.ActiveRoot);
        foreach (var list in MessagesUtility.Callbacks.Values) Assert.DoesNotContain(list, d => d.Target == _system);
    }
}
