/*
 * Checks glyph rasterising and atlas pages, the shared font cache, running without fonts, and tab
 * stops. Fonts come from the content folder beside the test binaries. Fonts.TryLoad hands out
 * shared instances, so a test that fills an atlas loads its own with Font.FromFile and disposes
 * it.
 */
using System.Numerics;
using PoseStack.Engine.Tests.UI;
using PoseStack.Engine.Text;
using PoseStack.Engine.UI;

namespace PoseStack.Engine.Tests.Text;

public class FontTests
{
    private static string FontFile(string relative) => Path.Combine(AppContext.BaseDirectory, "content", relative);

    [Fact]
    public void GlyphsAreRasterisedOncePerSizeAndAFullAtlasStartsANewPage()
    {
        // A private copy, so the shared default font's atlas is not filled by this test.
        using var font = Font.FromFile(FontFile(Fonts.DefaultPath));
        var first = font.GetGlyph('あ', 20);
        // Asking again must return an equal glyph, with the same place in the atlas; the size is
        // part of the key, so 40 gives a different one.
        Assert.Equal(first, font.GetGlyph('あ', 20));
        Assert.NotEqual(first.Height, font.GetGlyph('あ', 40).Height);
        Assert.Equal(1, font.AtlasPageCount);
        var firstPage = first.Page!;
        // A copy, since the atlas goes on writing into the live array and a mere reference would
        // always match itself.
        var before = (uint[])firstPage.Pixels.Clone();

        // About 90 pixels a glyph: a 512-pixel page holds some 25 of them.
        for (var cp = 0x4E00; cp < 0x4E00 + 60; cp++)
        {
            // Sixty glyphs at some 25 a page can't fit on the first page, so at least one more has
            // to be opened.
            font.GetGlyph(cp, 90);
        }

        Assert.True(font.AtlasPageCount >= 2, $"{font.AtlasPageCount} pages");
        var last = font.GetGlyph(0x4E00 + 59, 90);
        Assert.NotSame(firstPage, last.Page);

        // Glyphs already handed out keep their pixels: new ones only fill empty space.
        var x0 = (int)(first.UvMin.X * firstPage.Width);
        var y0 = (int)(first.UvMin.Y * firstPage.Height);
        for (var y = y0; y < y0 + first.Height; y++)
        {
            for (var x = x0; x < x0 + first.Width; x++)
            {
                Assert.Equal(before[y * firstPage.Width + x], firstPage.GetPixel(x, y));
            }
        }

        // A glyph larger than a page gets a page of its own.
        var huge = font.GetGlyph('W', 700);
        Assert.True(huge.Page!.Width >= huge.Width && huge.Page.Height >= huge.Height);
    }

    [Fact]
    public void BothShippedWeightsLoadAndDiffer()
    {
        var regular = Fonts.TryLoad(FontFile(Fonts.DefaultPath))!;
        var bold = Fonts.TryLoad(FontFile(Fonts.BoldPath))!;
        Assert.NotSame(regular, bold);
        // The same path gives the same instance, so text that uses one font shares one atlas.
        Assert.Same(regular, Fonts.TryLoad(FontFile(Fonts.DefaultPath)));
        Assert.True(bold.GetGlyph('W', 40).Width >= regular.GetGlyph('W', 40).Width);
        Assert.True(File.Exists(FontFile("Fonts/OFL-1.1.txt")));
    }

    [Fact]
    public void WithoutItsFontsAnEngineStillRunsAndItsTextDrawsNothing()
    {
        var temp = Path.Combine(Path.GetTempPath(), "posestack-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        // Both folders point at an empty directory, so the engine finds no fonts there.
        using var engine = new GameEngine(new EngineOptions { DataDirectory = temp, ContentDirectory = temp, LogToFile = false, LogToConsole = false });
        engine.Scenes.Register("Empty", _ => { });
        engine.Scenes.LoadNow("Empty");
        Assert.Null(Fonts.Default);
        // Broken font data is an error, unlike a missing default font, which merely leaves
        // Fonts.Default null.
        Assert.Throws<InvalidDataException>(() => new Font(new byte[64], "junk"));

        var canvas = UiScenes.Canvas();
        var label = UiScenes.Element<Label>(canvas.SceneObject, "l", Vector2.Zero, new(200f, 50f));
        label.Text = "nothing to see";
        UiScenes.Element<Image>(canvas.SceneObject, "i", Vector2.Zero, new(20f, 20f));
        engine.RunFrames(2);
        // Only the image draws: the label adds no entry, and the one left has no texture.
        Assert.Equal(1, engine.Rendering.ScreenList.Count);
        Assert.Null(engine.Rendering.ScreenList[0].Texture);
    }

    [Fact]
    public void TabsAdvanceToTheNextStopOfFourSpaces()
    {
        var font = Fonts.TryLoad(FontFile(Fonts.DefaultPath))!;
        var layout = new TextLayout();
        // Tabs and line breaks make no quads, so the quads are a, b, a, b, c: quad 1 is the b
        // after the first tab and quad 4 is the c after the second.
        layout.Update("a\tb\nab\tc", new TextSettings(font, 20, 1000f, 100f));
        var stop = font.GetGlyph(' ', 20).Advance * 4f;
        // A quad's box starts at the glyph's ink; taking off OffsetX gives the pen position, which
        // is what a tab moves.
        AssertOnStop(layout.GetQuad(1).Box.X - font.GetGlyph('b', 20).OffsetX, stop, after: layout.GetQuad(0).Box.XMax);
        AssertOnStop(layout.GetQuad(4).Box.X - font.GetGlyph('c', 20).OffsetX, stop, after: layout.GetQuad(3).Box.XMax);
    }

    private static void AssertOnStop(float pen, float stop, float after)
    {
        // Finds the nearest stop. With stops 20 apart, a pen at 40.6 rounds to 2 stops and is 0.6
        // off, within the one pixel allowed for rounding.
        var stops = MathF.Round(pen / stop);
        Assert.True(stops >= 1f && MathF.Abs(pen - stops * stop) <= 1f, $"pen {pen} is not on a stop of {stop}");
        // The pen must lie past the previous glyph by less than about one stop, so skipping a stop
        // fails too. The spare pixel covers an ink edge that differs from the pen.
        Assert.True(pen >= after - 1f && pen - after < stop + 1f, $"pen {pen} is not the first stop after {after}");
    }
}
