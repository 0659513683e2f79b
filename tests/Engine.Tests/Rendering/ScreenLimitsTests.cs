/*
 * Pins down which screen and texture sizes are accepted, how an oversized resize is reduced, and
 * that the Texture constructor refuses sizes that are too large. The cases sit on both sides of
 * the side and pixel-count limits.
 */
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Tests.Rendering;

public sealed class ScreenLimitsTests
{
    /// <summary>
    /// 16384 by 4096 is 67,108,864 pixels and fits, while 8193 by 8192 is 8,192 more and does not.
    /// In 32 bits 65536 squared would wrap to 0, and 46341 squared to a negative number.
    /// </summary>
    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(16384, 4096, true)]
    [InlineData(16385, 1, false)]
    [InlineData(8193, 8192, false)]
    [InlineData(65536, 65536, false)]
    [InlineData(46341, 46341, false)]
    [InlineData(2147483647, 1, false)]
    [InlineData(0, 10, false)]
    public void SizesAreCheckedInSixtyFourBits(long width, long height, bool fits) =>
        Assert.Equal(fits, ScreenLimits.Fits(width, height));

    /// <summary>
    /// Clamping 32767 squared to the side limit alone would still leave too many pixels, so both
    /// sides drop to 8192.
    /// </summary>
    [Theory]
    [InlineData(700, 500, 16384, 700, 500)]
    [InlineData(32767, 32767, 16384, 8192, 8192)]
    [InlineData(32767, 100, 16384, 16384, 100)]
    [InlineData(5000, 3000, 4096, 4096, 3000)]
    public void AResizeIsClampedToTheLargestSizeThatFits(int width, int height, int maxSide, int expectedWidth, int expectedHeight)
    {
        var (w, h) = ScreenLimits.Clamp(width, height, maxSide);

        Assert.Equal((expectedWidth, expectedHeight), (w, h));
        Assert.True(ScreenLimits.Fits(w, h, maxSide));
    }

    [Theory]
    [InlineData(65536, 65536)]
    [InlineData(46341, 46341)]
    [InlineData(16384, 16384)]
    public void ATextureWhosePixelsWouldOverflowIsRefusedBeforeAnythingIsAllocated(int width, int height) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(width, height));
}
