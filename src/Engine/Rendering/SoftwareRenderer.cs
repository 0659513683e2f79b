using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace PoseStack.Engine.Rendering;

/// <summary>
/// The CPU backend: rasterises each quad as two triangles into a texture's pixels, with the rules
/// the GPU follows (pixel centres inside, top-left fill rule on 1/256-pixel snapped corners, affine
/// texture coordinates, bilinear sampling clamped at the edges, tint multiply, straight-alpha
/// blending that keeps a correct alpha channel). Used headless, in tests and for screenshots.
/// </summary>
public sealed class SoftwareRenderer : IRenderer
{
    private const int SubPixelBits = 8;
    private const long SubPixel = 1 << SubPixelBits;
    private const long HalfPixel = SubPixel / 2;

    // Far-off corners are clamped so that edge products stay well inside a long.
    private const long CoordinateLimit = 1L << 29;

    /// <summary>What <see cref="Draw"/> with no target draws into; headless hosts that want a screen every frame set it.</summary>
    public Texture? ScreenTarget { get; set; }

    public void Draw(DrawList list, RenderTexture? target)
    {
        var dest = (Texture?)target ?? ScreenTarget
            ?? throw new InvalidOperationException("the software renderer has no screen texture: set ScreenTarget to draw to the screen");
        if (dest.IsDestroyed)
        {
            throw new InvalidOperationException($"cannot draw into destroyed texture '{dest.Name}'");
        }

        if (list.Clear)
        {
            Array.Fill(dest.Pixels, Texture.Pack(list.ClearColor));
        }

        for (var i = 0; i < list.Count; i++)
        {
            DrawQuad(in list[i], dest);
        }
    }

    /// <summary>Copies the rectangle both textures share, from (0, 0).</summary>
    public void ReadPixels(RenderTexture source, Texture destination)
    {
        var width = System.Math.Min(source.Width, destination.Width);
        var height = System.Math.Min(source.Height, destination.Height);
        for (var y = 0; y < height; y++)
        {
            Array.Copy(source.Pixels, y * source.Width, destination.Pixels, y * destination.Width, width);
        }
    }

    private static void DrawQuad(in DrawQuad q, Texture dest)
    {
        var tint = Texture.Pack(q.Color);
        if (tint >> 24 == 0 || q.Texture is { IsDestroyed: true })
        {
            return;
        }

        // A corner that is not a number (a degenerate transform) has no place to be drawn.
        if (float.IsNaN(q.P0.X + q.P0.Y + q.P1.X + q.P1.Y + q.P2.X + q.P2.Y + q.P3.X + q.P3.Y))
        {
            return;
        }

        Triangle(dest, q.P0, q.P1, q.P2, q.Uv0, q.Uv1, q.Uv2, q.Texture, tint);
        Triangle(dest, q.P0, q.P2, q.P3, q.Uv0, q.Uv2, q.Uv3, q.Texture, tint);
    }

    private static long Snap(float v)
    {
        return (long)System.Math.Clamp(System.Math.Round(v * (double)SubPixel), -CoordinateLimit, CoordinateLimit);
    }

    // Edge a->b in a triangle wound so that its area is positive: pixels exactly on it belong to
    // this triangle only if it is a top edge (horizontal, running right) or a left edge (running up).
    private static long Bias(long ax, long ay, long bx, long by) => (by - ay < 0) || (by == ay && bx > ax) ? 0 : -1;

    private static long Edge(long ax, long ay, long bx, long by, long px, long py) => (bx - ax) * (py - ay) - (by - ay) * (px - ax);

    private static unsafe void Triangle(Texture dest, Vector2 a, Vector2 b, Vector2 c, Vector2 ua, Vector2 ub, Vector2 uc, Texture? tex, uint tint)
    {
        long ax = Snap(a.X), ay = Snap(a.Y), bx = Snap(b.X), by = Snap(b.Y), cx = Snap(c.X), cy = Snap(c.Y);
        var area = Edge(ax, ay, bx, by, cx, cy);
        if (area == 0)
        {
            return;
        }

        if (area < 0)
        {
            (bx, cx) = (cx, bx);
            (by, cy) = (cy, by);
            (ub, uc) = (uc, ub);
            area = -area;
        }

        var width = dest.Width;
        var height = dest.Height;

        // Pixels whose centres (i + 0.5, j + 0.5) can lie inside the triangle, clipped to the target.
        var minX = System.Math.Max(0L, -((HalfPixel - System.Math.Min(ax, System.Math.Min(bx, cx))) >> SubPixelBits));
        var maxX = System.Math.Min(width - 1L, (System.Math.Max(ax, System.Math.Max(bx, cx)) - HalfPixel) >> SubPixelBits);
        var minY = System.Math.Max(0L, -((HalfPixel - System.Math.Min(ay, System.Math.Min(by, cy))) >> SubPixelBits));
        var maxY = System.Math.Min(height - 1L, (System.Math.Max(ay, System.Math.Max(by, cy)) - HalfPixel) >> SubPixelBits);
        if (minX > maxX || minY > maxY)
        {
            return;
        }

        var px = minX * SubPixel + HalfPixel;
        var py = minY * SubPixel + HalfPixel;

        // Edge values at the first pixel centre; w0 weighs corner a, w1 corner b, w2 corner c.
        var e0 = Edge(bx, by, cx, cy, px, py);
        var e1 = Edge(cx, cy, ax, ay, px, py);
        var e2 = Edge(ax, ay, bx, by, px, py);
        var bias0 = Bias(bx, by, cx, cy);
        var bias1 = Bias(cx, cy, ax, ay);
        var bias2 = Bias(ax, ay, bx, by);
        var stepX0 = -(cy - by) * SubPixel;
        var stepX1 = -(ay - cy) * SubPixel;
        var stepX2 = -(by - ay) * SubPixel;
        var stepY0 = (cx - bx) * SubPixel;
        var stepY1 = (ax - cx) * SubPixel;
        var stepY2 = (bx - ax) * SubPixel;

        // Texel coordinates are affine in the pixel position: texel = uv * size - 0.5 puts texel centres on whole numbers.
        var texW = tex?.Width ?? 1;
        var texH = tex?.Height ?? 1;
        var inv = 1.0 / area;
        var su0 = (e0 * (double)ua.X + e1 * (double)ub.X + e2 * (double)uc.X) * inv * texW - 0.5;
        var sv0 = (e0 * (double)ua.Y + e1 * (double)ub.Y + e2 * (double)uc.Y) * inv * texH - 0.5;
        var suX = ((stepX0 * (double)ua.X + stepX1 * (double)ub.X + stepX2 * (double)uc.X) * inv * texW);
        var svX = ((stepX0 * (double)ua.Y + stepX1 * (double)ub.Y + stepX2 * (double)uc.Y) * inv * texH);
        var suY = (stepY0 * (double)ua.X + stepY1 * (double)ub.X + stepY2 * (double)uc.X) * inv * texW;
        var svY = (stepY0 * (double)ua.Y + stepY1 * (double)ub.Y + stepY2 * (double)uc.Y) * inv * texH;

        // Texel positions step in 32.32 fixed point: exact enough over any row, and no float-to-int per pixel.
        var stepU = ToFixed(suX);
        var stepV = ToFixed(svX);

        // When every corner's texel footprint lies inside the texture, no sample needs clamping.
        var inside = tex is not null && Within(ua.X, ub.X, uc.X, texW) && Within(ua.Y, ub.Y, uc.Y, texH);
        var white = tint == 0xFFFF_FFFFu;
        e0 += bias0;
        e1 += bias1;
        e2 += bias2;
        var span = maxX - minX;
        fixed (uint* pixels = dest.Pixels)
        fixed (uint* texels = tex is null ? null : tex.Pixels)
        {
            for (var j = minY; j <= maxY; j++)
            {
                // The pixels of this row inside all three edges, as offsets from minX.
                long lo = 0, hi = span;
                Clip(e0, stepX0, ref lo, ref hi);
                Clip(e1, stepX1, ref lo, ref hi);
                Clip(e2, stepX2, ref lo, ref hi);
                if (lo <= hi)
                {
                    var rowOffset = j - minY;
                    var row = pixels + (height - 1 - j) * width + minX + lo;
                    var count = (int)(hi - lo + 1);
                    if (texels is null)
                    {
                        SpanSolid(row, count, tint);
                    }
                    else
                    {
                        var su = ToFixed(su0 + rowOffset * suY + lo * suX);
                        var sv = ToFixed(sv0 + rowOffset * svY + lo * svX);
                        if (inside)
                        {
                            SpanInside(row, count, texels, texW, su, sv, stepU, stepV, tint, white);
                        }
                        else
                        {
                            SpanClamped(row, count, texels, texW, texH, su, sv, stepU, stepV, tint, white);
                        }
                    }
                }

                e0 += stepY0;
                e1 += stepY1;
                e2 += stepY2;
            }
        }
    }

    /// <summary>Narrows [lo, hi] to the offsets d where the edge value w + step * d stays non-negative.</summary>
    private static void Clip(long w, long step, ref long lo, ref long hi)
    {
        if (step > 0)
        {
            if (w < 0)
            {
                lo = System.Math.Max(lo, (-w + step - 1) / step);
            }
        }
        else if (step < 0)
        {
            hi = w < 0 ? -1 : System.Math.Min(hi, w / -step);
        }
        else if (w < 0)
        {
            hi = -1;
        }
    }

    private static unsafe void SpanSolid(uint* row, int count, uint color)
    {
        if (color >> 24 == 255)
        {
            new Span<uint>(row, count).Fill(color);
            return;
        }

        for (var i = 0; i < count; i++)
        {
            row[i] = Blend(color, row[i]);
        }
    }

    private static unsafe void SpanInside(uint* row, int count, uint* texels, int texW, long su, long sv, long stepU, long stepV, uint tint, bool white)
    {
        for (var i = 0; i < count; i++, su += stepU, sv += stepV)
        {
            var src = SampleInside(texels, texW, su, sv);
            if (src >> 24 != 0)
            {
                row[i] = Blend(white ? src : Modulate(src, tint), row[i]);
            }
        }
    }

    private static unsafe void SpanClamped(uint* row, int count, uint* texels, int texW, int texH, long su, long sv, long stepU, long stepV, uint tint, bool white)
    {
        for (var i = 0; i < count; i++, su += stepU, sv += stepV)
        {
            var src = SampleClamped(texels, texW, texH, su, sv);
            if (src >> 24 != 0)
            {
                row[i] = Blend(white ? src : Modulate(src, tint), row[i]);
            }
        }
    }

    private static long ToFixed(double v) => (long)System.Math.Round(v * 4294967296.0);

    /// <summary>True when texel positions uv * size - 0.5 of all three corners keep both bilinear neighbours in the texture.</summary>
    private static bool Within(float a, float b, float c, int size)
    {
        var min = MathF.Min(a, MathF.Min(b, c)) * size - 0.5f;
        var max = MathF.Max(a, MathF.Max(b, c)) * size - 0.5f;
        return min >= 0.01f && max <= size - 1.01f;
    }

    /// <summary>Bilinear sample with 8-bit weights, no clamping needed; row 0 of the texture is its bottom row.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe uint SampleInside(uint* texels, int w, long su, long sv)
    {
        var x0 = (int)(su >> 32);
        var y0 = (int)(sv >> 32);
        var wx = (int)(su >> 24) & 255;
        var wy = (int)(sv >> 24) & 255;
        var p = texels + y0 * w + x0;
        var c00 = p[0];
        if ((wx | wy) == 0)
        {
            return c00;
        }

        var c10 = p[1];
        var c01 = p[w];
        var c11 = p[w + 1];
        // Flat areas (one colour, or nothing but transparency) need no filtering.
        if ((c00 == c10 && c00 == c01 && c00 == c11) || ((c00 | c10 | c01 | c11) & 0xFF00_0000u) == 0)
        {
            return c00;
        }

        return Bilinear(c00, c10, c01, c11, wx, wy);
    }

    /// <summary>Bilinear sample with 8-bit weights, neighbours clamped to the texture's edges.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe uint SampleClamped(uint* texels, int w, int h, long su, long sv)
    {
        var x0 = (int)(su >> 32);
        var y0 = (int)(sv >> 32);
        var wx = (int)(su >> 24) & 255;
        var wy = (int)(sv >> 24) & 255;
        var x1 = System.Math.Clamp(x0 + 1, 0, w - 1);
        var y1 = System.Math.Clamp(y0 + 1, 0, h - 1);
        x0 = System.Math.Clamp(x0, 0, w - 1);
        y0 = System.Math.Clamp(y0, 0, h - 1);
        var row0 = texels + y0 * w;
        var row1 = texels + y1 * w;
        var c00 = row0[x0];
        if ((wx | wy) == 0)
        {
            return c00;
        }

        var c10 = row0[x1];
        var c01 = row1[x0];
        var c11 = row1[x1];
        // Flat areas (one colour, or nothing but transparency) need no filtering.
        if ((c00 == c10 && c00 == c01 && c00 == c11) || ((c00 | c10 | c01 | c11) & 0xFF00_0000u) == 0)
        {
            return c00;
        }

        return Bilinear(c00, c10, c01, c11, wx, wy);
    }

    /// <summary>
    /// Filters four texels (x0/x1 by y0/y1) with 8-bit weights: first between the rows, then across,
    /// each step rounded to 8 bits. The vector path and the scalar path give the same bits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Bilinear(uint c00, uint c10, uint c01, uint c11, int wx, int wy)
    {
        if (!Vector128.IsHardwareAccelerated)
        {
            return Lerp(Lerp(c00, c01, wy), Lerp(c10, c11, wy), wx);
        }

        // Lanes: the left column's four channels, then the right column's, as 16-bit values.
        var low = Vector128.WidenLower(Vector128.CreateScalarUnsafe(((ulong)c10 << 32) | c00).AsByte());
        var high = Vector128.WidenLower(Vector128.CreateScalarUnsafe(((ulong)c11 << 32) | c01).AsByte());
        var down = Vector128.Create((ushort)wy);
        var up = Vector128.Create((ushort)(256 - wy));
        var rounding = Vector128.Create((ushort)128);
        var columns = ((low * up) + (high * down) + rounding) >>> 8;
        var across = Vector128.Create((ulong)(256 - wx) * 0x0001_0001_0001_0001ul, (ulong)wx * 0x0001_0001_0001_0001ul).AsUInt16();
        var weighted = (columns * across).AsUInt64();
        var sum = (weighted + Vector128.Shuffle(weighted, Vector128.Create(1ul, 0ul))).AsUInt16();
        var result = (sum + rounding) >>> 8;
        return Vector128.Narrow(result, result).AsUInt32().ToScalar();
    }

    /// <summary>Per-channel a + (b - a) * w / 256, two channels per multiply.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Lerp(uint a, uint b, int w)
    {
        var wb = (uint)w;
        var wa = 256u - wb;
        var rb = ((((a & 0x00FF_00FFu) * wa) + ((b & 0x00FF_00FFu) * wb) + 0x0080_0080u) >> 8) & 0x00FF_00FFu;
        var ga = ((((a >> 8) & 0x00FF_00FFu) * wa) + (((b >> 8) & 0x00FF_00FFu) * wb) + 0x0080_0080u) & 0xFF00_FF00u;
        return rb | ga;
    }

    /// <summary>x / 255 rounded to nearest, exact for 0..65025.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Div255(uint x)
    {
        x += 128;
        return (x + (x >> 8)) >> 8;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Modulate(uint c, uint t)
    {
        var r = Div255((c & 0xFF) * (t & 0xFF));
        var g = Div255(((c >> 8) & 0xFF) * ((t >> 8) & 0xFF));
        var b = Div255(((c >> 16) & 0xFF) * ((t >> 16) & 0xFF));
        var a = Div255((c >> 24) * (t >> 24));
        return r | (g << 8) | (b << 16) | (a << 24);
    }

    /// <summary>colour = src * a + dst * (1 - a); alpha = a + dst.a * (1 - a).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Blend(uint src, uint dst)
    {
        var sa = src >> 24;
        if (sa == 255)
        {
            return src;
        }

        var da = 255 - sa;
        var r = Div255((src & 0xFF) * sa + (dst & 0xFF) * da);
        var g = Div255(((src >> 8) & 0xFF) * sa + ((dst >> 8) & 0xFF) * da);
        var b = Div255(((src >> 16) & 0xFF) * sa + ((dst >> 16) & 0xFF) * da);
        var a = sa + Div255((dst >> 24) * da);
        return r | (g << 8) | (b << 16) | (a << 24);
    }
}
