using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Tests.Rendering;

public class SpriteDrawnRectTests
{
    /// <summary>A 40 by 30 texture, transparent but for a blob of pixels of several colours away from its edges.</summary>
    private static Texture Blob()
    {
        var t = new Texture(40, 30);
        for (var y = 9; y < 17; y++)
        {
            for (var x = 21; x < 33; x++)
            {
                t.SetPixel(x, y, Texture.Pack((byte)(x * 7), (byte)(y * 11), 200, (byte)(120 + x + y)));
            }
        }

        t.Apply();
        return t;
    }

    [Fact]
    public void DrawingOnlyTheVisiblePartOfASpriteGivesTheSamePixels()
    {
        var texture = Blob();
        Assert.Equal(new PixelRect(21, 9, 12, 8), texture.VisibleBounds());

        using var full = new RenderFixture();
        var whole = full.Add("Whole", RenderFixture.SpriteOf(texture), new Vector3(0.3f, -0.45f, 0f));
        whole.Transform.LocalRotation = Rotations.AboutZ(17f);
        var expected = full.Shoot();

        using var trimmed = new RenderFixture();
        var sprite = RenderFixture.SpriteOf(texture);
        sprite.DrawnRect = new Rect(19, 7, 16, 12);
        var part = trimmed.Add("Part", sprite, new Vector3(0.3f, -0.45f, 0f));
        part.Transform.LocalRotation = Rotations.AboutZ(17f);
        var actual = trimmed.Shoot();

        // The smaller quad's texture coordinates interpolate over other triangles: a rounding step apart at most.
        Assert.True(expected.Pixels.Count(p => p != 0) > 50);
        for (var i = 0; i < expected.Pixels.Length; i++)
        {
            for (var shift = 0; shift < 32; shift += 8)
            {
                var e = (int)(expected.Pixels[i] >> shift) & 0xFF;
                var a = (int)(actual.Pixels[i] >> shift) & 0xFF;
                Assert.True(System.Math.Abs(e - a) <= 1, $"pixel {i}: {expected.Pixels[i]:X8} drawn whole, {actual.Pixels[i]:X8} drawn in part");
            }
        }
    }

    [Fact]
    public void OnlyTheDrawnPartReachesTheTarget()
    {
        using var f = new RenderFixture();
        var sprite = RenderFixture.SpriteOf(RenderFixture.Solid(Px.Red, 40, 30));
        sprite.DrawnRect = new Rect(4, 6, 16, 12);
        f.Add("Part", sprite, Vector3.Zero);
        var shot = f.Shoot();
        Assert.Equal(16 * 12, shot.Pixels.Count(p => p == Px.Red));

        // Its corner stays where it is in the whole sprite: the sprite's lower-left corner sits at
        // pixel (30, 35), so the part's starts 4 right and 6 up of it.
        Assert.Equal(Px.Red, shot.GetPixel(34, 41));
        Assert.NotEqual(Px.Red, shot.GetPixel(33, 41));
        Assert.NotEqual(Px.Red, shot.GetPixel(34, 40));
    }

    [Fact]
    public void TheDrawnPartIsClippedToTheSpriteAndAnotherTextureIgnoresIt()
    {
        var texture = Blob();
        var sprite = new Sprite(texture, new Rect(10, 5, 30, 20), new Vector2(0.5f, 0.5f), 10f);
        Assert.Equal(new Rect(10, 5, 30, 20), sprite.DrawnRect);
        sprite.DrawnRect = new Rect(0, 0, 25, 100);
        Assert.Equal(new Rect(10, 5, 15, 20), sprite.DrawnRect);
        Assert.Equal(new PixelRect(0, 0, 0, 0), new Texture(3, 3).VisibleBounds());

        using var f = new RenderFixture();
        var renderer = f.Add("Override", sprite, Vector3.Zero);
        var block = new MaterialPropertyBlock();
        block.SetTexture(PropertyIds.MainTex, RenderFixture.Solid(Px.Red, 40, 30));
        renderer.SetPropertyBlock(block);
        var shot = f.Shoot();

        // The stand-in texture is drawn over the sprite's whole rectangle: 3 by 2 units, 10 pixels a unit.
        Assert.Equal(600, shot.Pixels.Count(p => p == Px.Red));
    }
}
