using System.Numerics;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Text;

/// <summary>
/// Lays a string out in a box: line breaks at "\n", word wrap within the width (at spaces, and
/// between Japanese characters, which have none), alignment and line spacing. The result is kept
/// until the string or a setting changes, so drawing unchanged text every frame costs no layout;
/// the buffers are reused, so laying out again allocates nothing once they have grown.
/// </summary>
public sealed class TextLayout
{
    private const float WrapTolerance = 0.01f;
    private const int TabSpaces = 4;

    private Placed[] _placed = new Placed[32];
    private int _placedCount;
    private float[] _lineWidths = new float[4];
    private GlyphQuad[] _quads = new GlyphQuad[32];
    private string? _text;
    private TextSettings _settings;
    private bool _valid;

    public int QuadCount { get; private set; }

    public int LineCount { get; private set; }

    /// <summary>Width of the widest line and height from the first line's top to the last line's bottom, in pixels.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>How often the text was laid out anew (a changed string or setting).</summary>
    public int LayoutCount { get; private set; }

    public ref readonly GlyphQuad GetQuad(int index)
    {
        if ((uint)index >= (uint)QuadCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        return ref _quads[index];
    }

    /// <summary>The width of a line without the spaces it ends in.</summary>
    public float GetLineWidth(int line)
    {
        if ((uint)line >= (uint)LineCount)
        {
            throw new ArgumentOutOfRangeException(nameof(line));
        }

        return _lineWidths[line];
    }

    /// <summary>Lays the text out unless it and the settings are what the current layout was made from. True when it laid out anew.</summary>
    public bool Update(string? text, in TextSettings settings)
    {
        text ??= string.Empty;
        if (_valid && settings == _settings && string.Equals(text, _text, StringComparison.Ordinal))
        {
            return false;
        }

        if (settings.PixelSize < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(settings), settings.PixelSize, "a font size is at least 1 pixel");
        }

        _text = text;
        _settings = settings;
        _valid = true;
        LayoutCount++;
        PlaceGlyphs(text, settings);
        BuildQuads(text.Length == 0, settings);
        return true;
    }

    /// <summary>Adds the glyph quads with the text box's top-left corner at a target pixel (y down), snapped to whole pixels so glyphs stay crisp.</summary>
    public void AppendTo(DrawList list, Vector2 topLeft, Color color, long sortKey)
    {
        var ox = MathF.Round(topLeft.X);
        var oy = MathF.Round(topLeft.Y);
        for (var i = 0; i < QuadCount; i++)
        {
            ref readonly var q = ref _quads[i];
            var x0 = ox + q.Box.X;
            var y0 = oy + q.Box.Y;
            var x1 = x0 + q.Box.Width;
            var y1 = y0 + q.Box.Height;
            list.Add(new DrawQuad
            {
                P0 = new Vector2(x0, y0),
                P1 = new Vector2(x1, y0),
                P2 = new Vector2(x1, y1),
                P3 = new Vector2(x0, y1),
                Uv0 = new Vector2(q.UvMin.X, q.UvMax.Y),
                Uv1 = q.UvMax,
                Uv2 = new Vector2(q.UvMax.X, q.UvMin.Y),
                Uv3 = q.UvMin,
                Color = color,
                Texture = q.Page,
                SortKey = sortKey,
            });
        }
    }

    private void PlaceGlyphs(string text, in TextSettings s)
    {
        var font = s.Font;
        var size = s.PixelSize;
        var maxWidth = s.WordWrap ? s.Width + WrapTolerance : float.PositiveInfinity;
        var space = font.GetGlyph(' ', size);
        var tabStop = Math.Max(1f, space.Advance * TabSpaces);

        _placedCount = 0;
        var line = 0;
        var lineStart = 0;
        var breakAt = -1;
        var pen = 0f;
        var prevGlyph = -1;
        var prevChar = -1;
        for (var i = 0; i < text.Length; i++)
        {
            var charIndex = i;
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            if (cp == '\n')
            {
                line++;
                lineStart = _placedCount;
                breakAt = -1;
                pen = 0f;
                prevGlyph = -1;
                prevChar = -1;
                continue;
            }

            if (cp == '\r')
            {
                continue;
            }

            var isSpace = cp is ' ' or '\t' or 0x3000;
            var glyph = cp == '\t' ? space : font.GetGlyph(cp, size);
            var x = pen + (prevGlyph >= 0 ? font.GetKerning(prevGlyph, glyph.Index, size) : 0f);
            var advance = cp == '\t' ? tabStop - (pen % tabStop) : glyph.Advance;

            if (!isSpace && x + advance > maxWidth && _placedCount > lineStart)
            {
                // Wrap at the last opportunity on this line; a word wider than the box breaks where it overflows.
                var from = breakAt > lineStart ? breakAt : _placedCount;
                line++;
                var shift = from < _placedCount ? _placed[from].X : 0f;
                for (var j = from; j < _placedCount; j++)
                {
                    _placed[j].X -= shift;
                    _placed[j].Line = line;
                }

                lineStart = from;
                breakAt = -1;
                if (_placedCount > from)
                {
                    ref readonly var last = ref _placed[_placedCount - 1];
                    pen = last.X + last.Advance;
                    prevGlyph = last.Glyph.Index;
                }
                else
                {
                    pen = 0f;
                    prevGlyph = -1;
                }

                x = pen + (prevGlyph >= 0 ? font.GetKerning(prevGlyph, glyph.Index, size) : 0f);
            }
            else if (_placedCount > lineStart && CanBreakBetween(prevChar, cp))
            {
                breakAt = _placedCount;
            }

            if (_placedCount == _placed.Length)
            {
                Array.Resize(ref _placed, _placed.Length * 2);
            }

            _placed[_placedCount++] = new Placed { Glyph = glyph, X = x, Advance = advance, Line = line, CharIndex = charIndex, IsSpace = isSpace };
            pen = x + advance;
            prevGlyph = cp == '\t' ? -1 : glyph.Index;
            prevChar = cp;
        }

        LineCount = text.Length == 0 ? 0 : line + 1;
    }

    private void BuildQuads(bool empty, in TextSettings s)
    {
        if (_lineWidths.Length < LineCount)
        {
            Array.Resize(ref _lineWidths, Math.Max(LineCount, _lineWidths.Length * 2));
        }

        Array.Clear(_lineWidths, 0, Math.Max(LineCount, 0));
        var widest = 0f;
        for (var i = 0; i < _placedCount; i++)
        {
            ref readonly var p = ref _placed[i];
            if (!p.IsSpace)
            {
                _lineWidths[p.Line] = MathF.Max(_lineWidths[p.Line], p.X + p.Advance);
                widest = MathF.Max(widest, _lineWidths[p.Line]);
            }
        }

        var font = s.Font;
        var ascent = font.Ascent(s.PixelSize);
        var lineHeight = font.LineHeight(s.PixelSize) * s.LineSpacing;
        var height = empty ? 0f : ascent + font.Descent(s.PixelSize) + (LineCount - 1) * lineHeight;
        Size = new Vector2(widest, height);

        var column = (int)s.Anchor % 3;
        var row = (int)s.Anchor / 3;
        var top = row switch
        {
            0 => 0f,
            1 => (s.Height - height) * 0.5f,
            _ => s.Height - height,
        };

        QuadCount = 0;
        for (var i = 0; i < _placedCount; i++)
        {
            ref readonly var p = ref _placed[i];
            if (p.IsSpace || !p.Glyph.HasInk)
            {
                continue;
            }

            var left = column switch
            {
                0 => 0f,
                1 => (s.Width - _lineWidths[p.Line]) * 0.5f,
                _ => s.Width - _lineWidths[p.Line],
            };
            var penX = MathF.Round(left + p.X);
            var baseline = MathF.Round(top + ascent + p.Line * lineHeight);
            if (QuadCount == _quads.Length)
            {
                Array.Resize(ref _quads, _quads.Length * 2);
            }

            var g = p.Glyph;
            _quads[QuadCount++] = new GlyphQuad(new Rect(penX + g.OffsetX, baseline + g.OffsetY, g.Width, g.Height), g.UvMin, g.UvMax, g.Page!, p.CharIndex);
        }
    }

    /// <summary>A line may break before <paramref name="next"/>: after a space, or next to a Japanese character unless punctuation forbids it.</summary>
    private static bool CanBreakBetween(int previous, int next)
    {
        if (previous is ' ' or '\t' or 0x3000)
        {
            return true;
        }

        return (IsWide(previous) || IsWide(next)) && !NoBreakBefore(next) && !NoBreakAfter(previous);
    }

    /// <summary>Scripts written without spaces between words (kana, kanji, full-width forms).</summary>
    private static bool IsWide(int cp) =>
        cp is (>= 0x3000 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x2FFFF);

    /// <summary>Closing marks and small kana stay on the line of the character before them.</summary>
    private static bool NoBreakBefore(int cp) =>
        cp is '、' or '。' or '，' or '．' or '」' or '』' or '）' or '】' or '！' or '？' or 'ー' or '々' or '・' or '：' or '；'
            or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ'
            or '.' or ',' or '!' or '?' or ')' or ']' or ':' or ';';

    /// <summary>Opening marks stay on the line of the character after them.</summary>
    private static bool NoBreakAfter(int cp) => cp is '「' or '『' or '（' or '【' or '(' or '[';

    private struct Placed
    {
        public Glyph Glyph;
        public float X;
        public float Advance;
        public int Line;
        public int CharIndex;
        public bool IsSpace;
    }
}
