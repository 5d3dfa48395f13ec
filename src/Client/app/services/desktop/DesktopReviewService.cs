namespace tolvApp.app.services.desktop;

/// <summary>
/// Records that a review would be asked for. Both steps succeed: the player sees nothing either way, and an
/// error line for every review request of the server would only fill the remote log.
/// </summary>
public sealed class DesktopReviewService : IReviewService
{
    private readonly ServiceLog _log = new("review");

    public IReviewManager CreateManager() => new Manager(_log);

    private sealed class Manager(ServiceLog log) : IReviewManager
    {
        public ReviewOperation<ReviewInfo> RequestReviewFlow()
        {
            log.Write("requestReviewFlow");
            var op = new ReviewOperation<ReviewInfo>();
            op.Complete(new ReviewInfo());
            return op;
        }

        public ReviewOperation LaunchReviewFlow(ReviewInfo info)
        {
            log.Write("launchReviewFlow");
            var op = new ReviewOperation();
            op.Complete();
            return op;
        }
    }
}
