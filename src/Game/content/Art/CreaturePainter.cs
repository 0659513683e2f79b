/*
 * Paints the gorilla into one sprite by stacking flat shapes from back to front. DrawGorilla is
 * the whole path: raised arm, legs and feet, body, resting arm, ears, head, then the features of
 * the face, so the order of the statements is the depth order. Y grows upward and the figure is
 * centred on x = 130, half of Width. GameArt hands the method to the world atlas together with
 * Width, Height and a pivot built from FeetY, so the coordinates and these constants have to
 * change together.
 */
using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using static PoseStack.Game.Content.Art.Pen;
using P = PoseStack.Game.Content.Art.ArtPalette;

namespace PoseStack.Game.Content.Art;

/// <summary>The alternative figure: a friendly gorilla waving one hand, 260 × 300 pixels, pivot between its feet.</summary>
internal static class CreaturePainter
{
    public const int Width = 260;
    public const int Height = 300;
    /// <summary>
    /// GameArt divides this by Height for the pivot; the foot ellipses reach down to 21 - 14 = 7,
    /// so the pivot lies 3 pixels below them.
    /// </summary>
    public const int FeetY = 4;

    private static readonly Color Fur = Color.FromRgb(0x5E5672);
    private static readonly Color FurLight = Color.FromRgb(0x8D84A3);
    private static readonly Color Face = Color.FromRgb(0xE0BFA3);

    public static void DrawGorilla(Painter p)
    {
        // The waving arm goes behind the body, the resting one in front of the legs.
        var wave = Shape.Union(Shape.Capsule(V(196, 176), V(226, 236), 44, 38), Shape.Circle(V(230, 250), 22));
        Ink(p, wave, Fur, Bold);
        Shade(p, wave, Fur, 6);
        var palm = Shape.Ellipse(V(231, 252), V(14, 15));
        Ink(p, palm, Face, 3f);
        foreach (var (x, y) in new[] { (216f, 266f), (228f, 272f), (241f, 269f) })
        {
            Ink(p, Shape.Circle(V(x, y), 7), Face, 3f);
        }

        foreach (var x in new[] { 92f, 168f })
        {
            var leg = Shape.Ellipse(V(x, 46), V(36, 40));
            Ink(p, leg, Fur, Bold);
            Shade(p, leg, Fur, 6);
            var foot = Shape.Ellipse(V(x + (x < 130 ? -8 : 8), 21), V(38, 14));
            Ink(p, foot, Face, Bold);
            for (var k = -1; k <= 1; k++)
            {
                // Toe lines sit 14 apart around the shifted foot centre, at x = 70, 84 and 98 on
                // the left, so the shift of 8 must match the foot's.
                Seam(p, Shape.Capsule(V(x + (x < 130 ? -8 : 8) + k * 14, 13), V(x + (x < 130 ? -8 : 8) + k * 14, 19), 2.5f));
            }
        }

        var body = Shape.Ellipse(V(130, 124), V(88, 84));
        Ink(p, body, Fur, Bold);
        Shade(p, body, Fur, 10);
        var chest = Shape.Ellipse(V(130, 118), V(54, 56));
        Ink(p, chest, FurLight, 3f);
        Seam(p, Shape.Quadratic(V(96, 140), V(112, 124), V(128, 138), 3f));
        Seam(p, Shape.Quadratic(V(132, 138), V(148, 124), V(164, 140), 3f));
        Seam(p, Shape.Quadratic(V(104, 96), V(118, 90), V(126, 98), 2.5f));
        Seam(p, Shape.Quadratic(V(134, 98), V(142, 90), V(156, 96), 2.5f));

        var rest = Shape.Capsule(V(58, 178), V(34, 70), 46, 40);
        Ink(p, rest, Fur, Bold);
        Shade(p, rest, Fur, 6);
        var fist = Shape.Ellipse(V(34, 52), V(26, 22));
        Ink(p, fist, Fur, Bold);
        foreach (var x in new[] { 20f, 34f, 48f })
        {
            Ink(p, Shape.Circle(V(x, 40), 7), Face, 3f);
        }

        // Drawn before the head, whose main ellipse spans x = 72 to 188 and so hides the inner
        // half of each ear.
        foreach (var x in new[] { 72f, 188f })
        {
            Ink(p, Shape.Circle(V(x, 226), 14), Fur, Bold);
            p.Fill(Shape.Circle(V(x, 226), 7), Face);
        }

        var head = Shape.Union(Shape.Ellipse(V(130, 226), V(58, 54)), Shape.Ellipse(V(130, 262), V(32, 26)));
        Ink(p, head, Fur, Bold);
        Shade(p, head, Fur, 8);
        var mask = Shape.Union(Shape.Ellipse(V(111, 230), V(25, 21)), Shape.Ellipse(V(149, 230), V(25, 21)), Shape.Ellipse(V(130, 205), V(40, 29)));
        Ink(p, mask, Face, 3f);
        // Clipping to the mask grown by 2 lets the brow band cover the mask's rim without running
        // on across the fur.
        p.Fill(Shape.Capsule(V(92, 247), V(168, 247), 10).Within(mask.Grow(2)), P.Darker(Face, 0.12f));
        foreach (var x in new[] { 113f, 147f })
        {
            p.Fill(Shape.Ellipse(V(x, 232), V(7, 8.5f)), P.Ink);
            p.Fill(Shape.Circle(V(x + 2.2f, 235), 2.8f), P.Highlight);
            p.Fill(Shape.Circle(V(x - 2f, 229), 1.2f), P.Highlight);
            p.Fill(Shape.Ellipse(V(x + (x < 130 ? -12 : 12), 208), V(9, 5)), P.Blush);
        }

        p.Fill(Shape.Ellipse(V(123, 215), V(4, 3), 20), P.Darker(Face, 0.45f));
        p.Fill(Shape.Ellipse(V(137, 215), V(4, 3), -20), P.Darker(Face, 0.45f));
        // The box keeps what lies below y = 200, turning the ellipse into a half-open mouth from
        // 188 to 200; the tongue, which starts at 185, is clipped to it in turn.
        var mouth = Shape.Ellipse(V(130, 200), V(18, 12)).Within(Shape.Box(0, 0, Width, 200));
        Ink(p, mouth, P.Mouth, 3f);
        p.Fill(Shape.Ellipse(V(130, 190), V(10, 5)).Within(mouth), P.Tongue);
        p.Fill(Shape.Quadratic(V(112, 268), V(124, 276), V(138, 274), 4f, 1.5f), FurLight);
    }
}
