/*
 * Drives RateMeService.RateMeAsync frame by frame on a headless host and reads the outcome from
 * three places: the stored preference, the counters of ReviewStore.Current and the non-fatal
 * reports in CrashReports.Current. The constructor starts the service before each test. Store
 * errors and delays must be set before the flow begins.
 */
using Engine;
using Quillfen.Services;
using Quillfen.Utility;
using Sdk.Crashes;
using Sdk.Review;

namespace Library.Tests.Services;

public sealed class RateMeServiceTests : IDisposable
{
    readonly ServiceTestHost _t = new();
    readonly RateMeService _service = new();

    public RateMeServiceTests() => _t.Start(_service);

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_successful_flow_requests_then_launches_and_sets_the_rated_flag()
    {
        Assert.False(_service.HasRated);
        _t.Run(_service.RateMeAsync(CancellationToken.None));
        Assert.True(_service.HasRated);
        Assert.Equal(1, Preferences.GetInt(PreferencesUtility.RateMeKey));
        Assert.Equal((1, 1), (ReviewStore.Current.Requests, ReviewStore.Current.Launches));
        Assert.Empty(CrashReports.Current.NonFatal);
    }

    /// <summary>
    /// A failed request yields two reports and no launch, because there is no review info to launch
    /// with. A failed launch yields one report and counts as one launch.
    /// </summary>
    [Theory]
    [InlineData(ReviewErrorCode.PlayStoreNotFound, ReviewErrorCode.NoError, new[] { "PlayStoreNotFound", "RateMe PlayReviewInfo == null" }, 0)]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow, new[] { "ErrorLaunchingFlow" }, 1)]
    public void Errors_of_the_store_clear_the_flag_and_become_non_fatal_reports(ReviewErrorCode request, ReviewErrorCode launch, string[] reports, int launches)
    {
        // Set beforehand so that the cleared flag is a visible change.
        PreferencesUtility.SetRateMe(true);
        ReviewStore.Current.RequestError = request;
        ReviewStore.Current.LaunchError = launch;
        _t.Run(_service.RateMeAsync(CancellationToken.None));
        Assert.False(_service.HasRated);
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Preferences.GetInt(PreferencesUtility.RateMeKey, -1));
        Assert.Equal(reports, CrashReports.Current.NonFatal.Select(e => e.Message));
        Assert.Equal(launches, ReviewStore.Current.Launches);
    }

    [Fact]
    public void Cancelling_stops_the_flow_between_frames_and_keeps_the_flag()
    {
        // Ten frames per step keep the request pending when the token is cancelled after two.
        ReviewStore.Current.FramesPerStep = 10;
        using var cts = new CancellationTokenSource();
        var flow = _service.RateMeAsync(cts.Token);
        _t.Host.RunFrames(2);
        cts.Cancel();
        _t.Host.RunFrames(2);
        Assert.True(flow.IsCanceled);
        Assert.False(Preferences.HasKey(PreferencesUtility.RateMeKey));
        Assert.Equal(0, ReviewStore.Current.Launches);
    }
}
