namespace PoseStack.Engine.Services;

/// <summary>The app store's in-app review: makes the clients through which a review flow is requested and launched.</summary>
public interface IStoreReview
{
    IStoreReviewClient CreateClient();
}
