using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Platform;

/// <summary>Error codes of the in-app review platform.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    PlayStoreNotFound = 1,
    ErrorUnknown = 2,
}

/// <summary>A review operation a routine can wait for: done once its error code (and result) are in.</summary>
public sealed class ReviewOperation<T> : AsyncOperation
{
    /// <summary>The error code; meaningful once done.</summary>
    public ReviewErrorCode Error { get; private set; }

    /// <summary>The result on success.</summary>
    public T? Result { get; private set; }

    /// <summary>Finishes the operation with its outcome.</summary>
    public void Finish(ReviewErrorCode error, T? result)
    {
        Error = error;
        Result = result;
        Complete();
    }
}

/// <summary>What a review request hands to the launch.</summary>
public sealed record ReviewInfo(string Token);

/// <summary>The in-app review platform.</summary>
public interface IReview
{
    /// <summary>Whether this platform offers an in-app review at all.</summary>
    bool IsAvailable { get; }

    /// <summary>Asks for a review flow.</summary>
    ReviewOperation<ReviewInfo> RequestReviewFlow();

    /// <summary>Launches the flow; whether a dialog shows is the platform's choice.</summary>
    ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info);
}

/// <summary>A platform with no in-app review: not offered, and any request fails at once.</summary>
public sealed class NoReview : IReview
{
    public bool IsAvailable => false;

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var op = new ReviewOperation<ReviewInfo>();
        op.Finish(ReviewErrorCode.PlayStoreNotFound, null);
        return op;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        var op = new ReviewOperation<bool>();
        op.Finish(ReviewErrorCode.PlayStoreNotFound, false);
        return op;
    }
}
