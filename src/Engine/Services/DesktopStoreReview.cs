namespace PoseStack.Engine.Services;

/// <summary>
/// Store review on a desktop, which has no app store: every request fails at once with
/// <see cref="NoStoreError"/> and leaves one log line, so callers take their failure path without waiting.
/// </summary>
public sealed class DesktopStoreReview : IStoreReview
{
    public const int NoStoreError = 1;

    /// <summary>
    /// A constant, its error being <see cref="NoStoreError"/>: a request comes in the first frame of
    /// a won round's screen, which allocates nothing (a line made on first use would be made there).
    /// </summary>
    private const string RequestedLine = "store review requested; this desktop has no app store (error 1)";

    public IStoreReviewClient CreateClient() => new Client();

    /// <summary>
    /// Every answer is the same failure, so the client makes its two finished operations up front
    /// and hands them out again: whoever holds the client then requests without allocating.
    /// </summary>
    private sealed class Client : IStoreReviewClient
    {
        private readonly ReviewFlowRequest _request = new();
        private readonly ReviewFlowLaunch _launch = new();

        public Client()
        {
            _request.Finish(NoStoreError, null);
            _launch.Finish(NoStoreError);
        }

        public ReviewFlowRequest RequestReviewFlow()
        {
            Log.Info(RequestedLine);
            return _request;
        }

        public ReviewFlowLaunch LaunchReviewFlow(ReviewInfo info) => _launch;
    }
}
