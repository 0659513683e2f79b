using System.Numerics;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Tests.Physics;

/// <summary>Sprites drawn pixel by pixel: circles, boxes and thick lines make a head, a body and four limbs.</summary>
internal static class TestArt
{
    public const uint Opaque = 0xFFFFFFFFu;

    public static void FillCircle(Texture t, float cx, float cy, float r)
    {
        for (var y = (int)MathF.Floor(cy - r); y <= (int)MathF.Ceiling(cy + r); y++)
        {
            for (var x = (int)MathF.Floor(cx - r); x <= (int)MathF.Ceiling(cx + r); x++)
            {
                if (x >= 0 && y >= 0 && x < t.Width && y < t.Height && (x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy) <= r * r)
                {
                    t.SetPixel(x, y, Opaque);
                }
            }
        }
    }

    public static void FillRect(Texture t, int x0, int y0, int x1, int y1)
    {
        for (var y = System.Math.Max(0, y0); y < System.Math.Min(t.Height, y1); y++)
        {
            for (var x = System.Math.Max(0, x0); x < System.Math.Min(t.Width, x1); x++)
            {
                t.SetPixel(x, y, Opaque);
            }
        }
    }

    /// <summary>A segment from a to b, <paramref name="r"/> pixels either side.</summary>
    public static void FillLine(Texture t, Vector2 a, Vector2 b, float r)
    {
        var min = Vector2.Min(a, b) - new Vector2(r + 1);
        var max = Vector2.Max(a, b) + new Vector2(r + 1);
        var ab = b - a;
        var lengthSquared = MathF.Max(ab.LengthSquared(), 1e-6f);
        for (var y = System.Math.Max(0, (int)min.Y); y < System.Math.Min(t.Height, (int)max.Y + 1); y++)
        {
            for (var x = System.Math.Max(0, (int)min.X); x < System.Math.Min(t.Width, (int)max.X + 1); x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var s = System.Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
                if (Vector2.DistanceSquared(p, a + ab * s) <= r * r)
                {
                    t.SetPixel(x, y, Opaque);
                }
            }
        }
    }

    /// <summary>
    /// A figure filling a w by h texture: head on top, a body, arms raised to the top corners and
    /// legs spread to the bottom corners, with flat feet and palms: a broad top and base to stack on.
    /// </summary>
    public static Texture Figure(int w, int h)
    {
        var t = new Texture(w, h, "figure");
        var limb = MathF.Max(2f, w * 0.07f);
        var headR = MathF.Min(w * 0.2f, h * 0.11f);
        var headY = h - headR - limb * 1.5f;
        FillCircle(t, w * 0.5f, headY, headR);
        var bodyTop = headY - headR * 0.8f;
        var bodyBottom = h * 0.4f;
        FillRect(t, (int)(w * 0.35f), (int)bodyBottom, (int)(w * 0.65f), (int)bodyTop);
        var shoulder = bodyTop - limb;
        FillLine(t, new Vector2(w * 0.38f, shoulder), new Vector2(limb, h - limb), limb);
        FillLine(t, new Vector2(w * 0.62f, shoulder), new Vector2(w - limb, h - limb), limb);
        FillLine(t, new Vector2(w * 0.42f, bodyBottom + limb), new Vector2(limb, limb), limb);
        FillLine(t, new Vector2(w * 0.58f, bodyBottom + limb), new Vector2(w - limb, limb), limb);

        // Flat feet and palms, so that a figure can stand on the hands of the one below.
        var pad = (int)MathF.Ceiling(limb * 1.5f);
        FillRect(t, 0, 0, (int)(w * 0.3f), pad);
        FillRect(t, (int)(w * 0.7f), 0, w, pad);
        FillRect(t, 0, h - pad, (int)(w * 0.3f), h);
        FillRect(t, (int)(w * 0.7f), h - pad, w, h);
        t.Apply();
        return t;
    }

    public static Sprite SpriteOf(Texture t, float pixelsPerUnit) =>
        new(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
}
