using Engine;
using Quillfen.Utility;
using Sdk.Crashes;
using Sdk.Review;

namespace Quillfen.Services;

public interface IRateMeService : IService, IInitializable
{
    /// <summary>Whether the last review flow ran without an error of the store's API.</summary>
    bool HasRated { get; }

    /// <summary>Asks the store for its review dialog; ends when the flow has ended.</summary>
    Task RateMeAsync(CancellationToken cancellationToken);
}

/// <summary>
/// Runs the store's two-step in-app review (request, then launch), remembers whether it went through and reports
/// every error of the API as a non-fatal crash report; errors never reach the caller.
/// </summary>
[Serializable]
public class RateMeService : Initializable, IRateMeService
{
    [NonSerialized] ReviewManager? _reviewManager;
    [NonSerialized] ReviewInfo? _playReviewInfo;

    public bool HasRated => PreferencesUtility.GetRateMe(false);

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        _reviewManager = new ReviewManager();
        return Task.CompletedTask;
    }

    protected override void OnRelease() => _reviewManager = null;

    public async Task RateMeAsync(CancellationToken cancellationToken)
    {
        var manager = _reviewManager ??= new ReviewManager();

        var request = manager.RequestReviewFlow();
        while (!request.IsDone) await Wait.NextFrame(cancellationToken);
        if (request.Error != ReviewErrorCode.NoError)
        {
            PreferencesUtility.SetRateMe(false);
            Report(request.Error.ToString());
        }
        else _playReviewInfo = request.GetResult();

        if (_playReviewInfo is null)
        {
            Report("RateMe PlayReviewInfo == null");
            return;
        }
        var launch = manager.LaunchReviewFlow(_playReviewInfo);
        while (!launch.IsDone) await Wait.NextFrame(cancellationToken);
        _playReviewInfo = null;
        if (launch.Error != ReviewErrorCode.NoError)
        {
            PreferencesUtility.SetRateMe(false);
            Report(launch.Error.ToString());
        }
        else PreferencesUtility.SetRateMe(true);
    }

    static void Report(string message) => CrashReports.Current.RecordException(new InvalidOperationException(message));
}
