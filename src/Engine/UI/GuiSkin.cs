using PoseStack.Engine.Text;

namespace PoseStack.Engine.UI;

/// <summary>The styles GUI controls use when they are given none.</summary>
public sealed class GuiSkin
{
    /// <summary>Centred white text on a dark, slightly see-through panel.</summary>
    public GuiStyle Button { get; } = new()
    {
        Alignment = TextAnchor.MiddleCenter,
        BackgroundColor = new Color(0.2f, 0.2f, 0.2f, 0.85f),
        WordWrap = false,
    };

    /// <summary>White text from the top-left corner, wrapped, without a background.</summary>
    public GuiStyle Label { get; } = new();
}
