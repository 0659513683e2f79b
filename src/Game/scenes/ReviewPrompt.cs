using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.UI;

namespace ProjectName;

/// <summary>
/// Thanks the player once the <see cref="ReviewManager"/> beside it has run the store's review flow.
/// While the flow runs, and where it fails (a store without in-app reviews, or none at all, as on
/// the desktop), it shows nothing: the store's own dialog is the question, and a player has nothing
/// to do about a failure. The request still leaves its line in the log.
/// </summary>
public sealed class ReviewPrompt : Behaviour
{
    internal Label m_label = null!;
    private ReviewManager? m_review;
    private bool m_shownEnd;

    protected override void OnFirstFrame()
    {
        m_review = GetBehaviour<ReviewManager>();
        m_label.Text = string.Empty;
    }

    protected override void OnEveryFrame()
    {
        if (m_shownEnd || m_review is null || !m_review.IsEnd())
        {
            return;
        }

        m_shownEnd = true;
        if (!m_review.HasError())
        {
            Show("review_thanks");
        }
    }

    private void Show(string textId)
    {
        var text = LocalizeTextManager.Instance?.Get(textId);
        m_label.Text = string.IsNullOrEmpty(text) ? SetLocalize.ERROR_TEXT : text;
    }
}
