/*
 * Paints the torso sprite of a posable look, choosing the drawing by its outfit and taking skin,
 * top, accent and bottom colours from the CharacterLook. Draw inks the neck first and then works
 * from back to front, so the order of calls decides what covers what. Many outfits share one torso
 * silhouette, which Trousers recolours below the waist, while the dress, kimono, overalls and
 * sailor build shapes of their own. Within clips patterns to the garment so that they end at its
 * edge. Coordinates are sprite pixels with y up, and mirrored details reflect about x = 40, so 25
 * pairs with 55.
 */
using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using static PoseStack.Game.Content.Art.Pen;
using P = PoseStack.Game.Content.Art.ArtPalette;

namespace PoseStack.Game.Content.Art;

/// <summary>
/// Torsos: 80 × 105 pixels, pivot at the hip centre 10 pixels above the bottom, the neck at
/// (40, 100) and the shoulder joints at (7, 86) and (73, 86), matching <see cref="CharacterRig"/>.
/// The trousers' top reaches below the hip so the thighs' round tops hide under it.
/// </summary>
internal static class BodyPainter
{
    /// <summary>
    /// Must stay equal to CharacterRig.BodyWidth times PixelsPerUnit (0.80 × 100), or the joints
    /// drawn here drift from the rig's.
    /// </summary>
    public const int Width = 80;
    public const int Height = 105;
    /// <summary>
    /// BodyBelowHip in pixels (0.10 × 100); the shoulder height follows from it as 10 + 76 = 86.
    /// </summary>
    public const int HipY = 10;

    /// <summary>Where the trousers start, in body pixels.</summary>
    private const float Waist = 30f;

    /// <summary>
    /// Needs a look whose IsBodyOnly is false; the two costumes fall through to the exception at
    /// the end.
    /// </summary>
    public static void Draw(Painter p, CharacterLook look)
    {
        // The neck goes first so the garment covers its lower end. It is 18 wide, so its round cap
        // adds 9 above y 91 and ends at 100, the rig's neck joint.
        Ink(p, Shape.Capsule(V(40, 82), V(40, 91), 18), look.Skin);
        // A 64-wide chest (y 20 to 90) joined to 68-wide hips (y 4 to 34). As one union it is
        // inked with a single outline, without a line where the two overlap.
        var torso = Shape.Union(Shape.RoundedRect(V(40, 55), V(64, 70), 16), Shape.RoundedRect(V(40, 19), V(68, 30), 12));
        var top = look.Top;
        var accent = look.Accent;
        switch (look.Outfit)
        {
            case Outfit.TShirt:
                Ink(p, torso, top);
                // Trousers repaints the lower part of the inked torso, so it comes before Shade,
                // whose band it would otherwise cover.
                Trousers(p, torso, look.Bottom);
                Shade(p, torso, top);
                Collar(p, look.Skin);
                Ink(p, Shape.Star(V(40, 58), 15, 7, 5).Grow(1), accent, 2.5f);
                break;
            case Outfit.Hoodie:
                Ink(p, torso, top);
                Trousers(p, torso, look.Bottom);
                Shade(p, torso, top);
                Ink(p, Shape.Ellipse(V(40, 89), V(24, 8)), P.Darker(top, 0.15f));
                // The skin oval lies on top of the hood oval, leaving the hood visible as a rim
                // around the neck.
                Ink(p, Shape.Ellipse(V(40, 92), V(10, 5)), look.Skin, 2.5f);
                foreach (var x in new[] { 34f, 46f })
                {
                    // The cords splay by one pixel: the one at x 34 ends at 33 and the one at 46
                    // ends at 47, where the tips are drawn.
                    p.Fill(Shape.Capsule(V(x, 86), V(x + (x < 40 ? -1 : 1), 68), 3.2f), accent);
                    Ink(p, Shape.Circle(V(x + (x < 40 ? -1 : 1), 67), 2.6f), accent, 1.5f);
                }

                var pocket = Shape.RoundedRect(V(40, 44), V(42, 18), 7);
                Ink(p, pocket, P.Darker(top, 0.08f), 2.5f);
                Seam(p, Shape.Quadratic(V(24, 51), V(40, 47), V(56, 51), 2f));
                break;
            case Outfit.Dress:
                {
                    // The dress replaces the shared torso and has no trousers, so look.Bottom is
                    // not read here.
                    var bodice = Shape.RoundedRect(V(40, 64), V(58, 54), 14);
                    var skirt = Shape.Polygon(V(18, 46), V(62, 46), V(71, 9), V(9, 9)).Grow(3);
                    var dress = Shape.Union(bodice, skirt);
                    Ink(p, dress, top);
                    Shade(p, dress, top);
                    p.Fill(Shape.Box(0, 5, Width, 15).Within(skirt), P.Lighter(top, 0.35f));
                    // The dots at x 12 and 68 straddle the skirt's slanted edge at y 34, so Within
                    // trims their outer part.
                    foreach (var (x, y) in new[] { (20f, 22f), (40f, 28f), (60f, 22f), (30f, 38f), (50f, 38f), (12f, 34f), (68f, 34f) })
                    {
                        p.Fill(Shape.Circle(V(x, y), 3f).Within(skirt), accent);
                    }

                    // The belt spans y 41.5 to 48.5 and so hides the join where the skirt's top
                    // meets the bodice.
                    Ink(p, Shape.RoundedRect(V(40, 45), V(54, 7), 3), P.Red, 2.5f);
                    Ink(p, Shape.Polygon(V(40, 45), V(31, 51), V(31, 39)), P.Red, 2f);
                    Ink(p, Shape.Polygon(V(40, 45), V(49, 51), V(49, 39)), P.Red, 2f);
                    Collar(p, look.Skin);
                    Ink(p, Shape.Ellipse(V(32, 87), V(9, 5), -15), accent, 2.5f);
                    Ink(p, Shape.Ellipse(V(48, 87), V(9, 5), 15), accent, 2.5f);
                    break;
                }

            case Outfit.Suit:
                Ink(p, torso, top);
                // The trousers are derived from the jacket colour, so changing the Suit look's
                // Bottom has no effect on this sprite.
                Trousers(p, torso, P.Darker(top, 0.12f));
                Shade(p, torso, top);
                Ink(p, Shape.Polygon(V(26, 91), V(54, 91), V(40, 52)), P.White, 2.5f);
                p.Fill(Shape.Polygon(V(25, 90), V(33, 91), V(40, 53), V(29, 66)), P.Lighter(top, 0.15f));
                p.Fill(Shape.Polygon(V(55, 90), V(47, 91), V(40, 53), V(51, 66)), P.Lighter(top, 0.15f));
                Ink(p, Shape.Polygon(V(37, 84), V(43, 84), V(45, 64), V(40, 57), V(35, 64)), accent, 2f);
                Ink(p, Shape.Polygon(V(36, 91), V(44, 91), V(42, 85), V(38, 85)), accent, 2f);
                Ink(p, Shape.Circle(V(40, 46), 2.6f), P.Ink, 1f);
                Ink(p, Shape.Circle(V(40, 37), 2.6f), P.Ink, 1f);
                p.Fill(Shape.Polygon(V(56, 72), V(66, 72), V(64, 77), V(61, 74), V(58, 77)), P.White);
                break;
            case Outfit.Jersey:
                Ink(p, torso, top);
                // The side panels start at the waist; the leg stripes further down have to wait
                // until Trousers has filled that area, or they would be painted over.
                p.Fill(Shape.Box(0, Waist, 14, Height).Within(torso), accent);
                p.Fill(Shape.Box(66, Waist, Width, Height).Within(torso), accent);
                Trousers(p, torso, look.Bottom);
                p.Fill(Shape.Box(8, 0, 12, Waist).Within(torso), P.White);
                p.Fill(Shape.Box(68, 0, 72, Waist).Within(torso), P.White);
                Shade(p, torso, top);
                Ink(p, Shape.Polygon(V(29, 91), V(51, 91), V(40, 76)), accent, 2.5f);
                p.Fill(Shape.Polygon(V(33, 92), V(47, 92), V(40, 82)), look.Skin);
                Ink(p, Shape.Polyline([V(30, 70), V(50, 70), V(39, 42)], 8f), P.White, 2.5f);
                break;
            case Outfit.Pajamas:
                Ink(p, torso, top);
                // Six stripes, at x 8, 20, 32, 44, 56 and 68, each 5 wide. They run the full
                // height because top and bottom are one cloth, so this case draws just the waist
                // seam instead of calling Trousers.
                for (var x = 8f; x < Width; x += 12f)
                {
                    p.Fill(Shape.Box(x, 0, x + 5, Height).Within(torso), P.White.WithAlpha(0.75f));
                }

                Seam(p, Shape.Capsule(V(4, Waist), V(76, Waist), 2.5f).Within(torso));
                Shade(p, torso, top);
                Ink(p, Shape.Polygon(V(26, 91), V(40, 84), V(30, 76)), P.White, 2.5f);
                Ink(p, Shape.Polygon(V(54, 91), V(40, 84), V(50, 76)), P.White, 2.5f);
                foreach (var y in new[] { 72f, 60f, 48f })
                {
                    Ink(p, Shape.Circle(V(40, y), 3f), P.Purple, 1.5f);
                }

                Ink(p, Shape.RoundedRect(V(57, 64), V(13, 11), 3), P.Lighter(top, 0.3f), 2f);
                break;
            case Outfit.Kimono:
                {
                    var robe = Shape.Union(torso, Shape.RoundedRect(V(40, 15), V(72, 22), 6));
                    Ink(p, robe, top);
                    foreach (var (x, y) in new[] { (18f, 70f), (60f, 80f), (22f, 22f), (58f, 18f), (40f, 14f) })
                    {
                        // Five petals, 72 degrees apart on a circle of radius 3.2, starting to the
                        // right of the centre; the accent dot then covers the middle.
                        for (var k = 0; k < 5; k++)
                        {
                            var a = k * MathF.Tau / 5f;
                            p.Fill(Shape.Circle(V(x + 3.2f * MathF.Cos(a), y + 3.2f * MathF.Sin(a)), 2.2f).Within(robe), P.Cream);
                        }

                        p.Fill(Shape.Circle(V(x, y), 1.5f), accent);
                    }

                    Shade(p, robe, top);
                    Ink(p, Shape.Polygon(V(30, 92), V(50, 92), V(40, 70)), P.White, 2.5f);
                    Ink(p, Shape.Capsule(V(30, 91), V(52, 50), 7), P.White, 2.5f);
                    Ink(p, Shape.Capsule(V(50, 91), V(42, 76), 7), P.White, 2.5f);
                    // Drawn after the collar bands because the long one ends at y 50, inside the
                    // obi's 36 to 52, and the obi hides that end.
                    var obi = Shape.Box(4, 36, 76, 52).Within(robe.Grow(-0.5f));
                    Ink(p, obi, accent, 2.5f);
                    Seam(p, Shape.Capsule(V(5, 44), V(75, 44), 2f));
                    Ink(p, Shape.RoundedRect(V(56, 44), V(12, 10), 3), P.Red, 2f);
                    break;
                }

            case Outfit.Overalls:
                {
                    Ink(p, torso, top);
                    Shade(p, torso, top);
                    // The bib panel reaches down to y 35 and the clipped torso up to 38, so they
                    // overlap by 3 pixels and fuse into one outline. The trousers therefore start
                    // at 38 here, not at Waist.
                    var bib = Shape.Union(Shape.RoundedRect(V(40, 54), V(44, 38), 6), torso.Within(Shape.Box(0, 0, Width, 38)));
                    Ink(p, bib, look.Bottom);
                    Shade(p, bib, look.Bottom);
                    Ink(p, Shape.Capsule(V(23, 70), V(14, 90), 8), look.Bottom, 2.5f);
                    Ink(p, Shape.Capsule(V(57, 70), V(66, 90), 8), look.Bottom, 2.5f);
                    // The buttons sit over the lower ends of the straps, so they are drawn after
                    // them.
                    Ink(p, Shape.Circle(V(22, 67), 3.5f), P.Gold, 2f);
                    Ink(p, Shape.Circle(V(58, 67), 3.5f), P.Gold, 2f);
                    Ink(p, Shape.RoundedRect(V(40, 54), V(18, 13), 3), P.Darker(look.Bottom, 0.12f), 2f);
                    Seam(p, Shape.Capsule(V(40, 26), V(40, 8), 2f));
                    break;
                }

            case Outfit.Sweater:
                Ink(p, torso, top);
                // The zigzag runs from x 2 to 82, past the chest's edges at 8 and 72, so that
                // clipping leaves no loose ends inside the torso.
                var zig = new[] { V(2, 66), V(10, 58), V(18, 66), V(26, 58), V(34, 66), V(42, 58), V(50, 66), V(58, 58), V(66, 66), V(74, 58), V(82, 66) };
                p.Fill(Shape.Polyline(zig, 5f).Within(torso), accent);
                foreach (var x in new[] { 10f, 26f, 42f, 58f, 74f })
                {
                    p.Fill(Shape.Circle(V(x - 4, 74), 2.4f).Within(torso), accent);
                }

                Trousers(p, torso, look.Bottom);
                // Comes after Trousers so that the band, y 30 to 38, covers the upper half of the
                // waist seam.
                var rib = Shape.Box(0, Waist, Width, Waist + 8).Within(torso);
                p.Fill(rib, P.Darker(top, 0.12f));
                for (var x = 8f; x < Width; x += 6f)
                {
                    p.Fill(Shape.Capsule(V(x, Waist + 1), V(x, Waist + 7), 1.4f).Within(torso), P.Darker(top, 0.25f));
                }

                Shade(p, torso, top);
                // The roll collar spans y 87.5 to 96.5, which leaves the top 3.5 pixels of the
                // neck showing.
                Ink(p, Shape.RoundedRect(V(40, 92), V(28, 9), 4), P.Darker(top, 0.12f), 2.5f);
                break;
            case Outfit.Sailor:
                {
                    // The skirt is inked first and its top, near y 44, goes under the bodice,
                    // which ends at 37. The braces give this case its own scope, since Dress also
                    // declares a bodice and a skirt.
                    var bodice = Shape.RoundedRect(V(40, 64), V(64, 54), 14);
                    var skirt = Shape.Polygon(V(12, 42), V(68, 42), V(72, 9), V(8, 9)).Grow(2);
                    Ink(p, skirt, look.Bottom);
                    // Pleats at x 14, 27, 40, 53 and 66 fan out downwards: the first runs from
                    // 17.9 at the top to 8.8 at the hem, while the middle one stays vertical.
                    for (var x = 14f; x < 70f; x += 13f)
                    {
                        Seam(p, Shape.Capsule(V(40 + (x - 40) * 0.85f, 40), V(40 + (x - 40) * 1.2f, 9), 2f));
                    }

                    Ink(p, bodice, top);
                    Shade(p, bodice, top);
                    var collar = Shape.Polygon(V(12, 91), V(68, 91), V(62, 74), V(40, 60), V(18, 74));
                    Ink(p, collar, accent, 2.5f);
                    p.Stroke(collar.Grow(-4f), 1.8f, P.White);
                    // Painted over the collar and its white stripe, so both are cut open into a V
                    // at the neck.
                    p.Fill(Shape.Polygon(V(26, 92), V(54, 92), V(40, 68)), look.Skin);
                    Ink(p, Shape.Polygon(V(40, 62), V(30, 70), V(50, 70)), P.Red, 2f);
                    Ink(p, Shape.Polygon(V(40, 62), V(34, 48), V(46, 48)), P.Red, 2f);
                    break;
                }

            // BearSuit and BoxCostume end up here. The neck is already on the painter by then, so
            // a caller that catches this is left with a partly drawn sprite.
            default:
                throw new ArgumentOutOfRangeException(nameof(look), look.Outfit, "a costume is drawn whole, not as a torso");
        }
    }

    /// <summary>
    /// Expects the torso to be inked already: this fills inside the silhouette up to Waist without
    /// an outline, then adds a waist seam and a centre seam from y 28 down to 8.
    /// </summary>
    private static void Trousers(Painter p, Shape torso, Color color)
    {
        p.Fill(torso.Within(Shape.Box(0, 0, Width, Waist)), color);
        Seam(p, Shape.Capsule(V(4, Waist), V(76, Waist), 2.5f).Within(torso));
        Seam(p, Shape.Capsule(V(40, Waist - 2), V(40, 8), 2f));
    }

    /// <summary>A round neckline: the neck's skin showing at the top of the torso.</summary>
    private static void Collar(Painter p, Color skin) => Ink(p, Shape.Ellipse(V(40, 91), V(11, 6)), skin, 2.5f);
}
