using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.UI;

namespace ProjectName;

/// <summary>
/// Shows what the review flow of the <see cref="ReviewManager"/> beside it is doing: the question
/// while it runs, then thanks, or a note that reviews are not available where the store said no.
/// </summary>
public sealed class ReviewPrompt : Behaviour
{
    internal Label m_label = null!;
    private ReviewManager? m_review;
    private bool m_shownEnd;

    protected override void OnFirstFrame()
    {
        m_review = GetBehaviour<ReviewManager>();
        Show("review_ask");
    }

    protected override void OnEveryFrame()
    {
        if (m_shownEnd || m_review is null || !m_review.IsEnd())
        {
            return;
        }

        m_shownEnd = true;
        Show(m_review.HasError() ? "review_unavailable" : "review_thanks");
    }

    private void Show(string textId)
    {
        var text = LocalizeTextManager.Instance?.Get(textId);
        m_label.Text = string.IsNullOrEmpty(text) ? SetLocalize.ERROR_TEXT : text;
    }
}
