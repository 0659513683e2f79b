namespace PoseStack.Engine.Text;

/// <summary>
/// Everything besides the string that shapes a text layout. Sizes are in target pixels: the font
/// size in pixels per em and the box the text is placed in.
/// </summary>
public readonly record struct TextSettings(
    Font Font,
    int PixelSize,
    float Width,
    float Height,
    TextAnchor Anchor = TextAnchor.UpperLeft,
    bool WordWrap = true,
    float LineSpacing = 1f);
