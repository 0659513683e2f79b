namespace PoseStack.Engine.Services;

/// <summary>
/// Store review on a desktop, which has no app store: every request fails at once with
/// <see cref="NoStoreError"/> and leaves one log line, so callers take their failure path without waiting.
/// </summary>
public sealed class DesktopStoreReview : IStoreReview
{
    public const int NoStoreError = 1;

    public IStoreReviewClient CreateClient() => new Client();

    private sealed class Client : IStoreReviewClient
    {
        public ReviewFlowRequest RequestReviewFlow()
        {
            Log.Info($"store review requested; this desktop has no app store (error {NoStoreError})");
            var request = new ReviewFlowRequest();
            request.Finish(NoStoreError, null);
            return request;
        }

        public ReviewFlowLaunch LaunchReviewFlow(ReviewInfo info)
        {
            var launch = new ReviewFlowLaunch();
            launch.Finish(NoStoreError);
            return launch;
        }
    }
}
