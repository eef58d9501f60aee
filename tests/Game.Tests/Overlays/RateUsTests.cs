/*
 * Tests when the rate-us prompt opens, what each answer stores and how a failing review is
 * handled. Complete publishes a level index and sends the completion message, the system decides
 * whether to open the prompt, and Answer clicks one of its buttons. The progress service keeps the
 * marks in a data folder of the test's own, which Relaunch reuses to imitate a new start of the
 * game. Boot joins the services and can be called again with another review service once the old
 * system has been released.
 */
using Engine;
using Quillfen.Services;
using Sdk.Review;
using VuvIrer.CoreSystems;
using VuvIrer.Messages;
using VuvIrer.UI;

namespace Game.Tests.Overlays;

/// <summary>A rate-me service whose review flow fails: by throwing at the call or through its task.</summary>
sealed class FailingRateMe : Initializable, IRateMeService
{
    /// <summary>
    /// Chooses between the two ways to fail: true throws before a task exists, false returns a task
    /// that has already faulted.
    /// </summary>
    public bool ThrowAtCall;
    public int Calls;
    public bool HasRated => false;

    public Task RateMeAsync(CancellationToken cancellationToken)
    {
        Calls++;
        if (ThrowAtCall) throw new InvalidOperationException("the store is gone");
        return Task.FromException(new InvalidOperationException("the store is gone"));
    }
}

/// <summary>The rate-us core system with the shipped prompt over a stand-in level loop and the real progress store.</summary>
public sealed class RateUsTests : IDisposable
{
    /// <summary>
    /// The unique name keeps the stored progress of one test away from another, while staying the
    /// same across a relaunch within the test.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "rate-us-" + Guid.NewGuid().ToString("N"));
    OverlayFixture _f;
    readonly FakeLevelExecution _loop = new();
    RateUsSettings _settings;
    ProgressService _progress = null!;
    RateUsCoreSystem _system = null!;

    public RateUsTests()
    {
        _f = new OverlayFixture(_data);
        _settings = SettingsAsset.CreateInstance<RateUsSettings>();
        _settings.DefaultNeedRateUs = true;
        // These are level numbers counted from 1, whereas the tests complete levels by index from
        // 0. Numbers 3 and 5 are therefore indexes 2 and 4.
        _settings.Levels = new List<int> { 3, 5 };
        Boot(new RateMeService());
    }

    /// <summary>
    /// Initializes the progress and review services before the system that is constructed with
    /// them, and leaves the system's own initialization to the end.
    /// </summary>
    void Boot(IRateMeService rateMe)
    {
        _progress = new ProgressService();
        _f.Run(((IInitializable)_progress).InitializeAsync(CancellationToken.None));
        _f.Run(rateMe.InitializeAsync(CancellationToken.None));
        _system = new RateUsCoreSystem(_settings, _f.Template<RateUsUIView>("templates/ui/RateUsUIView"));
        _system.Construct(_loop, _progress, rateMe, _f.UI);
        _f.Run(((IInitializable)_system).InitializeAsync(CancellationToken.None));
    }

    /// <summary>A fresh launch of the game on the same data folder.</summary>
    void Relaunch()
    {
        ((IInitializable)_system).Release();
        _f.Dispose();
        _f = new OverlayFixture(_data);
        // A new asset receives only the two configured values, so other state held by the old
        // settings object does not survive the relaunch.
        var settings = SettingsAsset.CreateInstance<RateUsSettings>();
        settings.DefaultNeedRateUs = _settings.DefaultNeedRateUs;
        settings.Levels = new List<int>(_settings.Levels);
        _settings = settings;
        Boot(new RateMeService());
    }

    public void Dispose()
    {
        ((IInitializable)_system).Release();
        _f.Dispose();
        // Removing the folder is best effort: an IOException, such as a file still in use, does
        // not fail the test.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>Completes the level at that index, as the level loop does after a win.</summary>
    void Complete(int index)
    {
        // The index is published before the message goes out, so that handlers of the message find
        // the finished level already current.
        _loop.Publish(index);
        MessagesUtility.Invoke(MessageType.CompleteLevel, new CompleteLevelMessageData());
        _f.Host.RunFrames(1);
    }

    /// <summary>
    /// Null both when the system has no model and when its model has no open view, so a null check
    /// covers either way of being closed.
    /// </summary>
    RateUsUIView? Prompt => _system.Model is { } model ? _f.OpenView<RateUsUIView>(model) : null;

    void Answer(bool fun)
    {
        var prompt = Prompt;
        Assert.NotNull(prompt);
        _f.Click(fun ? prompt._funGame! : prompt._boring!);
        // The frames after the click let the answer be processed and the view close before the
        // caller looks again.
        _f.Host.RunFrames(3);
    }

    bool Marked(int index) => _progress.TryRateUsLevelIndex(index);

    [Fact]
    public void The_prompt_opens_once_after_a_listed_level_and_a_negative_answer_lets_it_open_at_the_next_listed_level()
    {
        Complete(0);
        Complete(1);
        Assert.Null(Prompt);
        Assert.False(Marked(0) || Marked(1));

        Complete(2);
        Assert.NotNull(Prompt);
        Assert.True(Marked(2));
        Answer(fun: false);
        Assert.Null(Prompt);

        // Index 2 was marked when the prompt first opened, so completing it again stays silent
        // even though the answer was negative.
        Complete(2);
        Assert.Null(Prompt);
        Complete(3);
        Assert.Null(Prompt);
        Complete(4);
        Assert.NotNull(Prompt);
        Assert.Equal(0, ReviewStore.For(_f.World).Requests);
    }

    [Fact]
    public void A_positive_answer_marks_every_listed_level_asks_for_a_review_and_the_prompt_never_returns_even_after_a_relaunch()
    {
        Complete(2);
        Answer(fun: true);
        Assert.Null(Prompt);
        // Index 4 is marked although that level has not been completed, which is how a positive
        // answer rules out later prompts.
        Assert.True(Marked(2) && Marked(4));
        _f.Host.RunFrames(5);
        Assert.Equal((1, 1), (ReviewStore.For(_f.World).Requests, ReviewStore.For(_f.World).Launches));

        Complete(4);
        Assert.Null(Prompt);

        Relaunch();
        // The new progress service has only the data folder to go by, so a mark found here must
        // have been written to disk.
        Assert.True(Marked(4));
        Complete(2);
        Complete(4);
        Assert.Null(Prompt);
    }

    [Fact]
    public void Each_press_answers_once_however_often_the_prompt_was_opened()
    {
        Complete(2);
        Answer(fun: false);
        Complete(4);
        // If the first opening had left a handler behind, this press would be answered twice and
        // the store would count more than one request.
        Answer(fun: true);
        _f.Host.RunFrames(5);
        Assert.Equal(1, ReviewStore.For(_f.World).Requests);
        Assert.Null(Prompt);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failing_review_is_logged_once_and_the_game_goes_on(bool throwAtCall)
    {
        ((IInitializable)_system).Release();
        var rateMe = new FailingRateMe { ThrowAtCall = throwAtCall };
        Boot(rateMe);

        Complete(2);
        Answer(fun: true);
        Assert.Equal(1, rateMe.Calls);
        // Both ways of failing must end in a single logged error, with the marks already written
        // and the prompt closed.
        Assert.Single(_f.Errors());
        Assert.Null(Prompt);
        Assert.True(Marked(4));
        Complete(4);
        Assert.Null(Prompt);
        Assert.Single(_f.Errors());
    }

    [Fact]
    public void A_store_whose_review_fails_leaves_the_prompt_closed_and_the_marks_written()
    {
        // Here the store reports an error code instead of the service throwing, and that path is
        // expected to log no error.
        ReviewStore.For(_f.World).RequestError = ReviewErrorCode.ErrorRequestingFlow;
        Complete(2);
        Answer(fun: true);
        _f.Host.RunFrames(5);
        Assert.Null(Prompt);
        Assert.True(Marked(2) && Marked(4));
        Assert.Empty(_f.Errors());
    }

    [Theory]
    [InlineData(false, 2)]   // switched off: even a listed level changes nothing
    [InlineData(true, 1)]    // not listed
    public void A_level_that_does_not_qualify_changes_nothing_in_the_store(bool enabled, int index)
    {
        // Changed after the system was initialized, so the flag has to be read when a level is
        // completed, not remembered from the start.
        _settings.DefaultNeedRateUs = enabled;
        Complete(index);
        Assert.Null(Prompt);
        Assert.False(Marked(index));
        // The settings are asked by level number, one more than the index.
        Assert.False(_settings.CheckNeedRateUs(index + 1));
    }

    [Fact]
    public void The_prompt_is_a_plain_view_that_leaves_input_to_the_game()
    {
        Complete(2);
        // The prompt is open but not registered as a popup, and a point near the screen corner
        // still counts as outside the UI.
        Assert.Null(_f.UI.CurrentPopup);
        Assert.False(_f.World.UI.IsPointerOverUI(new System.Numerics.Vector2(20f, 20f)));
    }
}
