/*
 * Checks how TextLayout breaks, places and caches text, using the shipped default font. Lay builds
 * a fresh layout from one set of settings, and the tests read its lines, sizes and glyph quads.
 * Boxes are in pixels with y growing downwards. Most expectations allow a pixel or more, because
 * glyph boxes are rounded and their ink doesn't start exactly at the pen.
 */
using PoseStack.Engine.Text;

namespace PoseStack.Engine.Tests.Text;

public class TextLayoutTests
{
    /// <summary>
    /// Looked up on each use but cached by Fonts, so all layouts share one instance. Throwing here
    /// names the missing file instead of letting a null surface later.
    /// </summary>
    private static Font Font => Fonts.TryLoad(Path.Combine(AppContext.BaseDirectory, "content", Fonts.DefaultPath))
        ?? throw new InvalidOperationException("the default font is not in the test output's content folder");

    /// <summary>
    /// The default box is far wider than the short samples, so lines break only where a test
    /// narrows it or the text has a line break.
    /// </summary>
    private static TextLayout Lay(string text, float width = 1000f, float height = 200f, TextAnchor anchor = TextAnchor.UpperLeft, bool wrap = true, float spacing = 1f, int size = 20)
    {
        var layout = new TextLayout();
        layout.Update(text, new TextSettings(Font, size, width, height, anchor, wrap, spacing));
        return layout;
    }

    [Fact]
    public void LineBreaksStartNewLinesOneLineHeightApart()
    {
        var one = Lay("Ab");
        var four = Lay("Ab\nAb\n\nA");
        Assert.Equal(1, one.LineCount);
        Assert.Equal(4, four.LineCount);
        // Line breaks make no quads and the third line is empty: 2 + 2 + 0 + 1 = 5, although there
        // are four lines.
        Assert.Equal(5, four.QuadCount);

        // The same glyph on each line: its box moves down by the line height (within rounding) and starts the line again.
        var lineHeight = Font.LineHeight(20);
        // CharIndex counts in the source string, line breaks included: A is 0, b is 1, the break
        // is 2, so the second A is 3.
        Assert.Equal(3, four.GetQuad(2).CharIndex);
        Assert.Equal(four.GetQuad(0).Box.X, four.GetQuad(2).Box.X);
        Assert.InRange(four.GetQuad(2).Box.Y - four.GetQuad(0).Box.Y, lineHeight - 1f, lineHeight + 1f);
        Assert.InRange(four.GetQuad(4).Box.Y - four.GetQuad(0).Box.Y, 3 * lineHeight - 1f, 3 * lineHeight + 1f);
        // The height is three steps between the four lines plus one ascent and one descent, not
        // four full line heights.
        Assert.Equal(3 * lineHeight + Font.Ascent(20) + Font.Descent(20), four.Size.Y, 0.01f);

        // Double spacing doubles the step.
        var spaced = Lay("Ab\nAb", spacing: 2f);
        Assert.InRange(spaced.GetQuad(2).Box.Y - spaced.GetQuad(0).Box.Y, 2 * lineHeight - 1f, 2 * lineHeight + 1f);
    }

    [Fact]
    public void WordWrapBreaksAtSpacesAndKeepsLinesInsideTheWidth()
    {
        const string text = "stack the figures high";
        // With wrapping off the text stays on one line even in a box too narrow for it.
        var unwrapped = Lay(text, wrap: false, width: 60f);
        Assert.Equal(1, unwrapped.LineCount);

        var wrapped = Lay(text, width: 110f);
        Assert.True(wrapped.LineCount >= 2, $"{wrapped.LineCount} lines");
        for (var line = 0; line < wrapped.LineCount; line++)
        {
            Assert.InRange(wrapped.GetLineWidth(line), 1f, 110f);
        }

        // Words stay whole: wherever the pen goes back to the left, a new line starts right after a space.
        var lineStarts = 0;
        for (var i = 1; i < wrapped.QuadCount; i++)
        {
            if (StartsLine(wrapped, i))
            {
                lineStarts++;
                // Spaces have no quad of their own, so the character before the line's first glyph
                // is looked up in the source text.
                Assert.Equal(' ', text[wrapped.GetQuad(i).CharIndex - 1]);
            }
        }

        // The first line has no jump back to the left, hence one fewer than the line count. This
        // also catches a line that was counted but got no glyphs.
        Assert.Equal(wrapped.LineCount - 1, lineStarts);

        // A word wider than the box is broken where it overflows.
        var word = Lay("abcdefghijklmnop", width: 50f);
        Assert.True(word.LineCount >= 3, $"{word.LineCount} lines");
        Assert.InRange(word.GetLineWidth(0), 1f, 50f);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void AlignmentPlacesTheTextInItsBox(TextAnchor anchor, float horizontal, float vertical)
    {
        const float width = 400f;
        const float height = 200f;
        var layout = Lay("Hello", width, height, anchor);
        var left = float.MaxValue;
        var right = float.MinValue;
        for (var i = 0; i < layout.QuadCount; i++)
        {
            left = MathF.Min(left, layout.GetQuad(i).Box.XMin);
            right = MathF.Max(right, layout.GetQuad(i).Box.XMax);
        }

        // The free space on the left is the given share of all free space (within a pixel of rounding and side bearings).
        var free = width - layout.Size.X;
        // If the text took 50 of the 400 pixels, 350 would be free, and centred text would have to
        // start between 173 and 178.
        Assert.InRange(left, horizontal * free - 2f, horizontal * free + 3f);
        Assert.InRange(right, 0f, width + 1f);

        // The bottom of the H rests on the baseline, so going up by the ascent gives the top of
        // the text block, the counterpart of the left edge above.
        var top = layout.GetQuad(0).Box.YMax - Font.Ascent(20);
        Assert.InRange(top, vertical * (height - layout.Size.Y) - 2f, vertical * (height - layout.Size.Y) + 20f);
    }

    [Fact]
    public void JapaneseRendersAsGlyphQuadsAndWrapsWithoutSpaces()
    {
        const string text = "タワーを高く積み上げよう。";
        var layout = Lay(text);
        Assert.True(Font.HasGlyph('積'));
        // One quad per character, the closing mark included, which also rules out characters being
        // dropped.
        Assert.Equal(text.Length, layout.QuadCount);
        for (var i = 0; i < layout.QuadCount; i++)
        {
            var q = layout.GetQuad(i);
            Assert.True(q.Box.Width > 5f && q.Box.Height > 1f, $"glyph {i} is {q.Box}");
            Assert.True(InkIn(q), $"glyph {i} has no ink in its atlas page");
        }

        // About four full-width characters per line; the closing mark never starts a line.
        var narrow = Lay(text, width: 85f);
        Assert.True(narrow.LineCount >= 3, $"{narrow.LineCount} lines");
        // The text is 13 characters long. At four to a line, the first twelve would fill three
        // lines and leave the mark alone at the start of a fourth, so the wrap has to break
        // earlier to keep it company.
        Assert.False(StartsLine(narrow, narrow.QuadCount - 1));
        var lineStarts = 0;
        for (var i = 1; i < narrow.QuadCount; i++)
        {
            lineStarts += StartsLine(narrow, i) ? 1 : 0;
        }

        Assert.Equal(narrow.LineCount - 1, lineStarts);
    }

    [Fact]
    public void UnchangedTextAndSettingsKeepTheLayout()
    {
        var layout = new TextLayout();
        var settings = new TextSettings(Font, 20, 300f, 100f);
        Assert.True(layout.Update("score 10", settings));
        // Concat builds a new string with the same characters, so this passes only if text is
        // compared by content and not by reference.
        Assert.False(layout.Update(string.Concat("score ", "10"), settings));
        Assert.True(layout.Update("score 11", settings));
        Assert.True(layout.Update("score 11", settings with { Anchor = TextAnchor.MiddleRight }));
        // The first layout, the new text and the new anchor make three; the unchanged update did
        // no work and isn't counted.
        Assert.Equal(3, layout.LayoutCount);

        Assert.True(layout.Update(string.Empty, settings));
        Assert.Equal(0, layout.QuadCount);
        Assert.Equal(0, layout.LineCount);
    }

    /// <summary>
    /// Within a line boxes move right, so a step back to the left means a new line. This holds for
    /// left-aligned text and needs quad to be at least 1.
    /// </summary>
    private static bool StartsLine(TextLayout layout, int quad) => layout.GetQuad(quad).Box.X < layout.GetQuad(quad - 1).Box.X;

    /// <summary>
    /// Reads the quad's area of its atlas page and looks for one nearly opaque pixel, which shows
    /// that the glyph was really drawn there and that its UVs point at it.
    /// </summary>
    private static bool InkIn(in GlyphQuad q)
    {
        var page = q.Page;
        var x0 = (int)(q.UvMin.X * page.Width);
        var x1 = (int)(q.UvMax.X * page.Width);
        var y0 = (int)(q.UvMin.Y * page.Height);
        var y1 = (int)(q.UvMax.Y * page.Height);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (PoseStack.Engine.Rendering.Texture.AlphaOf(page.GetPixel(x, y)) > 200)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
