/*
 * Checks where text and images end up on the screen, and how often a label redoes its layout. The
 * placement tests run a frame, paint the screen list's textured quads into a grid of pixels with
 * Ink, and measure the box around them with InkBounds, so they judge the visible glyphs and not
 * the layout's own numbers. The others read the label's layout counter or the order of the quads
 * in the list.
 */
using System.Numerics;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.Text;
using PoseStack.Engine.UI;

namespace PoseStack.Engine.Tests.UI;

public class LabelTests
{
    /// <summary>
    /// Used both for the engine's screen and for the ink grid, so a quad's pixel position can index
    /// the grid directly. The grid is not clipped: a textured quad reaching off the screen would
    /// throw.
    /// </summary>
    private const int Width = 1080;
    private const int Height = 1920;

    /// <summary>Marks the pixels where the frame's textured quads put ink (axis-aligned quads, nearest texel).</summary>
    private static bool[,] Ink(DrawList list)
    {
        var ink = new bool[Width, Height];
        for (var i = 0; i < list.Count; i++)
        {
            ref var q = ref list[i];
            // Quads without a texture are plain fills and count as no ink.
            if (q.Texture is not { } texture)
            {
                continue;
            }

            for (var y = (int)q.P0.Y; y < (int)q.P2.Y; y++)
            {
                for (var x = (int)q.P0.X; x < (int)q.P2.X; x++)
                {
                    // Samples at the pixel's centre: in a quad 10 pixels wide the first pixel
                    // gives 0.05 and the last 0.95, so the sample stays off the quad's edges.
                    var fx = (x + 0.5f - q.P0.X) / (q.P2.X - q.P0.X);
                    var fy = (y + 0.5f - q.P0.Y) / (q.P2.Y - q.P0.Y);
                    var u = q.Uv0.X + (q.Uv1.X - q.Uv0.X) * fx;
                    // V runs from corner 0 to corner 3, the one below it, and U from corner 0 to
                    // corner 1, so a texture stored upside down still samples correctly.
                    var v = q.Uv0.Y + (q.Uv3.Y - q.Uv0.Y) * fy;
                    var texel = texture.GetPixel((int)(u * texture.Width), (int)(v * texture.Height));
                    // Faint antialiased edges are left out. Or-ing keeps ink from an earlier quad
                    // where a later one overlaps it with empty texels.
                    ink[x, y] |= Texture.AlphaOf(texel) > 128;
                }
            }
        }

        return ink;
    }

    private static Rect InkBounds(bool[,] ink)
    {
        // The minima start past the grid and the maxima at -1, so the first inked pixel sets all
        // four, and a maximum still at -1 means that there was no ink.
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (ink[x, y])
                {
                    x0 = Math.Min(x0, x);
                    y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x);
                    y1 = Math.Max(y1, y);
                }
            }
        }

        Assert.True(x1 >= 0, "no ink at all");
        // The last pixel is included, hence the + 1: ink in a single column has a width of 1. This
        // is why the upper limits in the test below are 841 and 1036.
        return new Rect(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    private static Label MakeLabel(string text, TextAnchor alignment)
    {
        var canvas = UiScenes.Canvas();
        var label = UiScenes.Element<Label>(canvas.SceneObject, "label", Vector2.Zero, new(400f, 100f));
        label.Text = text;
        label.Alignment = alignment;
        return label;
    }

    // The label is 400 x 100 units at the centre, 600 x 150 pixels: x 240..840, y 885..1035 from the top.
    [Theory]
    [InlineData(TextAnchor.MiddleCenter, 540f, 960f)]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void ALabelPutsItsInkWhereItsAlignmentSays(TextAnchor alignment, float expectedX, float expectedY)
    {
        using var engine = UiScenes.Engine(Width, Height);
        MakeLabel("Stack them", alignment);
        engine.RunFrames(1);
        var bounds = InkBounds(Ink(engine.Rendering.ScreenList));

        Assert.InRange(bounds.XMin, 240f, 840f);
        Assert.InRange(bounds.XMax, 240f, 841f);
        Assert.InRange(bounds.YMin, 885f, 1035f);
        Assert.InRange(bounds.YMax, 885f, 1036f);

        // 24 units at a scale of 1.5 is 36 pixels per em: capitals stand about 26 pixels tall.
        Assert.InRange(bounds.Height, 22f, 40f);
        // Centred text is checked by its middle, the other two by the edges they should touch. The
        // margins allow for the space between a glyph's ink and the line's box.
        switch (alignment)
        {
            case TextAnchor.MiddleCenter:
                Assert.InRange(bounds.Center.X, expectedX - 6f, expectedX + 6f);
                Assert.InRange(bounds.Center.Y, expectedY - 8f, expectedY + 8f);
                break;
            case TextAnchor.UpperLeft:
                Assert.InRange(bounds.XMin, 240f, 246f);
                Assert.InRange(bounds.YMin, 885f, 900f);
                break;
            default:
                Assert.InRange(bounds.XMax, 832f, 841f);
                Assert.InRange(bounds.YMax, 1020f, 1036f);
                break;
        }
    }

    [Fact]
    public void ALabelLaysOutOnlyWhenItsTextOrScreenSizeChanges()
    {
        using var engine = UiScenes.Engine(Width, Height);
        var label = MakeLabel("10 / 30", TextAnchor.MiddleCenter);
        engine.RunFrames(3);
        // Three frames but one layout: drawing an unchanged label reuses it.
        Assert.Equal(1, label.Layout.LayoutCount);
        var glyphHeight = label.Layout.GetQuad(0).Box.Height;

        label.Text = "11 / 30";
        engine.RunFrames(2);
        Assert.Equal(2, label.Layout.LayoutCount);

        // On a smaller screen the same label is rasterised smaller, not scaled.
        engine.Input.ScreenWidth = 720;
        engine.Input.ScreenHeight = 1280;
        engine.RunFrames(1);
        Assert.Equal(3, label.Layout.LayoutCount);
        // The canvas scale falls from 1.5 to 1, so the 36 pixels per em become 24 and the first
        // glyph's box shrinks with them.
        Assert.True(label.Layout.GetQuad(0).Box.Height < glyphHeight);
    }

    [Fact]
    public void ImagesAndLabelsDrawInHierarchyOrderAndHiddenOnesDrawNothing()
    {
        using var engine = UiScenes.Engine(Width, Height);
        var canvas = UiScenes.Canvas();
        var back = UiScenes.Element<Image>(canvas.SceneObject, "back", Vector2.Zero, new(400f, 100f));
        back.Color = Color.Blue;
        // A child of the back image, so it draws after its parent and before the parent's next
        // sibling: blue fill, two glyphs, red fill.
        var text = UiScenes.Element<Label>(back.SceneObject, "text", Vector2.Zero, new(400f, 100f));
        text.Text = "Hi";
        var front = UiScenes.Element<Image>(canvas.SceneObject, "front", Vector2.Zero, new(10f, 10f));
        front.Color = Color.Red;
        engine.RunFrames(1);

        var list = engine.Rendering.ScreenList;
        Assert.Equal(4, list.Count);
        Assert.Equal(Color.Blue, list[0].Color);
        Assert.NotNull(list[1].Texture);
        Assert.NotNull(list[2].Texture);
        Assert.Equal(Color.Red, list[3].Color);

        // Hides in two ways: deactivating the object also silences the label beneath it, while
        // Enabled turns off the one image. The list fetched earlier is the one refilled by the
        // next frame, so it can be read again.
        back.SceneObject.SetActive(false);
        front.Enabled = false;
        engine.RunFrames(1);
        Assert.Equal(0, list.Count);
    }
}
