/*
 * Checks how a renderer takes texture overrides from a MaterialPropertyBlock, and how the block
 * stores them by property id. The rendering tests hand a block to a renderer, shoot the scene
 * through RenderFixture and sample pixels where the sprite must be. The last test works on a block
 * alone, without an engine.
 */
using System.Numerics;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Tests.Rendering;

public class PropertyBlockTests
{
    [Fact]
    public void TwoRenderersOfOneSpriteShowDifferentTexturesThroughTheirBlocks()
    {
        using var f = new RenderFixture();
        // Both renderers use this one sprite, so an override that leaked into the sprite would
        // also turn the plain one blue.
        var shared = RenderFixture.SpriteOf(RenderFixture.Solid(Px.Red));
        var plain = f.Add("plain", shared, new Vector3(-2, 0, 0));
        var overridden = f.Add("overridden", shared, new Vector3(2, 0, 0));

        var block = new MaterialPropertyBlock();
        block.SetTexture(PropertyIds.Get("_MainTex"), RenderFixture.Solid(Px.Blue));
        overridden.SetPropertyBlock(block);

        var shot = f.Shoot();
        // World x of -2 and 2 land on columns 30 and 70, the centres of the two sprites.
        Assert.Equal(Px.Red, shot.GetPixel(30, 50));
        Assert.Equal(Px.Blue, shot.GetPixel(70, 50));
        Assert.False(plain.HasPropertyBlock);
        Assert.Same(shared.Texture, plain.DrawnTexture);

        // The renderer took a copy: changing the block alone changes nothing until it is handed over again.
        block.SetTexture(PropertyIds.MainTex, RenderFixture.Solid(Px.Green));
        Assert.Equal(Px.Blue, f.Shoot().GetPixel(70, 50));
        overridden.SetPropertyBlock(block);
        Assert.Equal(Px.Green, f.Shoot().GetPixel(70, 50));

        // Passing null drops the override, so the sprite's own red texture shows again.
        overridden.SetPropertyBlock(null);
        Assert.Equal(Px.Red, f.Shoot().GetPixel(70, 50));
    }

    [Fact]
    public void ATextureOfAnotherSizeFillsTheSpritesShape()
    {
        using var f = new RenderFixture();
        var r = f.Add("r", RenderFixture.SpriteOf(RenderFixture.Solid(Px.Red, 20, 10)), Vector3.Zero);
        var block = new MaterialPropertyBlock();
        block.SetTexture("_MainTex", RenderFixture.Solid(Px.Green, 3, 3));
        r.SetPropertyBlock(block);

        var shot = f.Shoot();
        // At 10 pixels per unit the 20 by 10 sprite covers columns 40 to 59 and rows 45 to 54. The
        // 3 by 3 texture must stretch to both opposite corners sampled below and not shrink the
        // shape.
        Assert.Equal(20, Px.CoveredInRow(shot, 50));
        Assert.Equal(Px.Green, shot.GetPixel(40, 45));
        Assert.Equal(Px.Green, shot.GetPixel(59, 54));
    }

    [Fact]
    public void GetPropertyBlockCopiesOutAndKeepsOtherProperties()
    {
        using var f = new RenderFixture();
        var r = f.Add("r", RenderFixture.SpriteOf(RenderFixture.Solid(Px.Red)), Vector3.Zero);
        var other = PropertyIds.Get("_DetailTex");
        var mine = new MaterialPropertyBlock();
        var detail = RenderFixture.Solid(Px.White);
        mine.SetTexture(other, detail);
        r.SetPropertyBlock(mine);

        var read = new MaterialPropertyBlock();
        // This entry is put in beforehand to show that GetPropertyBlock replaces the block's
        // contents. A merge would leave a count of 2 and keep the main texture.
        read.SetTexture(PropertyIds.MainTex, detail);
        r.GetPropertyBlock(read);
        Assert.Equal(1, read.Count);
        Assert.Same(detail, read.GetTexture(other));
        Assert.False(read.HasTexture(PropertyIds.MainTex));

        // Editing the copy does not reach the renderer.
        read.SetTexture(PropertyIds.MainTex, RenderFixture.Solid(Px.Blue));
        Assert.Equal(Px.Red, f.Shoot().GetPixel(50, 50));
    }

    [Fact]
    public void BlocksSetReplaceAndRemoveByIdAndNamesKeepTheirIds()
    {
        Assert.Equal(PropertyIds.MainTex, PropertyIds.Get("_MainTex"));
        Assert.NotEqual(PropertyIds.Get("_A"), PropertyIds.Get("_B"));
        Assert.Throws<ArgumentException>(() => PropertyIds.Get(""));

        var block = new MaterialPropertyBlock();
        var a = new Texture(1, 1);
        var b = new Texture(1, 1);
        var ids = new[] { PropertyIds.Get("_P1"), PropertyIds.Get("_P2"), PropertyIds.Get("_P3") };
        foreach (var id in ids)
        {
            block.SetTexture(id, a);
        }

        // Setting an id that is already present replaces its texture, so the count stays at 3.
        block.SetTexture(ids[1], b);
        Assert.Equal(3, block.Count);
        Assert.Same(b, block.GetTexture(ids[1]));
        // A null texture removes the entry. Taking out the first of three checks that the
        // remaining ids still find their own textures.
        block.SetTexture(ids[0], null);
        Assert.Equal(2, block.Count);
        Assert.Null(block.GetTexture(ids[0]));
        Assert.Same(b, block.GetTexture(ids[1]));
        Assert.Same(a, block.GetTexture(ids[2]));
        block.Clear();
        Assert.True(block.IsEmpty);
    }
}
