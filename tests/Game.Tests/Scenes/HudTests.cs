/*
 * Checks the in-round interface by measuring what was laid out and painted. Round starts the
 * figure scene at a given language and size and steps it until the interface stands. One test
 * compares the tip ribbon's glyphs with its stitched border and with the drop button below it. The
 * other reads pixels of the painted button and counter plate, using FirstOpaque for the button's
 * curved ends and BorderRun for the plate's outline.
 */
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.UI;
using PoseStack.Game.Content;
using PoseStack.Game.Content.Art;

namespace PoseStack.Game.Tests.Scenes;

public class HudTests
{
    private static GameTestHost Round(string language, int width, int height)
    {
        var host = GameTestHost.Start(GameSceneBuilder.FigureSceneName, o =>
        {
            o.Language = new SystemLanguage(language);
            (o.ScreenWidth, o.ScreenHeight) = (width, height);
        });
        host.Step(120);
        return host;
    }

    private static SceneObject Find(GameTestHost host, string path) => host.Engine.Scenes.FindByPath(path)!;

    [Theory]
    [InlineData("English", 540, 960)]
    [InlineData("Japanese", 540, 960)]
    [InlineData("Japanese", 360, 640)]
    [InlineData("English", 1280, 720)]
    public void TheTipRibbonFitsItsTextBetweenItsStitchingAndClearOfTheFloorAndTheButton(string language, int width, int height)
    {
        using var host = Round(language, width, height);
        var ribbon = Find(host, "GameCanvas/LetsPlay");
        var label = ribbon.FindChild("Text")!.GetBehaviour<Label>()!;
        // The tip has to break into two lines in both languages and at all the tested sizes.
        Assert.Equal(2, label.Layout.LineCount);

        // The painter's measures are in the interface's own units, so this factor turns them into
        // screen pixels before they are compared with glyph positions.
        var scale = ribbon.GetBehaviour<RectTransform>()!.Transform.LossyScale.Y;
        var box = ribbon.GetBehaviour<RectTransform>()!.WorldRect;
        var world = label.RectTransform.WorldRect;
        // Glyph boxes count y down from the label's top edge, so that edge is turned over from
        // y-up and rounded to a whole pixel.
        var textTop = MathF.Round(height - world.YMax);
        float glyphTop = float.MaxValue, glyphBottom = float.MinValue;
        for (var i = 0; i < label.Layout.QuadCount; i++)
        {
            var q = label.Layout.GetQuad(i).Box;
            glyphTop = MathF.Min(glyphTop, textTop + q.Y);
            glyphBottom = MathF.Max(glyphBottom, textTop + q.Y + q.Height);
        }

        // The band's stitching: its outline and the stitch's half width in from the band's top and bottom.
        var stitch = (6f + HudPainter.RibbonStitchInset + 2.5f) * scale;
        var bandTop = height - box.YMax;
        // The rectangle includes the tails that hang below the band. Their drop is taken off, so
        // that text reaching down into the tails doesn't count as fitting.
        var bandBottom = height - box.YMin - HudPainter.RibbonTailDrop * scale;
        Assert.InRange(glyphTop, bandTop + stitch, bandBottom - stitch);
        Assert.InRange(glyphBottom, bandTop + stitch, bandBottom - stitch);

        // The drop button lies below the ribbon's tails and the hint.
        var button = Find(host, "IKMode/PoseCanvas/DropButton").GetBehaviour<RectTransform>()!.WorldRect;
        // Both rectangles are y up here, so the button is lower when its upper edge has the
        // smaller value.
        Assert.True(button.YMax < box.YMin, $"button top {button.YMax} reaches the ribbon's foot {box.YMin}");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void TheDropButtonIsRoundAtItsEndsAndTheCounterPlateOpaqueWithAnEvenBorder(int width, int height)
    {
        using var host = Round("English", width, height);
        var button = Find(host, "IKMode/PoseCanvas/DropButton").GetBehaviour<Image>()!.PaintedTexture!;
        var h = button.Height;

        // Both ends are half circles of the pill's height (its outline included, inside a 2-pixel margin): no flat cut, no steps.
        var radius = h * 0.5f - 2f;
        // The outermost tenth at top and bottom is skipped, because there the curve runs nearly
        // flat and a small error in height moves the edge by many pixels.
        for (var row = (int)(h * 0.1f); row < h * 0.9f; row++)
        {
            var dy = MathF.Abs(row + 0.5f - h * 0.5f);
            // This is the circle's edge at that height. For a button 100 pixels high the radius is
            // 48: row 50 gives an inset of about 2, and row 10 gives 50 - 27.3 = 22.7.
            var inset = h * 0.5f - MathF.Sqrt(radius * radius - dy * dy);
            Assert.InRange(FirstOpaque(button, row, fromLeft: true), inset - 1.5f, inset + 1.5f);
            Assert.InRange(FirstOpaque(button, row, fromLeft: false), inset - 1.5f, inset + 1.5f);
        }

        var plate = Find(host, "GameCanvas/" + GameSceneBuilder.CounterName).GetBehaviour<Image>()!.PaintedTexture!;
        Assert.Equal(255, Texture.AlphaOf(plate.GetPixel(plate.Width / 2, plate.Height / 2)));
        // The runs start in the middle of each side and go inwards. Row 0 is the texture's bottom,
        // so the top run starts at the last row and goes down.
        var left = BorderRun(plate, plate.Height / 2, 0, 1, 0);
        var right = BorderRun(plate, plate.Height / 2, plate.Width - 1, -1, 0);
        var top = BorderRun(plate, plate.Height - 1, plate.Width / 2, 0, -1);
        var bottom = BorderRun(plate, 0, plate.Width / 2, 0, 1);
        Assert.True(left > 0);
        // The left border is the measure for the other three, which may differ from it by one
        // pixel.
        Assert.All([right, top, bottom], run => Assert.InRange(run, left - 1, left + 1));
    }

    private static int FirstOpaque(Texture t, int row, bool fromLeft)
    {
        for (var i = 0; i < t.Width; i++)
        {
            // The result is a distance from the chosen side, not a column, so both ends can be
            // compared with the same inset. A row with no opaque pixel gives the full width.
            var x = fromLeft ? i : t.Width - 1 - i;
            if (Texture.AlphaOf(t.GetPixel(x, row)) > 128)
            {
                return i;
            }
        }

        return t.Width;
    }

    /// <summary>How many pixels of the outline's dark colour lie in a line from the edge inwards.</summary>
    private static int BorderRun(Texture t, int row, int column, int dx, int dy)
    {
        var x = column;
        var y = row;
        // Steps over the transparent margin first, so the count starts at the outline. The line
        // must meet a pixel of at least half opacity.
        while (Texture.AlphaOf(t.GetPixel(x, y)) < 128)
        {
            x += dx;
            y += dy;
        }

        var run = 0;
        // Dark is judged by the pixel's lowest byte alone, and the run ends at the first pixel
        // where it reaches 0x80.
        while ((t.GetPixel(x, y) & 0xFF) < 0x80)
        {
            run++;
            x += dx;
            y += dy;
        }

        return run;
    }
}
