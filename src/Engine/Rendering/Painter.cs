using System.Numerics;
using System.Runtime.CompilerServices;

namespace PoseStack.Engine.Rendering;

/// <summary>
/// Paints anti-aliased shapes into a texture's CPU pixels, at load time. It works in a region of
/// the texture (an atlas cell) with its own pixel coordinates: origin at the region's bottom-left,
/// y up, pixel (x, y) centred on (x + 0.5, y + 0.5). Nothing is drawn outside the region, so
/// painters on disjoint regions of one texture may run on different threads.
/// Coverage comes from the shape's signed distance over a one-pixel ramp; colours blend source
/// over destination with straight alpha (out alpha = a + dst alpha × (1 − a)).
/// </summary>
public sealed class Painter
{
    /// <summary>How much of a distance to trust when skipping pixels that it proves uncovered or covered.</summary>
    private const float SkipTrust = 0.75f;

    private readonly uint[] _pixels;
    private readonly int _stride;
    private readonly int _originX;
    private readonly int _originY;

    public Painter(Texture texture)
        : this(texture, 0, 0, texture.Width, texture.Height)
    {
    }

    public Painter(Texture texture, int x, int y, int width, int height)
    {
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > texture.Width || y + height > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"region {x},{y} {width}x{height} is not inside {texture.Width}x{texture.Height}");
        }

        Texture = texture;
        _pixels = texture.Pixels;
        _stride = texture.Width;
        _originX = x;
        _originY = y;
        Width = width;
        Height = height;
    }

    public Texture Texture { get; }

    public int Width { get; }

    public int Height { get; }

    public Vector2 Centre => new(Width * 0.5f, Height * 0.5f);

    /// <summary>Sets every pixel of the region, replacing what was there.</summary>
    public void Clear(Color color)
    {
        var packed = Texture.Pack(color);
        for (var y = 0; y < Height; y++)
        {
            Array.Fill(_pixels, packed, (_originY + y) * _stride + _originX, Width);
        }
    }

    /// <summary>
    /// A painter on part of this one's region, with its own origin: what it draws is clipped to
    /// that part, e.g. to keep a margin clear whatever the shapes reach.
    /// </summary>
    public Painter Region(int x, int y, int width, int height)
    {
        if (x < 0 || y < 0 || x + width > Width || y + height > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"region {x},{y} {width}x{height} is not inside {Width}x{Height}");
        }

        return new Painter(Texture, _originX + x, _originY + y, width, height);
    }

    public uint GetPixel(int x, int y) => _pixels[(_originY + y) * _stride + _originX + x];

    public void Fill(Shape shape, Paint paint) => Cover(shape, 0f, paint);

    /// <summary>The band of <paramref name="width"/> pixels just outside the shape's edge (and the shape itself, which a fill then covers).</summary>
    public void Outline(Shape shape, float width, Paint paint) => Cover(shape, width, paint);

    /// <summary>Outline first, then the fill over it: the fill's soft edge blends into the outline, never into what lies behind.</summary>
    public void FillOutlined(Shape shape, Paint fill, Color outline, float width)
    {
        Cover(shape, width, outline);
        Cover(shape, 0f, fill);
    }

    /// <summary>A line of <paramref name="width"/> pixels centred on the shape's edge.</summary>
    public void Stroke(Shape shape, float width, Paint paint) => Cover(new BandShape(shape, width * 0.5f), 0f, paint);

    /// <summary>Blends one colour into one pixel with a coverage of 0..1; pixels outside the region are ignored.</summary>
    public void Blend(int x, int y, Color color, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        ref var dst = ref _pixels[(_originY + y) * _stride + _originX + x];
        dst = Over(dst, color, coverage);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Cover(Shape shape, float grow, Paint paint)
    {
        var b = shape.Bounds;

        // One pixel beyond the edge for the anti-aliasing ramp, then clip to the region.
        var x0 = System.Math.Max(0, (int)MathF.Floor(b.X - grow - 1f));
        var y0 = System.Math.Max(0, (int)MathF.Floor(b.Y - grow - 1f));
        var x1 = System.Math.Min(Width, (int)MathF.Ceiling(b.XMax + grow + 1f));
        var y1 = System.Math.Min(Height, (int)MathF.Ceiling(b.YMax + grow + 1f));
        if (x0 >= x1 || y0 >= y1)
        {
            return;
        }

        var solid = !paint.IsGradient;
        var solidColor = paint.Start;
        var solidPacked = Texture.Pack(solidColor);
        var opaque = solid && solidColor.A >= 1f;
        var trustsDepth = shape.TrustsDepth;
        for (var y = y0; y < y1; y++)
        {
            var row = (_originY + y) * _stride + _originX;
            var py = y + 0.5f;
            for (var x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, py);
                var d = shape.Distance(p) - grow;
                if (d >= 0.5f)
                {
                    // A distance changes by at most one a pixel, so the pixels it says are still
                    // outside need no look. The margin covers the approximate distances (ellipses).
                    x += (int)((d - 0.5f) * SkipTrust);
                    continue;
                }

                if (d <= -0.5f)
                {
                    // Inside, a pixel's colour does not depend on its depth, so the pixels the depth
                    // proves inside too are filled as a span without a look. Only where the depth can
                    // be trusted as far as the outside's skip trusts it: approximate distances
                    // (ellipses) may overstate it.
                    var end = x + 1 + (trustsDepth ? (int)((-d - 0.5f) * SkipTrust) : 0);
                    end = System.Math.Min(end, x1);
                    if (opaque)
                    {
                        Array.Fill(_pixels, solidPacked, row + x, end - x);
                    }
                    else if (!paint.VariesAlongX)
                    {
                        // One colour for the whole span; opaque, it replaces what lies below.
                        var color = paint.At(p);
                        if (color.A == 1f)
                        {
                            Array.Fill(_pixels, Texture.Pack(color), row + x, end - x);
                        }
                        else
                        {
                            for (var i = x; i < end; i++)
                            {
                                ref var inside = ref _pixels[row + i];
                                inside = Over(inside, color, 1f);
                            }
                        }
                    }
                    else
                    {
                        for (var i = x; i < end; i++)
                        {
                            ref var inside = ref _pixels[row + i];
                            var color = paint.At(new Vector2(i + 0.5f, py));
                            inside = color.A == 1f ? Texture.Pack(color) : Over(inside, color, 1f);
                        }
                    }

                    x = end - 1;
                    continue;
                }

                ref var dst = ref _pixels[row + x];
                dst = Over(dst, solid ? solidColor : paint.At(p), 0.5f - d);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static uint Over(uint dst, Color src, float coverage)
    {
        var a = System.Math.Clamp(src.A * coverage, 0f, 1f);
        if (a <= 0f)
        {
            return dst;
        }

        var dstA = (dst >> 24) / 255f;
        var keep = dstA * (1f - a);
        var outA = a + keep;
        var r = (src.R * a + (dst & 0xFF) / 255f * keep) / outA;
        var g = (src.G * a + ((dst >> 8) & 0xFF) / 255f * keep) / outA;
        var bl = (src.B * a + ((dst >> 16) & 0xFF) / 255f * keep) / outA;
        return Texture.Pack(new Color(r, g, bl, outA));
    }

    /// <summary>The ring within half a width of another shape's edge.</summary>
    private sealed class BandShape(Shape shape, float half) : Shape
    {
        public override Rect Bounds => new(shape.Bounds.X - half, shape.Bounds.Y - half, shape.Bounds.Width + 2f * half, shape.Bounds.Height + 2f * half);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => MathF.Abs(shape.Distance(p)) - half;

        internal override bool TrustsDepth => shape.TrustsDepth;
    }
}
