/*
 * Paints one arm or leg segment per call into a small cell, with y running upwards and the joint
 * near the top. Layers go from back to front: the limb, then clothing cut from the limb's own
 * shape, then the hand or shoe, so a later layer covers the edge of the one below. CharacterLook
 * supplies the colours, while its outfit, sleeve and leg settings choose the layers. The cell
 * sizes, joint heights and coordinates inside the methods form one set of numbers and have to
 * change together. DrawShin also paints the foot by handing DrawShoe a raised region of its cell.
 */
using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using static PoseStack.Game.Content.Art.Pen;
using P = PoseStack.Game.Content.Art.ArtPalette;

namespace PoseStack.Game.Content.Art;

/// <summary>
/// Arm and leg segments, each hanging straight down from its pivot joint. Sizes and pivots match
/// <see cref="CharacterRig"/>; <c>side</c> is −1 for the viewer's left piece and +1 for the right,
/// and decides which way a thumb faces (towards the body) and a toe points (away from it).
/// </summary>
internal static class LimbPainter
{
    // Each cell holds the segment's fill, its 3-pixel outline and the 2-pixel clear margin.
    public const int UpperArmWidth = 32;
    /// <summary>
    /// The height follows from the joint: 66 to the shoulder, 11 for the capsule's round end, 3 of
    /// outline and 2 of margin make 82. At the bottom, 16 − 11 − 3 leaves the same 2 pixels clear.
    /// </summary>
    public const int UpperArmHeight = 82;
    public const int ShoulderY = 66;

    /// <summary>
    /// Wider than the 20-pixel forearm needs, because the hand's circle is 25 across and the thumb
    /// sticks out beyond it on one side.
    /// </summary>
    public const int LowerArmWidth = 40;
    public const int LowerArmHeight = 75;
    public const int ElbowY = 60;

    public const int ThighWidth = 38;
    public const int ThighHeight = 98;
    public const int HipY = 79;

    /// <summary>
    /// Wide enough for a toe on one side only, so the leg's axis sits off centre. The two axes
    /// mirror each other: 17 + 37 = 54.
    /// </summary>
    public const int ShinWidth = 54;
    public const int ShinHeight = 84;
    public const int KneeY = 67;

    /// <summary>
    /// How far the shoe's region starts above the cell's bottom edge, in pixels. DrawShoe's heights
    /// count from there, so its y = 8 is y = 11 in the cell.
    /// </summary>
    private const int Lift = 3;

    /// <summary>The shin's axis from the left edge: the toe needs room on the outer side.</summary>
    public static int ShinAxis(int side) => side < 0 ? 37 : 17;

    public static void DrawUpperArm(Painter p, CharacterLook look)
    {
        // The capsule's last argument is its full width: 22 around x = 16 spans 5 to 27, which
        // leaves outline and margin within the 32-pixel cell.
        var arm = Shape.Capsule(V(16, ShoulderY), V(16, 16), 22);
        var sleeve = SleeveColor(look);
        if (look.LongSleeves)
        {
            // A long sleeve covers the whole segment, so no skin is painted and the accent stripe
            // further down is never reached.
            Ink(p, arm, sleeve);
            Shade(p, arm, sleeve, 4);
            return;
        }

        Ink(p, arm, look.Skin);
        var cuff = look.Outfit == Outfit.Dress ? 44f : 38f;
        // The short sleeve is the arm itself cut off below the cuff height, so it follows the
        // shoulder's curve exactly. A dress ends higher, at 44 instead of 38, and is grown by 1.5
        // to stand out from the arm.
        var part = arm.Grow(look.Outfit == Outfit.Dress ? 1.5f : 0f).Within(Shape.Box(0, cuff, UpperArmWidth, UpperArmHeight));
        Ink(p, part, sleeve, 2.5f);
        Shade(p, part, sleeve, 4);
        if (look.Outfit is Outfit.Jersey or Outfit.Sailor)
        {
            // The stripe is clipped to the sleeve, so the box can span the whole cell. With the
            // cuff at 38 it runs from y = 40 to 44.
            p.Fill(Shape.Box(0, cuff + 2, UpperArmWidth, cuff + 6).Within(part), look.Accent);
        }
    }

    public static void DrawLowerArm(Painter p, CharacterLook look, int side)
    {
        var forearm = Shape.Capsule(V(20, ElbowY), V(20, 25), 20);
        if (look.LongSleeves)
        {
            var sleeve = SleeveColor(look);
            Ink(p, forearm, sleeve);
            Shade(p, forearm, sleeve, 4);
            // The cuff must contrast with the sleeve it sits on, so it is derived from the
            // sleeve's colour, except for the suit's white shirt cuff.
            var cuffColor = look.Outfit switch
            {
                Outfit.Suit => P.White,
                Outfit.Hoodie or Outfit.Sweater => P.Darker(sleeve, 0.15f),
                _ => P.Lighter(sleeve, 0.3f),
            };
            // The cuff is 2 pixels wider than the forearm and reaches from y = 26.5 to 35.5. The
            // hand, painted later and topping out at y = 30, overlaps its lower part.
            Ink(p, Shape.RoundedRect(V(20, 31), V(22, 9), 3), cuffColor, 2.5f);
        }
        else
        {
            Ink(p, forearm, look.Skin);
        }

        // A mitten with its thumb towards the body.
        var thumb = Shape.Ellipse(V(20 - side * 9, 24), V(4.5f, 6.5f), side * 25);
        // Joining palm and thumb before inking gives them one common outline; inked separately, a
        // line would cross the hand where they meet.
        var hand = Shape.Union(Shape.Circle(V(20, 17.5f), 12.5f), thumb);
        Ink(p, hand, look.Skin);
        Shade(p, hand, look.Skin, 4, 0.08f);
        // Two finger creases on the side away from the thumb. For side = 1 they stand at x = 22
        // and 27, with the thumb at x = 11.
        Seam(p, Shape.Capsule(V(20 + side * 2, 12.5f), V(20 + side * 2, 7.5f), 1.6f));
        Seam(p, Shape.Capsule(V(20 + side * 7, 14.5f), V(20 + side * 7, 10.5f), 1.6f));
    }

    public static void DrawThigh(Painter p, CharacterLook look)
    {
        var thigh = Shape.Capsule(V(19, HipY), V(19, 19), 28);
        switch (look.Legs)
        {
            case LegWear.Trousers:
                Ink(p, thigh, Trouser(look));
                Shade(p, thigh, Trouser(look), 4);
                break;
            case LegWear.Robe:
                Ink(p, thigh, look.Top);
                Shade(p, thigh, look.Top, 4);
                break;
            case LegWear.Shorts:
                Ink(p, thigh, look.Skin);
                // The shorts are the thigh above y = 49, grown by 1 so that they cover the edge of
                // the skin's outline beneath. The white band is clipped to the same shape.
                var shorts = thigh.Grow(1f).Within(Shape.Box(0, 49, ThighWidth, ThighHeight));
                Ink(p, shorts, look.Bottom, 2.5f);
                p.Fill(Shape.Box(0, 53, ThighWidth, 57).Within(shorts), P.White);
                break;
            // Reached by LegWear.Bare, and by any value added later without a case of its own.
            default:
                Ink(p, thigh, look.Skin);
                Shade(p, thigh, look.Skin, 4, 0.07f);
                break;
        }
    }

    public static void DrawShin(Painter p, CharacterLook look, int side)
    {
        var x = ShinAxis(side);
        var shin = Shape.Capsule(V(x, KneeY), V(x, 24), 24);
        switch (look.Legs)
        {
            case LegWear.Trousers:
                Ink(p, shin, Trouser(look));
                Shade(p, shin, Trouser(look), 4);
                // A turn-up 26 wide over a 24-wide leg. The shoe is painted after it and hides
                // whatever part it reaches.
                Ink(p, Shape.RoundedRect(V(x, 27), V(26, 9), 3), P.Darker(Trouser(look), 0.12f), 2.5f);
                break;
            case LegWear.Robe:
                Ink(p, shin, look.Socks);
                // The robe covers the shin only above y = 44; the sock colour painted underneath
                // shows from there down to the shoe.
                var hem = shin.Grow(1f).Within(Shape.Box(0, 44, ShinWidth, ShinHeight));
                Ink(p, hem, look.Top, 2.5f);
                break;
            // Shorts and Bare look the same below the knee: skin, with a sock up to y = 36.
            default:
                Ink(p, shin, look.Skin);
                Ink(p, shin.Grow(0.5f).Within(Shape.Box(0, 0, ShinWidth, 36)), look.Socks, 2.5f);
                break;
        }

        // Shoes are drawn 3 pixels up on a painter that cannot reach the bottom margin, so soles
        // come out flat on the margin's edge.
        DrawShoe(p.Region(0, Lift, ShinWidth, ShinHeight - Lift), look, x, side);
    }

    /// <summary>
    /// Offsets are multiplied by the side, so a positive one points towards the toe on either leg.
    /// For example x + s * 10 is 27 for both sides (17 + 10 and 37 − 10), the middle of the cell.
    /// </summary>
    private static void DrawShoe(Painter p, CharacterLook look, int x, int side)
    {
        var s = (float)side;
        var shoes = look.Shoes;
        // Footwear goes by outfit, not by leg wear. Outfits without a case, such as TShirt,
        // Hoodie, Jersey and Sweater, get the sneakers.
        switch (look.Outfit)
        {
            case Outfit.Kimono:
                {
                    var block = Shape.RoundedRect(V(x + s * 10, 8), V(42, 9), 3);
                    Ink(p, block, shoes);
                    p.Fill(Shape.Box(0, 2, ShinWidth, 6).Within(block), P.Darker(shoes, 0.2f));
                    Ink(p, Shape.Ellipse(V(x + s * 10, 17), V(17, 6)), look.Socks, 2.5f);
                    p.Fill(Shape.Quadratic(V(x + s * 2, 20), V(x + s * 10, 13), V(x + s * 20, 18), 3f), P.Red);
                    break;
                }

            case Outfit.Pajamas:
                {
                    var slipper = Shape.Ellipse(V(x + s * 10, 13), V(22, 11));
                    Ink(p, slipper, shoes);
                    Shade(p, slipper, shoes, 4);
                    Ink(p, Shape.Circle(V(x + s * 19, 19), 5.5f), P.White, 2.5f);
                    break;
                }

            case Outfit.Suit:
                {
                    var shoe = Shape.Union(Shape.RoundedRect(V(x + s * 4, 14), V(30, 22), 9), Shape.Ellipse(V(x + s * 16, 11), V(16, 8)));
                    Ink(p, shoe, shoes);
                    p.Fill(Shape.Box(0, 2, ShinWidth, 6).Within(shoe), P.Darker(shoes, 0.35f));
                    p.Fill(Shape.Capsule(V(x + s * 14, 15), V(x + s * 22, 14), 2.5f), P.Lighter(shoes, 0.5f));
                    break;
                }

            case Outfit.Dress or Outfit.Sailor:
                {
                    var shoe = Shape.Union(Shape.RoundedRect(V(x + s * 4, 13), V(28, 20), 9), Shape.Ellipse(V(x + s * 15, 10), V(15, 8)));
                    Ink(p, shoe, shoes);
                    Shade(p, shoe, shoes, 3);
                    Seam(p, Shape.Capsule(V(x - s * 8, 19), V(x + s * 8, 19), 3f));
                    Ink(p, Shape.Circle(V(x + s * 7, 19), 2.5f), P.Gold, 1.5f);
                    break;
                }

            case Outfit.Overalls:
                {
                    // The boot reaches up to y = 37 in the region, 40 in the cell, so it swallows
                    // the trouser turn-up, which ends at 31.5.
                    var boot = Shape.Union(Shape.RoundedRect(V(x + s * 2, 20), V(30, 34), 9), Shape.Ellipse(V(x + s * 14, 12), V(17, 10)));
                    Ink(p, boot, shoes);
                    Shade(p, boot, shoes, 4);
                    p.Fill(Shape.Box(0, 2, ShinWidth, 7).Within(boot), P.Darker(shoes, 0.3f));
                    Seam(p, Shape.Capsule(V(x - s * 10, 31), V(x + s * 10, 31), 2f));
                    break;
                }

            default:
                {
                    // Sneakers: a round toe, a white sole, laces.
                    var shoe = Shape.Union(Shape.RoundedRect(V(x + s * 3, 15), V(30, 24), 10), Shape.Ellipse(V(x + s * 15, 12), V(17, 10)));
                    Ink(p, shoe, shoes);
                    Shade(p, shoe, shoes, 3);
                    p.Fill(Shape.Box(0, 2, ShinWidth, 8).Within(shoe), P.White);
                    // The line runs across the whole cell and is cut to the shoe shrunk by 1,
                    // which makes it end inside the outline whichever way the toe points.
                    Seam(p, Shape.Capsule(V(2, 8), V(ShinWidth - 2, 8), 2f).Within(shoe.Grow(-1)));
                    Seam(p, Shape.Capsule(V(x + s * 4, 22), V(x + s * 9, 16), 2f));
                    Seam(p, Shape.Capsule(V(x + s * 9, 23), V(x + s * 14, 17), 2f));
                    p.Fill(Shape.Ellipse(V(x + s * 20, 14), V(5, 3)), P.Lighter(shoes, 0.45f));
                    break;
                }
        }
    }

    /// <summary>Sleeves match the top; under overalls the top is the shirt, which is what the arms show.</summary>
    private static Color SleeveColor(CharacterLook look) => look.Top;

    /// <summary>
    /// DrawThigh and DrawShin both take their colour from here, so the two pieces match at the
    /// knee. The suit's trousers are darkened, the rest use the bottom colour unchanged.
    /// </summary>
    private static Color Trouser(CharacterLook look) => look.Outfit == Outfit.Suit ? P.Darker(look.Bottom, 0.12f) : look.Bottom;
}
