namespace PoseStack.Engine.Services;

/// <summary>A pending request for a review flow. <see cref="ErrorCode"/> 0 means success, with <see cref="ReviewInfo"/> set.</summary>
public sealed class ReviewFlowRequest : AsyncOperation
{
    public int ErrorCode { get; private set; }

    public ReviewInfo? ReviewInfo { get; private set; }

    /// <summary>Called by the store when it answers; later answers are ignored.</summary>
    public void Finish(int errorCode, ReviewInfo? reviewInfo)
    {
        if (IsDone)
        {
            return;
        }

        ErrorCode = errorCode;
        ReviewInfo = reviewInfo;
        Complete();
    }
}
