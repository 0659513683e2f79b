using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.UI;
using static PoseStack.Game.Content.Art.Pen;
using P = PoseStack.Game.Content.Art.ArtPalette;

namespace PoseStack.Game.Content.Art;

/// <summary>
/// The round's interface pieces, painted at the size they cover on the screen (see
/// <see cref="Image.Painting"/>): the drop button, the plates behind the counter and the results,
/// and the ribbons. Lengths are in canvas units times the scale, so outlines and corners keep
/// their width whatever the window's size and the piece's shape.
/// </summary>
internal static class HudPainter
{
    /// <summary>How far a ribbon's tails reach out beyond its band, each side, in canvas units.</summary>
    public const float RibbonTailOut = 64f;

    /// <summary>How far a ribbon's tails hang below its band, in canvas units.</summary>
    public const float RibbonTailDrop = 26f;

    /// <summary>From the band's edges to the middle of its stitching, in canvas units; text keeps clear of it.</summary>
    public const float RibbonStitchInset = 10f;

    /// <summary>Space kept clear between a ribbon's stitching and its text, in canvas units.</summary>
    public const float RibbonTextClearance = 12f;

    private const float Margin = 2f;

    /// <summary>The coral ribbon of the start prompt and the win.</summary>
    public static readonly ImagePainting CoralRibbon = (p, s) => PaintRibbon(p, s, P.Coral, P.Red);

    /// <summary>The slate ribbon of a lost round.</summary>
    public static readonly ImagePainting SlateRibbon = (p, s) => PaintRibbon(p, s, Color.FromRgb(0x7C8DB5), Color.FromRgb(0x55648C));

    /// <summary>
    /// A pill, round at both ends whatever its length: orange with a darker lip below and a glint
    /// above, in the shared outline colour. Painted in its colours, so the button's own tint stays
    /// white and a press darkens it evenly.
    /// </summary>
    public static void PaintDropButton(Painter p, float s)
    {
        var line = Bold * s;
        var size = new Vector2(p.Width, p.Height) - new Vector2(2f * (Margin + line));
        var radius = size.Y * 0.5f;
        if (size.X < size.Y || size.Y < 4f * s)
        {
            return;
        }

        var pill = Shape.RoundedRect(p.Centre, size, radius);
        p.FillOutlined(pill, Paint.Linear(V(0, p.Height), P.Lighter(P.Orange, 0.15f), V(0, 0), P.Darker(P.Orange, 0.05f)), P.Outline, line);
        var lip = 7f * s;
        p.Fill(pill.Minus(pill.Offset(V(0, lip))), P.Darker(P.Orange, 0.2f));
        // A glint at the upper left, clear of the label across the middle.
        var glintY = p.Centre.Y + size.Y * 0.36f;
        var glintLeft = p.Centre.X - size.X * 0.5f + radius * 0.75f;
        var shine = Shape.Capsule(V(glintLeft, glintY), V(glintLeft + size.X * 0.22f, glintY), 3.5f * s);
        p.Fill(shine.Within(pill), P.Lighter(P.Orange, 0.5f));
    }

    /// <summary>An opaque cream plate with an even outline all round and a stitched line inside it.</summary>
    public static void PaintPlate(Painter p, float s)
    {
        var line = 5f * s;
        var size = new Vector2(p.Width, p.Height) - new Vector2(2f * (Margin + line));
        var radius = MathF.Min(30f * s, size.Y * 0.5f);
        if (size.X < 2f * radius + 20f * s || size.Y < 20f * s)
        {
            return;
        }

        var plate = Shape.RoundedRect(p.Centre, size, radius);
        p.FillOutlined(plate, P.Cream, P.Outline, line);
        var inset = 9f * s;
        var inner = Shape.RoundedRect(p.Centre, size - new Vector2(2f * inset), MathF.Max(radius - inset, 1f));
        p.Stroke(inner, 2.5f * s, P.Darker(P.Cream, 0.1f));
    }

    /// <summary>
    /// A ribbon: a band across the top of the rectangle, its tails hanging out at both ends and
    /// <see cref="RibbonTailDrop"/> below it, stitching along both edges of the band.
    /// </summary>
    private static void PaintRibbon(Painter p, float s, Color light, Color dark)
    {
        const float overlapUnits = 40f;
        var line = Bold * s;
        var edge = Margin + line;
        var tailOut = RibbonTailOut * s;
        var drop = RibbonTailDrop * s;
        var bandBottom = drop;
        var bandTop = p.Height - edge;
        var bandLeft = tailOut;
        var bandRight = p.Width - tailOut;
        var bandHeight = bandTop - bandBottom;

        // Too small to hold its own corners (a ribbon not yet fitted to its text): nothing to show.
        if (bandRight - bandLeft < 2f * overlapUnits * s || bandHeight < 24f * s)
        {
            return;
        }

        var tailTop = bandBottom + MathF.Min(36f * s, bandHeight * 0.5f);
        var tailBottom = edge;
        var overlap = overlapUnits * s;
        var notch = 28f * s;
        var tail = P.Darker(dark, 0.2f);
        foreach (var side in new[] { -1f, 1f })
        {
            var sd = side;
            float X(float x) => sd < 0 ? x : p.Width - x;
            var outer = edge;
            var inner = bandLeft + overlap;
            Ink(p, Shape.Polygon(V(X(outer), tailBottom), V(X(inner), tailBottom), V(X(inner), tailTop), V(X(outer), tailTop), V(X(outer + notch), (tailTop + tailBottom) * 0.5f)), tail, line);
            Ink(p, Shape.Polygon(V(X(bandLeft), bandBottom), V(X(inner), bandBottom), V(X(inner), tailBottom)), P.Darker(dark, 0.4f), line * 0.75f);
        }

        var bandCentre = V(p.Width * 0.5f, (bandTop + bandBottom) * 0.5f);
        var band = Shape.RoundedRect(bandCentre, V(bandRight - bandLeft, bandHeight), 12f * s);
        Ink(p, band, Paint.Linear(V(0, bandTop), light, V(0, bandBottom), dark), line);
        var shine = Shape.Box(0, bandTop - 6f * s, p.Width, bandTop).Within(band.Grow(-2f * s));
        p.Fill(shine, P.Lighter(light, 0.35f));

        var stitch = P.Lighter(dark, 0.45f);
        var dash = 10f * s;
        var gap = 12f * s;
        var first = bandLeft + 20f * s;
        var last = bandRight - 20f * s - dash;
        var count = (int)MathF.Floor((last - first) / (dash + gap)) + 1;
        var spare = (last - first) - (count - 1) * (dash + gap);
        for (var i = 0; i < count; i++)
        {
            var x = first + spare * 0.5f + i * (dash + gap);
            foreach (var y in new[] { bandBottom + RibbonStitchInset * s, bandTop - RibbonStitchInset * s })
            {
                p.Fill(Shape.Capsule(V(x, y), V(x + dash, y), 2.5f * s), stitch);
            }
        }
    }
}
