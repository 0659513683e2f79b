/*
 * Supplies packed colours and tolerant comparisons for the rendering tests. Near relies on
 * Difference, which compares the channels that Channel extracts, so one channel that is far off
 * fails even when the others match.
 */
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Tests.Rendering;

/// <summary>Pixel constants and comparisons (0xAABBGGRR).</summary>
internal static class Px
{
    public const uint Red = 0xFF0000FF;
    public const uint Green = 0xFF00FF00;
    public const uint Blue = 0xFFFF0000;
    public const uint White = 0xFFFFFFFF;
    public const uint Transparent = 0;

    /// <summary>
    /// Index 0 is red and 3 is alpha: Channel(Blue, 2) shifts right by 16 and masks to 255.
    /// </summary>
    public static int Channel(uint rgba, int index) => (int)((rgba >> (index * 8)) & 0xFF);

    /// <summary>The largest per-channel difference of two pixels.</summary>
    public static int Difference(uint a, uint b)
    {
        var max = 0;
        for (var c = 0; c < 4; c++)
        {
            max = System.Math.Max(max, System.Math.Abs(Channel(a, c) - Channel(b, c)));
        }

        return max;
    }

    /// <summary>
    /// The default tolerance of 1 absorbs rounding when blended channels become bytes.
    /// </summary>
    public static void Near(uint expected, uint actual, int tolerance = 1) =>
        Assert.True(Difference(expected, actual) <= tolerance, $"expected 0x{expected:X8}, got 0x{actual:X8}");

    /// <summary>Counts the pixels of a row whose alpha is above zero.</summary>
    public static int CoveredInRow(Texture t, int y)
    {
        var n = 0;
        for (var x = 0; x < t.Width; x++)
        {
            if (Texture.AlphaOf(t.GetPixel(x, y)) > 0)
            {
                n++;
            }
        }

        return n;
    }
}
