namespace PoseStack.Engine.Services;

/// <summary>A launched review flow; done when the store hands control back. <see cref="ErrorCode"/> 0 means no error.</summary>
public sealed class ReviewFlowLaunch : AsyncOperation
{
    public int ErrorCode { get; private set; }

    /// <summary>Called by the store when the flow is over; later answers are ignored.</summary>
    public void Finish(int errorCode)
    {
        if (IsDone)
        {
            return;
        }

        ErrorCode = errorCode;
        Complete();
    }
}
