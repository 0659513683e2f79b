/*
 * Checks the painter by comparing the pixels it writes with values worked out independently: areas
 * from geometry, coverage from signed distances and colours from blending arithmetic. A test makes
 * a small texture, paints shapes into it and reads it back, so no state is shared between tests.
 * Pixels are sampled at their centres, half a unit from their integer coordinates, and a packed
 * pixel holds red in its lowest byte and blue in its third.
 */
using System.Numerics;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Tests.Rendering;

public class PainterTests
{
    /// <summary>
    /// Expected areas in pixels; the names are looked up in ShapeNamed. The rounded rectangle loses
    /// (4 - π)r² at its corners: 600 - 21.5 = 578.5. A capsule's last argument is its full width,
    /// so width 8 gives two half circles of radius 4 around a 20 by 8 middle: 160 + 50.3 = 210.3.
    /// </summary>
    public static TheoryData<string, float> Areas => new()
    {
        { "circle", MathF.PI * 10f * 10f },
        { "ellipse", MathF.PI * 14f * 6f },
        { "flat ellipse", MathF.PI * 28f * 4f },
        { "rounded rect", 30f * 20f - (4f - MathF.PI) * 5f * 5f },
        { "capsule", 20f * 8f + MathF.PI * 4f * 4f },
        { "concave L", 30f * 10f + 10f * 20f },
        { "straight cubic", 40f * 6f + MathF.PI * 3f * 3f },
        { "cut by a larger copy", 0f },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void CoverageAddsUpToTheShapesArea(string name, float area)
    {
        var shape = ShapeNamed(name);
        var texture = new Texture(64, 64);
        new Painter(texture).Fill(shape, Color.White);

        var sum = 0f;
        foreach (var px in texture.Pixels)
        {
            // A pixel on the edge adds the fraction of it that is covered, so the alphas sum to
            // the area without any need for a hard outline.
            sum += Texture.AlphaOf(px) / 255f;
        }

        // The margin is 2 percent plus half a pixel. The fixed half matters for the shape with
        // area 0, where a percentage alone would allow nothing.
        Assert.InRange(sum, area * 0.98f - 0.5f, area * 1.02f + 0.5f);
    }

    /// <summary>
    /// Shape, outward growth in pixels and paint. The growth moves the edge away from distance 0,
    /// so the skipping is also tested on an offset outline.
    /// </summary>
    public static TheoryData<string, float, string> Skips => new()
    {
        // Flat rotated ellipses have the least exact distances.
        { "ellipses and a star", 4f, "solid" },
        { "ellipses and a star", 0f, "solid" },
        { "ellipses and a star", 0f, "diagonal gradient" },
        { "rounded rect and polygon", 0f, "solid" },
        { "rounded rect and polygon", 3f, "vertical gradient" },
        { "rounded rect and polygon", 0f, "diagonal gradient" },
        { "steep taper", 0f, "solid" },
        { "gentle taper", 0f, "vertical gradient" },
    };

    [Theory]
    [MemberData(nameof(Skips))]
    public void SkippingAheadNeverChangesAPixel(string shapeName, float grow, string paintName)
    {
        // The painter skips the pixels a distance proves outside and fills in spans the ones it
        // proves inside; both must match a pixel-by-pixel evaluation exactly.
        var shape = shapeName switch
        {
            "ellipses and a star" => Shape.Union(
                Shape.Ellipse(new Vector2(40, 30), new Vector2(36, 5), 20f),
                Shape.Ellipse(new Vector2(30, 40), new Vector2(6, 30), -35f),
                Shape.Star(new Vector2(50, 50), 20, 8, 5)).Minus(Shape.Circle(new Vector2(40, 40), 6)),
            "rounded rect and polygon" => Shape.Union(
                Shape.RoundedRect(new Vector2(40, 40), new Vector2(64, 50), 12f, 10f),
                Shape.Polygon(new Vector2(4, 4), new Vector2(76, 10), new Vector2(40, 30))).Minus(Shape.Box(30, 30, 50, 45)),
            "steep taper" => Shape.Capsule(new Vector2(10, 40), new Vector2(40, 40), 60f, 4f),
            _ => Shape.Capsule(new Vector2(8, 40), new Vector2(72, 44), 40f, 30f),
        };
        // The vertical gradient is constant along a row, while the diagonal one changes from pixel
        // to pixel, so a span filled with a single colour would pass the first and fail the
        // second.
        var paint = paintName switch
        {
            "solid" => Paint.Solid(Color.Blue),
            "vertical gradient" => Paint.Linear(new Vector2(0, 80), Color.Red, new Vector2(0, 0), Color.Blue),
            _ => Paint.Linear(new Vector2(0, 0), Color.Red, new Vector2(80, 80), Color.Blue),
        };
        var texture = new Texture(80, 80);
        new Painter(texture).Outline(shape, grow, paint);

        for (var y = 0; y < 80; y++)
        {
            for (var x = 0; x < 80; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Coverage falls from 1 to 0 across one pixel centred on the grown edge. With grow
                // = 4 and a distance of 4.25 it is 0.5 - 0.25 = 0.25, which gives alpha 64.
                var coverage = System.Math.Clamp(0.5f - (shape.Distance(p) - grow), 0f, 1f);
                var pixel = texture.GetPixel(x, y);
                Assert.Equal((int)MathF.Round(coverage * 255f), Texture.AlphaOf(pixel));
                // Colour is compared only where coverage is full; on partly covered pixels the
                // alpha check above is the whole test.
                if (coverage >= 1f)
                {
                    Assert.Equal(Texture.Pack(paint.At(p)), pixel);
                }
            }
        }
    }

    [Fact]
    public void EdgesAreAntiAliasedAndTheInsideIsSolid()
    {
        var texture = new Texture(32, 32);
        new Painter(texture).Fill(Shape.Circle(new Vector2(16, 16), 8.5f), Color.Red);

        Assert.Equal(Texture.Pack(255, 0, 0, 255), texture.GetPixel(16, 16));
        Assert.Equal(0u, texture.GetPixel(0, 0));

        // Pixel centre (24.5, 16.5) lies 0.0 from the edge: half covered.
        Assert.InRange(Texture.AlphaOf(texture.GetPixel(24, 16)), 100, 155);
        // Red stays at full strength on the half-covered pixel, since alpha alone carries the
        // coverage; a darkened colour here would show as a fringe.
        Assert.Equal(255, (int)(texture.GetPixel(24, 16) & 0xFF));
    }

    [Fact]
    public void OutlineIsTheSameWidthOnEverySide()
    {
        var texture = new Texture(64, 64);
        var outline = Color.Blue;
        new Painter(texture).FillOutlined(Shape.RoundedRect(new Vector2(32, 32), new Vector2(30, 20), 6), Color.White, outline, 3f);

        // Walk in from each side along the middle row and column: transparent, then exactly three outline pixels, then fill.
        int Run(Func<int, uint> at)
        {
            var i = 0;
            while (Texture.AlphaOf(at(i)) == 0)
            {
                i++;
            }

            var start = i;
            while (at(i) == Texture.Pack(outline))
            {
                i++;
            }

            // This also rejects soft edges: a partly covered pixel is neither transparent nor the
            // exact outline colour, so the walk would stop on it and fail here.
            Assert.Equal(Texture.Pack(Color.White), at(i));
            return i - start;
        }

        Assert.Equal(3, Run(i => texture.GetPixel(i, 32)));
        Assert.Equal(3, Run(i => texture.GetPixel(63 - i, 32)));
        Assert.Equal(3, Run(i => texture.GetPixel(32, i)));
        Assert.Equal(3, Run(i => texture.GetPixel(32, 63 - i)));
    }

    [Fact]
    public void SourceOverKeepsStraightAlpha()
    {
        // The four pixels are four cases: empty, half-transparent blue, opaque blue, and one the
        // box ending at x = 3 must not touch.
        var texture = new Texture(4, 1);
        var painter = new Painter(texture);
        texture.SetPixel(1, 0, Texture.Pack(0, 0, 255, 128));
        texture.SetPixel(2, 0, Texture.Pack(0, 0, 255, 255));

        painter.Fill(Shape.Box(0, 0, 3, 1), new Color(1f, 0f, 0f, 0.5f));

        // Over nothing: the colour stays red (not darkened), alpha 0.5.
        Assert.Equal(Texture.Pack(255, 0, 0, 128), texture.GetPixel(0, 0));

        // Over half-transparent blue: alpha 0.5 + 0.5 × 0.5, colour weighted by what each contributes.
        var mixed = texture.GetPixel(1, 0);
        // Worked through, alpha is about 0.75 × 255 = 191. Red contributes 0.5 of that 0.75,
        // giving 170, and blue 0.25 of it, giving 85.
        Assert.InRange(Texture.AlphaOf(mixed), 190, 193);
        Assert.InRange((int)(mixed & 0xFF), 168, 172);
        Assert.InRange((int)((mixed >> 16) & 0xFF), 83, 87);

        // Over opaque blue: stays opaque, an even mix.
        Assert.Equal(255, Texture.AlphaOf(texture.GetPixel(2, 0)));
        Assert.InRange((int)(texture.GetPixel(2, 0) & 0xFF), 126, 129);
        Assert.Equal(0u, texture.GetPixel(3, 0));
    }

    [Fact]
    public void LinearGradientRunsBetweenItsEndsAndHoldsBeyond()
    {
        var texture = new Texture(40, 1);
        new Painter(texture).Fill(Shape.Box(0, 0, 40, 1), Paint.Linear(new Vector2(10, 0), Color.Red, new Vector2(30, 0), Color.Blue));

        Assert.Equal(Texture.Pack(Color.Red), texture.GetPixel(2, 0));
        Assert.Equal(Texture.Pack(Color.Blue), texture.GetPixel(37, 0));
        // The centre of pixel 19 is at 19.5, which is 0.475 of the way from 10 to 30, so an even
        // blend gives red near 134 and blue near 121.
        var middle = texture.GetPixel(19, 0);
        Assert.InRange((int)(middle & 0xFF), 120, 136);
        Assert.InRange((int)((middle >> 16) & 0xFF), 120, 136);
    }

    [Fact]
    public void RegionPainterOnlyTouchesItsRegionInItsOwnCoordinates()
    {
        var texture = new Texture(32, 32);
        var painter = new Painter(texture, 8, 4, 10, 12);
        // The circle would reach all of the texture if it were not clipped, so any pixel left
        // clear outside the region is the region's doing.
        painter.Fill(Shape.Circle(new Vector2(0, 0), 40), Color.Green);
        painter.Fill(Shape.Box(0, 0, 1, 1), Color.Red);

        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                var inside = x >= 8 && x < 18 && y >= 4 && y < 16;
                Assert.Equal(inside, Texture.AlphaOf(texture.GetPixel(x, y)) == 255);
            }
        }

        // The red unit box was drawn at the painter's (0, 0), which is the texture's (8, 4).
        Assert.Equal(Texture.Pack(Color.Red), texture.GetPixel(8, 4));
    }

    [Fact]
    public void StrokedCurveCoversItsPathAndTapers()
    {
        var texture = new Texture(64, 32);
        new Painter(texture).Fill(Shape.Quadratic(new Vector2(4, 8), new Vector2(32, 40), new Vector2(60, 8), 8f, 2f), Color.White);

        // The curve's midpoint is (32, 24): covered; the chord's midpoint (32, 8) below it is not.
        Assert.Equal(255, Texture.AlphaOf(texture.GetPixel(31, 23)));
        Assert.Equal(0, Texture.AlphaOf(texture.GetPixel(31, 8)));

        // Thick at the start (8 px), thin at the end (2 px).
        Assert.Equal(255, Texture.AlphaOf(texture.GetPixel(4, 10)));
        Assert.Equal(0, Texture.AlphaOf(texture.GetPixel(60, 11)));
    }

    /// <summary>
    /// A name without an arm of its own falls through to the last one, the shape with nothing left,
    /// so a misspelt row with a real area fails on its sum instead of throwing.
    /// </summary>
    private static Shape ShapeNamed(string name) => name switch
    {
        "circle" => Shape.Circle(new Vector2(32, 32), 10),
        "ellipse" => Shape.Ellipse(new Vector2(32, 32), new Vector2(14, 6), 30f),
        "flat ellipse" => Shape.Ellipse(new Vector2(32, 32), new Vector2(28, 4), 15f),
        "rounded rect" => Shape.RoundedRect(new Vector2(32, 32), new Vector2(30, 20), 5),
        "capsule" => Shape.Capsule(new Vector2(22, 32), new Vector2(42, 32), 8),
        "straight cubic" => Shape.Cubic(new Vector2(12, 32), new Vector2(20, 32), new Vector2(44, 32), new Vector2(52, 32), 6f),
        "concave L" => Shape.Polygon(new(10, 10), new(40, 10), new(40, 20), new(20, 20), new(20, 40), new(10, 40)),
        // Nothing is left, and the difference must not leak a ring along the cut's edge.
        _ => Shape.Circle(new Vector2(32, 32), 12).Minus(Shape.Circle(new Vector2(32, 32), 12).Grow(1)),
    };
}
