using System.Collections;
using PoseStack.Engine;
using PoseStack.Engine.UI;

namespace BaseSystem;

/// <summary>
/// Put beside a UI text: once the text table is ready, replaces the text with the entry for
/// <see cref="m_textId"/>, once. Until then the authored text stays.
/// </summary>
public sealed class SetLocalize : Behaviour
{
    /// <summary>Shown for an id the table lacks or whose text is empty, so the gap is seen rather than blank.</summary>
    public const string ERROR_TEXT = "* error *";

    /// <summary>The id of the text to show; set by the scene.</summary>
    public string m_textId = string.Empty;

    protected override void OnFirstFrame()
    {
        // The routine's first step would run now and end at once with the table ready (every
        // screen made after start-up): filling it here is the same, without a routine made for
        // each label of a screen that shows in the middle of the game.
        if (LocalizeTextManager.Instance is { } manager && manager.IsReady())
        {
            SetText(manager);
            return;
        }

        _ = StartRoutine(CoSetText());
    }

    private IEnumerator CoSetText()
    {
        var manager = LocalizeTextManager.Instance;
        while (manager is null || !manager.IsReady())
        {
            yield return null;
            manager = LocalizeTextManager.Instance;
        }

        SetText(manager);
    }

    private void SetText(LocalizeTextManager manager)
    {
        var target = GetBehaviour<ITextTarget>();
        if (target is null)
        {
            Log.Warning($"{nameof(SetLocalize)} on '{Name}' has no text beside it to fill with \"{m_textId}\"");
            return;
        }

        var text = manager.Get(m_textId);
        target.Text = string.IsNullOrEmpty(text) ? ERROR_TEXT : text;
    }
}
