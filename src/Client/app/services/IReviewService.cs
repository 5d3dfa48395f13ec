namespace tolvApp.app.services;

/// <summary>The store's in-app review flow.</summary>
public interface IReviewService
{
    IReviewManager CreateManager();
}

public interface IReviewManager
{
    /// <summary>Asks for a review ticket.</summary>
    ReviewOperation<ReviewInfo> RequestReviewFlow();
    /// <summary>Shows the review flow for a ticket.</summary>
    ReviewOperation LaunchReviewFlow(ReviewInfo info);
}

public enum ReviewErrorCode
{
    NoError = 0,
    ErrorRequestingFlow = 1,
    ErrorLaunchingFlow = 2,
    StoreNotFound = 3,
    InvalidRequest = 4,
}

/// <summary>The review ticket between request and launch.</summary>
public sealed class ReviewInfo;

/// <summary>An asynchronous store operation, polled frame by frame until it is done.</summary>
public class ReviewOperation
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }

    public void Complete(ReviewErrorCode error = ReviewErrorCode.NoError)
    {
        Error = error;
        IsDone = true;
    }
}

public sealed class ReviewOperation<T> : ReviewOperation where T : class
{
    public T? Result { get; private set; }

    public void Complete(T? result, ReviewErrorCode error = ReviewErrorCode.NoError)
    {
        Result = result;
        Complete(error);
    }
}
