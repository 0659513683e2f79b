using PoseStack.Engine.Text;

namespace PoseStack.Engine.UI;

/// <summary>How an immediate-mode GUI control looks: its text's font, size, colour and placement, and its background.</summary>
public sealed class GuiStyle
{
    public GuiStyle()
    {
    }

    /// <summary>A copy to change without touching the original (a skin's style, say).</summary>
    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        BackgroundColor = other.BackgroundColor;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        Font = other.Font;
    }

    /// <summary>In screen pixels per em.</summary>
    public int FontSize { get; set; } = 16;

    public Color TextColor { get; set; } = Color.White;

    /// <summary>Drawn behind the text; fully transparent draws nothing.</summary>
    public Color BackgroundColor { get; set; } = Color.Clear;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool WordWrap { get; set; } = true;

    /// <summary>Null draws with the engine's default font.</summary>
    public Font? Font { get; set; }
}
