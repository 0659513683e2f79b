using System.Collections;
using PoseStack.Engine;
using PoseStack.Engine.Services;

namespace ProjectName;

/// <summary>
/// Asks the app store for its in-app review dialog once, on the first frame, and records whether
/// the flow has ended and whether it failed, for whoever shows the prompt to poll.
/// </summary>
public sealed class ReviewManager : Behaviour
{
    /// <summary>Game seconds the store has to answer the request before it counts as failed.</summary>
    public const float WAIT_TIME = 2.0f;

    private bool m_isEnd;
    private bool m_hasError;

    // Made with the screen, in the round's last frame, so that the screen's first frame, which
    // starts the flow, allocates nothing.
    private IStoreReviewClient? m_client;
    private IEnumerator? m_flow;
    private Routine? m_flowRoutine;

    /// <summary>True once the flow has ended, with or without success.</summary>
    public bool IsEnd() => m_isEnd;

    /// <summary>True if the flow failed or timed out; never true before <see cref="IsEnd"/>.</summary>
    public bool HasError() => m_hasError;

    /// <summary>Requests a review flow and, when the store grants one in time, launches it.</summary>
    private IEnumerator CoGooglePlayReview(IStoreReviewClient client)
    {
        var request = client.RequestReviewFlow();
        var t0 = Engine.Time.Time;

        // Game time, so a paused game does not run out the store's time.
        while (!request.IsDone && Engine.Time.Time - t0 < WAIT_TIME)
        {
            yield return null;
        }

        if (request.IsDone)
        {
            yield return request;
        }

        // An answer after the time-out is not waited for. A success without review info cannot be
        // launched, so it counts as the failure it is.
        if (!request.IsDone || request.ErrorCode != 0 || request.ReviewInfo is not { } reviewInfo)
        {
            End(hasError: true);
            yield break;
        }

        var launch = client.LaunchReviewFlow(reviewInfo);
        yield return launch;
        End(hasError: launch.ErrorCode != 0);
    }

    protected override void OnCreated()
    {
        m_client = Engine.Services.StoreReview.CreateClient();
        m_flow = CoGooglePlayReview(m_client);
        ReserveRoutine(ref m_flowRoutine);
    }

    protected override void OnFirstFrame()
    {
        m_isEnd = false;
        m_hasError = false;
        _ = StartRoutine(m_flow!, ref m_flowRoutine);
    }

    private void End(bool hasError)
    {
        m_isEnd = true;
        m_hasError = hasError;
    }
}
