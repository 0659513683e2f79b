using System.Drawing;

namespace PoseStack.Desktop.Tests;

/// <summary>
/// How far two frames of the same screen are apart in colour (alpha is left out: a screen shows
/// none). The GPU and the software rasteriser differ by a few levels at edges; a pose or a frame of
/// motion moves hundreds of pixels by far more.
/// </summary>
internal readonly record struct FrameDifference(int Max, int Over, int Compared)
{
    /// <summary>A pixel counts as different when a colour channel is off by more than this.</summary>
    public const int Threshold = 16;

    /// <summary>The share of different pixels that two frames may have and still be the same frame.</summary>
    public const double AllowedShare = 0.001;

    public bool IsSame => Over <= Compared * AllowedShare;

    public static FrameDifference Between(Frame a, Frame b) => Between(a, b, a.Bounds);

    public static FrameDifference Between(Frame a, Frame b, Rectangle region) => Between(a, b, region, static (_, _) => true);

    /// <summary>The difference over the pixels of <paramref name="region"/> that <paramref name="counts"/> picks.</summary>
    public static FrameDifference Between(Frame a, Frame b, Rectangle region, Func<int, int, bool> counts)
    {
        if (a.Width != b.Width || a.Height != b.Height)
        {
            throw new ArgumentException($"frames of {a.Width}x{a.Height} and {b.Width}x{b.Height} pixels cannot be compared");
        }

        region.Intersect(a.Bounds);
        int max = 0, over = 0, compared = 0;
        for (var y = region.Top; y < region.Bottom; y++)
        {
            for (var x = region.Left; x < region.Right; x++)
            {
                if (!counts(x, y))
                {
                    continue;
                }

                var d = ColourDistance(a[x, y], b[x, y]);
                max = Math.Max(max, d);
                over += d > Threshold ? 1 : 0;
                compared++;
            }
        }

        return new FrameDifference(max, over, compared);
    }

    public override string ToString() => $"max channel difference {Max}, {Over} of {Compared} pixels over {Threshold}";

    private static int ColourDistance(uint a, uint b)
    {
        var max = 0;
        for (var shift = 0; shift < 24; shift += 8)
        {
            max = Math.Max(max, Math.Abs((int)((a >> shift) & 0xFF) - (int)((b >> shift) & 0xFF)));
        }

        return max;
    }
}
