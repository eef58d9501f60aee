using System.Runtime.CompilerServices;
using Engine;
using Sdk.Platform;

namespace Sdk.Review;

/// <summary>Error codes of the store's review API.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    ErrorRequestingFlow = 1,
    ErrorLaunchingFlow = 2,
    PlayStoreNotFound = 3,
}

/// <summary>The token a successful request yields; the launch needs it.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo() { }
}

/// <summary>An operation of the review API: done some frames after it was asked for, with an error code and a result.</summary>
public sealed class ReviewOperation<T> where T : class
{
    readonly long _doneAtFrame;
    readonly T? _result;

    internal ReviewOperation(long doneAtFrame, ReviewErrorCode error, T? result)
    {
        _doneAtFrame = doneAtFrame;
        Error = error;
        _result = result;
    }

    public bool IsDone => World.Current.Time.FrameCount >= _doneAtFrame;
    public ReviewErrorCode Error { get; }

    /// <summary>The operation's result once done without error; null otherwise.</summary>
    public T? GetResult() => IsDone && Error == ReviewErrorCode.NoError ? _result : null;
}

/// <summary>Marker result of the launch step (the API reports no answer of the player).</summary>
public sealed class ReviewLaunchResult
{
    internal static readonly ReviewLaunchResult Instance = new();
    ReviewLaunchResult() { }
}

/// <summary>
/// Desktop stand-in of the store's in-app review API: records every request and launch and answers after
/// <see cref="ReviewStore.FramesPerStep"/> frames with the outcome the world's <see cref="ReviewStore"/> is set to.
/// Nothing is shown.
/// </summary>
public sealed class ReviewManager
{
    readonly ReviewStore _store = ReviewStore.Current;

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        _store.Requests++;
        var error = _store.RequestError;
        Write("request", error);
        return new ReviewOperation<ReviewInfo>(DoneAt(), error, error == ReviewErrorCode.NoError ? new ReviewInfo() : null);
    }

    public ReviewOperation<ReviewLaunchResult> LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        _store.Launches++;
        var error = _store.LaunchError;
        Write("launch", error);
        return new ReviewOperation<ReviewLaunchResult>(DoneAt(), error, ReviewLaunchResult.Instance);
    }

    static void Write(string kind, ReviewErrorCode error) =>
        PlatformStandIn.Current.Outputs.Write(PlatformOutputs.Review, kind, error, static (r, e) => r.String("error", e.ToString()));

    long DoneAt() => World.Current.Time.FrameCount + Math.Max(0, _store.FramesPerStep);
}

/// <summary>The review stand-in's state in one world: what it was asked and how it answers.</summary>
public sealed class ReviewStore
{
    static readonly ConditionalWeakTable<World, ReviewStore> Instances = new();

    public static ReviewStore Current => For(World.Current);
    public static ReviewStore For(World world) => Instances.GetValue(world, static _ => new ReviewStore());

    public int Requests { get; internal set; }
    public int Launches { get; internal set; }
    public ReviewErrorCode RequestError { get; set; }
    public ReviewErrorCode LaunchError { get; set; }
    public int FramesPerStep { get; set; } = 1;
}
