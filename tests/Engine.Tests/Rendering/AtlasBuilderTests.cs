/*
 * Checks how drawings added to an atlas builder are packed, painted and refused. Adding only
 * registers a name, a size, a pivot and a drawing callback; laying out yields the rectangles, and
 * building yields the texture with its sprites. The tests therefore look at the layout alone, then
 * at the finished pixels, then at errors from both stages.
 */
using System.Numerics;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Tests.Rendering;

public class AtlasBuilderTests
{
    [Fact]
    public void CellsNeverOverlapKeepTheirPaddingAndFitAPowerOfTwo()
    {
        var builder = new AtlasBuilder("Test");
        var random = new Random(7);
        for (var i = 0; i < 120; i++)
        {
            builder.Add($"cell{i}", random.Next(1, 140), random.Next(1, 140), new Vector2(0.5f, 0f), p => p.Clear(Color.White));
        }

        var layout = builder.Layout(out var width, out var height);

        Assert.True(width <= AtlasBuilder.MaxSize && height <= AtlasBuilder.MaxSize);
        // A power of two shares no bit with the number below it: 128 & 127 is 0, while 96 & 95 is
        // 64.
        Assert.Equal(0, width & (width - 1));
        Assert.Equal(0, height & (height - 1));
        const int pad = AtlasBuilder.Padding;
        for (var i = 0; i < layout.Count; i++)
        {
            var a = layout[i].Rect;
            Assert.True(a.X >= pad && a.Y >= pad && a.XMax <= width - pad && a.YMax <= height - pad, $"{layout[i].Name} at {a} leaves the padded texture");
            // Only one cell of the pair is grown, so the gap asked for is one padding, not two.
            // Starting j at i + 1 compares each pair once.
            var grown = new Rect(a.X - pad, a.Y - pad, a.Width + 2 * pad, a.Height + 2 * pad);
            for (var j = i + 1; j < layout.Count; j++)
            {
                Assert.False(grown.Overlaps(layout[j].Rect), $"{layout[i].Name} {a} and {layout[j].Name} {layout[j].Rect} are closer than the padding");
            }
        }
    }

    [Fact]
    public void EachDrawingLandsInItsSpriteRectAndNowhereElse()
    {
        var builder = new AtlasBuilder("Test", 50f);
        var colours = new[] { Color.Red, Color.Green, Color.Blue };
        for (var i = 0; i < colours.Length; i++)
        {
            // A copy made inside the loop gives each callback its own colour; capturing i instead
            // would share one variable that ends at 3.
            var c = colours[i];
            // The circle is far larger than the cell, so the drawing fills its cell to the corners
            // and would spill onto neighbours if it were not clipped.
            builder.Add($"s{i}", 20 + i * 7, 30 - i * 5, new Vector2(0.25f, 0.75f), p => p.Fill(Shape.Circle(Vector2.Zero, 1000), c));
        }

        var atlas = builder.Build();
        var texture = atlas.Texture;
        var covered = 0;
        for (var i = 0; i < colours.Length; i++)
        {
            var sprite = atlas[$"s{i}"];
            Assert.Equal(new Vector2(0.25f, 0.75f), sprite.Pivot);
            Assert.Equal(50f, sprite.PixelsPerUnit);
            Assert.Equal(new Vector2(20 + i * 7, 30 - i * 5), sprite.Rect.Size);
            var r = sprite.Rect;
            for (var y = (int)r.Y; y < r.YMax; y++)
            {
                for (var x = (int)r.X; x < r.XMax; x++)
                {
                    Assert.Equal(Texture.Pack(colours[i]), texture.GetPixel(x, y));
                    covered++;
                }
            }
        }

        var opaque = 0;
        foreach (var px in texture.Pixels)
        {
            opaque += Texture.AlphaOf(px) > 0 ? 1 : 0;
        }

        // The three cells hold 600 + 675 + 680 = 1955 pixels, all matched above; an equal count
        // over the whole texture means nothing was painted outside them.
        Assert.Equal(covered, opaque);
    }

    [Fact]
    public void RefusesWhatCannotFitAndRepeatedNames()
    {
        var builder = new AtlasBuilder("Test");
        // The height is small, so the width alone causes the refusal: a cell as wide as the
        // largest texture leaves no room for padding.
        Assert.Throws<ArgumentOutOfRangeException>(() => builder.Add("huge", AtlasBuilder.MaxSize, 10, Vector2.Zero, _ => { }));
        builder.Add("a", 10, 10, Vector2.Zero, _ => { });
        Assert.Throws<ArgumentException>(() => builder.Add("a", 5, 5, Vector2.Zero, _ => { }));

        var full = new AtlasBuilder("Full");
        for (var i = 0; i < 5; i++)
        {
            full.Add($"big{i}", 1500, 1500, Vector2.Zero, _ => { });
        }

        // Each square is accepted on its own by Add; the failure appears only when Build has to
        // place all five together.
        Assert.Throws<InvalidOperationException>(() => full.Build());
    }
}
