using System.Numerics;
using PoseStack.Engine.Text;

namespace PoseStack.Engine.UI;

/// <summary>
/// Sizes its object's rectangle to a label's text plus padding, whenever the text or its font size
/// changes: a ribbon or plate behind a text that differs by language fits each. The text is
/// measured at its font size in canvas units, before any canvas scale, so the size is the same on
/// every screen; lines longer than <see cref="MaxWidth"/> (with the padding) wrap.
/// </summary>
public sealed class TextSizeFitter : Behaviour
{
    private readonly TextLayout _measure = new();
    private string? _fittedText;
    private int _fittedFontSize;

    public Label? Source { get; set; }

    /// <summary>Added to the text's size: the room around the text, in canvas units.</summary>
    public Vector2 Padding { get; set; }

    /// <summary>The least size, in canvas units; a short text still gets this much.</summary>
    public Vector2 MinSize { get; set; }

    /// <summary>The most width, padding included, in canvas units.</summary>
    public float MaxWidth { get; set; } = float.PositiveInfinity;

    public RectTransform RectTransform => RectTransform.GetOrAdd(SceneObject);

    /// <summary>The text's own size when last fitted, in canvas units.</summary>
    public Vector2 TextSize { get; private set; }

    /// <summary>Fits now if the text changed since the last fit.</summary>
    public void Fit()
    {
        if (Source is null || (ReferenceEquals(Source.Text, _fittedText) && Source.FontSize == _fittedFontSize))
        {
            return;
        }

        var font = Source.Font ?? Fonts.Default;
        if (font is null)
        {
            return;
        }

        _fittedText = Source.Text;
        _fittedFontSize = Source.FontSize;
        var width = MathF.Max(1f, MaxWidth - Padding.X);
        var settings = new TextSettings(font, Math.Max(1, Source.FontSize), width, float.MaxValue, TextAnchor.UpperLeft, float.IsFinite(width), Source.LineSpacing);
        _measure.Update(_fittedText, settings);
        TextSize = _measure.Size;
        RectTransform.SizeDelta = Vector2.Max(TextSize + Padding, MinSize);
    }

    /// <summary>At once, so what is drawn in the first frame (or painted at its size before) has the text's size.</summary>
    protected internal override void OnCreated() => Fit();

    protected internal override void OnFirstFrame() => Fit();

    // Labels filled from the text table change on their first frame; fitting before drawing keeps a frame from showing the old size.
    protected internal override void OnEveryFrame() => Fit();
}
