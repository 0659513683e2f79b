/*
 * Draws small lists of quads with the software renderer and checks exact pixels for coverage,
 * blending, sampling, clipping and row order. Most tests build quads through Rect or Quad and pass
 * them to Draw, which clears a new target and renders into it. Quads use a top-left origin while
 * the target's rows run upwards, so a quad at y = 0 is found in the target's last row.
 */
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Tests.Rendering;

public class SoftwareRendererTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a ScreenTarget set in one
    /// test is not seen by another.
    /// </summary>
    private readonly SoftwareRenderer _renderer = new();

    /// <summary>
    /// Corners run bottom-left, bottom-right, top-right, top-left, and the texture coordinates
    /// follow them: uvMin goes to p0 and uvMax to p2.
    /// </summary>
    private static DrawQuad Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color color, Texture? texture = null, Vector2? uvMin = null, Vector2? uvMax = null)
    {
        var lo = uvMin ?? Vector2.Zero;
        var hi = uvMax ?? Vector2.One;
        return new DrawQuad
        {
            P0 = p0,
            P1 = p1,
            P2 = p2,
            P3 = p3,
            Uv0 = new Vector2(lo.X, lo.Y),
            Uv1 = new Vector2(hi.X, lo.Y),
            Uv2 = new Vector2(hi.X, hi.Y),
            Uv3 = new Vector2(lo.X, hi.Y),
            Color = color,
            Texture = texture,
        };
    }

    /// <summary>An axis-aligned rectangle in target pixels (top-left origin), drawn bottom-left corner first.</summary>
    private static DrawQuad Rect(float x0, float y0, float x1, float y1, Color color, Texture? texture = null, Vector2? uvMin = null, Vector2? uvMax = null) =>
        Quad(new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0), new Vector2(x0, y0), color, texture, uvMin, uvMax);

    /// <summary>
    /// Quads are added in argument order, so where two overlap the later one is blended over the
    /// earlier.
    /// </summary>
    private RenderTexture Draw(int w, int h, Color clear, params DrawQuad[] quads)
    {
        var target = new RenderTexture(w, h);
        var list = new DrawList { ClearColor = clear };
        foreach (var q in quads)
        {
            list.Add(q);
        }

        _renderer.Draw(list, target);
        return target;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(17f)]
    [InlineData(45f)]
    [InlineData(123.4f)]
    public void TrianglesSharingAnEdgeBlendEveryPixelOnceWithoutGaps(float degrees)
    {
        // A half-transparent square, turned: each covered pixel must hold one blend, never two.
        var c = new Vector2(32, 32);
        var a = degrees * Rotations.Deg2Rad;
        // Turns an offset about the square's centre, so the area stays 40 by 40 at each angle.
        Vector2 Corner(float x, float y) => c + new Vector2(x * MathF.Cos(a) - y * MathF.Sin(a), x * MathF.Sin(a) + y * MathF.Cos(a));
        var target = Draw(64, 64, Color.Clear, Quad(Corner(-20, 20), Corner(20, 20), Corner(20, -20), Corner(-20, -20), new Color(1, 1, 1, 0.5f)));

        var covered = 0;
        foreach (var p in target.Pixels)
        {
            // Half-transparent white over clear gives 0x80 in each channel. A second blend would
            // raise that to about 0xBF, so a pixel on the shared diagonal that was drawn by both
            // triangles fails here.
            Assert.True(p == 0 || p == 0x80808080u, $"pixel 0x{p:X8} was blended more than once");
            covered += p == 0 ? 0 : 1;
        }

        // 40 by 40 = 1600 pixels of area; a closed cover with a fill rule hits about that many centres.
        Assert.InRange(covered, 1560, 1640);
    }

    [Fact]
    public void QuadsMeetingAtAFractionalEdgeLeaveNoSeam()
    {
        var half = new Color(0, 0, 1, 0.5f);
        // The centre of pixel 10 lies exactly on the shared edge at 10.5. The fill rule must give
        // it to just one quad: drawn by neither it would stay 0, and drawn by both it would be
        // blended twice.
        var target = Draw(20, 4, Color.Clear, Rect(0, 0, 10.5f, 4, half), Rect(10.5f, 0, 20, 4, half));
        for (var x = 0; x < 20; x++)
        {
            Assert.Equal(0x80800000u, target.GetPixel(x, 1));
        }
    }

    [Fact]
    public void BlendingKeepsAStraightColourAndACompositedAlpha()
    {
        var target = new RenderTexture(4, 1);
        var list = new DrawList { ClearColor = new Color(0, 0, 1, 0.5f) };
        list.Add(Rect(0, 0, 2, 1, new Color(1, 0, 0, 0.25f)));
        _renderer.Draw(list, target);

        // colour = red * 0.25 + blue * 0.75; alpha = 0.25 + 0.5 * 0.75 = 0.625.
        Px.Near(Texture.Pack(64, 0, 191, 159), target.GetPixel(0, 0));
        // The quad ends at x = 2, so pixel 3 still holds the clear colour.
        Assert.Equal(Texture.Pack(0, 0, 255, 128), target.GetPixel(3, 0));

        // Without a clear the next list draws over what is there.
        list.Reset();
        list.Clear = false;
        // The quad is opaque and covers pixel 3 alone, so that pixel turns pure green while pixel
        // 0 must keep the earlier blend.
        list.Add(Rect(3, 0, 4, 1, Color.Green));
        _renderer.Draw(list, target);
        Px.Near(Texture.Pack(64, 0, 191, 159), target.GetPixel(0, 0));
        Assert.Equal(Px.Green, target.GetPixel(3, 0));
    }

    [Fact]
    public void SamplingIsBilinearBetweenTexelCentresAndClampedAtTheEdges()
    {
        // A 2 by 1 texture, black then white, stretched over 8 pixels: texel centres fall on pixels 2 and 6.
        var texture = new Texture(2, 1);
        texture.SetPixel(0, 0, Texture.Pack(0, 0, 0, 255));
        texture.SetPixel(1, 0, Px.White);
        var target = Draw(8, 1, Color.Clear, Rect(0, 0, 8, 1, Color.White, texture));
        for (var x = 0; x < 8; x++)
        {
            // Pixel centre x + 0.5 maps to texel position (x + 0.5) / 4 - 0.5.
            var t = System.Math.Clamp(((x + 0.5f) / 4f) - 0.5f, 0f, 1f);
            // At x = 3, t is 3.5 / 4 - 0.5 = 0.375, which gives 95, and 94 to 96 is accepted to
            // allow for rounding.
            Assert.InRange(Px.Channel(target.GetPixel(x, 0), 0), (int)(t * 255) - 1, (int)(t * 255) + 1);
        }

        Assert.Equal(0, Px.Channel(target.GetPixel(0, 0), 0));
        Assert.Equal(255, Px.Channel(target.GetPixel(7, 0), 0));

        // Coordinates past the texture repeat its edge texels instead of wrapping round.
        var past = Draw(4, 1, Color.Clear, Rect(0, 0, 4, 1, Color.White, texture, new Vector2(1.5f, 0), new Vector2(3f, 1)));
        Assert.All(past.Pixels, p => Assert.Equal(Px.White, p));
    }

    [Fact]
    public void TintMultipliesTexelsAndPlainQuadsUseTheTint()
    {
        var texture = RenderFixture.Solid(Texture.Pack(255, 128, 64, 255), 2, 2);
        var target = Draw(4, 2, Color.Clear,
            Rect(0, 0, 2, 2, new Color(0.5f, 1, 1, 0.5f), texture),
            Rect(2, 0, 4, 2, new Color(0, 1, 0, 1)));
        // Red is 255 * 0.5 for the tint and * 0.5 for alpha, about 64. Green is 128 * 0.5 = 64 and
        // blue 64 * 0.5 = 32, with alpha at 128.
        Px.Near(Texture.Pack(64, 64, 32, 128), target.GetPixel(0, 0));
        Assert.Equal(Px.Green, target.GetPixel(3, 1));
    }

    [Fact]
    public void TransparentTexelsAndDestroyedTexturesLeaveTheTargetAlone()
    {
        // The texels are white with zero alpha, so a blend that ignored alpha would show as white
        // on the blue background.
        var hole = RenderFixture.Solid(0x00FFFFFFu, 2, 2);
        var gone = RenderFixture.Solid(Px.Red, 2, 2);
        gone.Destroy();
        var target = Draw(4, 2, new Color(0, 0, 1, 1), Rect(0, 0, 2, 2, Color.White, hole), Rect(2, 0, 4, 2, Color.White, gone));
        Assert.All(target.Pixels, p => Assert.Equal(Px.Blue, p));
    }

    [Fact]
    public void RowsRunUpwardsInTheTextureWhileQuadsAreGivenTopDown()
    {
        // A quad in the top-left pixel lands in the texture's top row, which is its last.
        var target = Draw(3, 3, Color.Clear, Rect(0, 0, 1, 1, Color.Red));
        Assert.Equal(Px.Red, target.GetPixel(0, 2));
        Assert.Equal(1, target.Pixels.Count(p => p != 0));

        // ReadPixels fills the smaller texture from the bottom-left corner. Its rows 0 and 1 miss
        // the red pixel in row 2, so the copy is all zero.
        var copy = new Texture(2, 2);
        _renderer.ReadPixels(target, copy);
        Assert.Equal(new uint[] { 0, 0, 0, 0 }, copy.Pixels);
        var big = new Texture(3, 3);
        _renderer.ReadPixels(target, big);
        Assert.Equal(target.Pixels, big.Pixels);
    }

    [Fact]
    public void QuadsPartlyOrWhollyOffTheTargetAreClipped()
    {
        // The red and green quads each keep a 2 by 2 corner, which makes the 8 coloured pixels
        // counted below. The quad at 20 lies wholly outside, and the one with a NaN corner must
        // draw nothing.
        var target = Draw(8, 8, Color.Clear,
            Rect(-100, -100, 2, 2, Color.Red),
            Rect(6, 6, 1e7f, 1e7f, Color.Green),
            Rect(20, 20, 30, 30, Color.Blue),
            Rect(float.NaN, 0, 4, 4, Color.Blue));
        Assert.Equal(Px.Red, target.GetPixel(0, 7));
        Assert.Equal(Px.Red, target.GetPixel(1, 6));
        Assert.Equal(Px.Green, target.GetPixel(7, 0));
        Assert.Equal(8, target.Pixels.Count(p => p != 0));
    }

    [Fact]
    public void DrawingToTheScreenNeedsAScreenTexture()
    {
        var list = new DrawList();
        // A null target means the screen, and drawing there throws while no ScreenTarget is set.
        Assert.Throws<InvalidOperationException>(() => _renderer.Draw(list, null));
        _renderer.ScreenTarget = new Texture(2, 2);
        list.ClearColor = Color.Red;
        // The list holds no quads, so the red comes from the clear alone.
        _renderer.Draw(list, null);
        Assert.All(_renderer.ScreenTarget.Pixels, p => Assert.Equal(Px.Red, p));
    }
}
