namespace PoseStack.Engine.Services;

/// <summary>
/// One conversation with the store's review service: request a flow, then launch it with the
/// request's review info. Both answer through operations; read their results only once done.
/// </summary>
public interface IStoreReviewClient
{
    ReviewFlowRequest RequestReviewFlow();

    /// <summary>Shows the store's flow; what the user does there is the store's and is not reported.</summary>
    ReviewFlowLaunch LaunchReviewFlow(ReviewInfo info);
}
