using System.Numerics;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.Text;

namespace PoseStack.Engine.UI;

/// <summary>
/// UI text in its rectangle. The font size is in canvas units; glyphs are rasterised at the size
/// they cover on the screen, so text stays sharp under any canvas scale. The layout is kept until
/// the text, a setting or the on-screen size changes. Labels let pointer hits through unless
/// <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public class Label : Graphic, ITextTarget
{
    private readonly TextLayout _layout = new();
    private string _text = string.Empty;

    public Label()
    {
        RaycastTarget = false;
    }

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public int FontSize { get; set; } = 24;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Break lines that would leave the rectangle's width (explicit "\n" always break).</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>Baseline distance as a multiple of the font's own line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Null draws with the engine's default font.</summary>
    public Font? Font { get; set; }

    /// <summary>The layout drawn last, in screen pixels.</summary>
    public TextLayout Layout => _layout;

    /// <summary>
    /// Lays <paramref name="text"/> out as this label would draw it now, without showing it or
    /// changing what it shows: the font makes the glyphs it lacks at this size, so the frame that
    /// first draws such a text need not (a screen that appears in the middle of play).
    /// </summary>
    public void MakeGlyphs(string text)
    {
        if ((Font ?? Fonts.Default) is { } font && text.Length > 0)
        {
            _ = new TextLayout().Update(text, Settings(font));
        }
    }

    internal override void AddQuads(DrawList list, long sortKey, float screenHeight)
    {
        var font = Font ?? Fonts.Default;
        if (font is null || Text.Length == 0 || Color.A <= 0f)
        {
            return;
        }

        var rect = RectTransform.Rect;
        _layout.Update(Text, Settings(font));
        var topLeft = Vector3.Transform(new Vector3(rect.XMin, rect.YMax, 0f), Transform.LocalToWorld);
        _layout.AppendTo(list, new Vector2(topLeft.X, screenHeight - topLeft.Y), Color, sortKey);
    }

    private TextSettings Settings(Font font)
    {
        var rect = RectTransform.Rect;
        var scale = Transform.LossyScale;
        var pixelSize = Math.Max(1, (int)MathF.Round(FontSize * MathF.Abs(scale.Y)));
        return new TextSettings(font, pixelSize, rect.Width * MathF.Abs(scale.X), rect.Height * MathF.Abs(scale.Y), Alignment, WordWrap, LineSpacing);
    }
}
