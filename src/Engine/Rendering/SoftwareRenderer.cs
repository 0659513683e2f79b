using System.Numerics;
using System.Runtime.CompilerServices;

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

    /// <summary>Nothing to allocate: a render texture's own CPU pixels are this backend's storage.</summary>
    public void Prepare(RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(target);
    }

    private static void DrawQuad(in DrawQuad q, Texture dest)
    {
        var tint = Texture.Pack(q.Color);
        if (tint >> 24 == 0 || q.Texture is { IsDestroyed: true })
        {
            return;
        }

        Triangle(dest, q.P0, q.P1, q.P2, q.Uv0, q.Uv1, q.Uv2, q.Texture, tint);
        Triangle(dest, q.P0, q.P2, q.P3, q.Uv0, q.Uv2, q.Uv3, q.Texture, tint);
    }

    private static long Snap(float v)
    {
        var s = System.Math.Round(v * (double)SubPixel);
        return double.IsNaN(s) ? 0 : (long)System.Math.Clamp(s, -CoordinateLimit, CoordinateLimit);
    }

    // Edge a->b in a triangle wound so that its area is positive: pixels exactly on it belong to
    // this triangle only if it is a top edge (horizontal, running right) or a left edge (running up).
    private static long Bias(long ax, long ay, long bx, long by) => (by - ay < 0) || (by == ay && bx > ax) ? 0 : -1;

    private static long Edge(long ax, long ay, long bx, long by, long px, long py) => (bx - ax) * (py - ay) - (by - ay) * (px - ax);

    private static void Triangle(Texture dest, Vector2 a, Vector2 b, Vector2 c, Vector2 ua, Vector2 ub, Vector2 uc, Texture? tex, uint tint)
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
        var suX = (float)((stepX0 * (double)ua.X + stepX1 * (double)ub.X + stepX2 * (double)uc.X) * inv * texW);
        var svX = (float)((stepX0 * (double)ua.Y + stepX1 * (double)ub.Y + stepX2 * (double)uc.Y) * inv * texH);
        var suY = (stepY0 * (double)ua.X + stepY1 * (double)ub.X + stepY2 * (double)uc.X) * inv * texW;
        var svY = (stepY0 * (double)ua.Y + stepY1 * (double)ub.Y + stepY2 * (double)uc.Y) * inv * texH;

        var pixels = dest.Pixels.AsSpan();
        var texels = tex is null ? default : tex.Pixels.AsSpan();
        var white = tint == 0xFFFF_FFFFu;
        e0 += bias0;
        e1 += bias1;
        e2 += bias2;
        for (var j = minY; j <= maxY; j++)
        {
            var w0 = e0;
            var w1 = e1;
            var w2 = e2;
            var rowOffset = (j - minY);
            var su = (float)(su0 + rowOffset * suY);
            var sv = (float)(sv0 + rowOffset * svY);
            var row = pixels.Slice((int)(height - 1 - j) * width, width);
            var entered = false;
            for (var i = (int)minX; i <= maxX; i++)
            {
                if ((w0 | w1 | w2) >= 0)
                {
                    entered = true;
                    uint src;
                    if (tex is null)
                    {
                        src = tint;
                    }
                    else
                    {
                        src = Sample(texels, texW, texH, su, sv);
                        if (src >> 24 == 0)
                        {
                            goto Next;
                        }

                        if (!white)
                        {
                            src = Modulate(src, tint);
                        }
                    }

                    ref var d = ref row[i];
                    d = Blend(src, d);
                }
                else if (entered)
                {
                    // The triangle is convex: once a row has left it, the rest of the row is outside.
                    break;
                }

            Next:
                w0 += stepX0;
                w1 += stepX1;
                w2 += stepX2;
                su += suX;
                sv += svX;
            }

            e0 += stepY0;
            e1 += stepY1;
            e2 += stepY2;
        }
    }

    /// <summary>Bilinear sample with 8-bit weights, edges clamped; row 0 of the texture is its bottom row.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Sample(ReadOnlySpan<uint> texels, int w, int h, float su, float sv)
    {
        var fx = (int)MathF.Floor(su * 256f);
        var fy = (int)MathF.Floor(sv * 256f);
        var x0 = fx >> 8;
        var y0 = fy >> 8;
        var wx = fx & 255;
        var wy = fy & 255;
        var x1 = System.Math.Clamp(x0 + 1, 0, w - 1);
        var y1 = System.Math.Clamp(y0 + 1, 0, h - 1);
        x0 = System.Math.Clamp(x0, 0, w - 1);
        y0 = System.Math.Clamp(y0, 0, h - 1);
        var row0 = y0 * w;
        var c00 = texels[row0 + x0];
        if ((wx | wy) == 0)
        {
            return c00;
        }

        var row1 = y1 * w;
        var c10 = texels[row0 + x1];
        var c01 = texels[row1 + x0];
        var c11 = texels[row1 + x1];
        if (((c00 | c10 | c01 | c11) & 0xFF00_0000u) == 0)
        {
            return 0;
        }

        return Lerp(Lerp(c00, c10, wx), Lerp(c01, c11, wx), wy);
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
