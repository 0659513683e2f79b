/*
 * Draws the two costume looks as complete standing figures, from feet to head, in a single sprite.
 * Draw picks the bear or the box, and each routine paints from back to front: legs and arms or
 * body first, then the parts that overlap them, and the face last. Colours come mainly from the
 * look's Top and Accent, and the box also shows Skin through its window and at its hands; the
 * look's hair, face and leg fields are not read here. Paired parts mirror about x = 65, the middle
 * of the 130-pixel width.
 */
using PoseStack.Engine.Rendering;
using static PoseStack.Game.Content.Art.Pen;
using P = PoseStack.Game.Content.Art.ArtPalette;

namespace PoseStack.Game.Content.Art;

/// <summary>
/// Body-only looks: a costume that is the whole standing figure in one body sprite, 130 × 320
/// pixels, pivot at the hip (the same point as a torso's pivot), soles on the bottom margin.
/// </summary>
internal static class CostumePainter
{
    public const int Width = 130;
    public const int Height = 320;
    /// <summary>
    /// Thigh and shin add up to 1.25 units, or 125 pixels, and the margin adds 2, so a sole at y 2
    /// lies as far below the pivot as CharacterRig.SoleY.
    /// </summary>
    public const int HipY = 127;

    /// <summary>
    /// Call it with a look whose IsBodyOnly is true: any outfit other than BearSuit is drawn as the
    /// box, without an exception.
    /// </summary>
    public static void Draw(Painter p, CharacterLook look)
    {
        if (look.Outfit == Outfit.BearSuit)
        {
            DrawBear(p, look);
        }
        else
        {
            DrawBox(p, look);
        }
    }

    private static void DrawBear(Painter p, CharacterLook look)
    {
        var fur = look.Top;
        var light = look.Accent;
        foreach (var x in new[] { 42f, 88f })
        {
            var leg = Shape.Capsule(V(x, 110), V(x, 30), 40);
            Ink(p, leg, fur);
            Shade(p, leg, fur, 5);
            // Feet shift 4 pixels outwards, to x 38 and 92, so the figure stands slightly splayed.
            var foot = Shape.Ellipse(V(x + (x < 65 ? -4 : 4), 20), V(24, 16));
            Ink(p, foot, fur);
            Ink(p, Shape.Ellipse(V(x + (x < 65 ? -4 : 4), 18), V(12, 8)), light, 2.5f);
        }

        // Inked after the legs so that it hides their round tops, which reach y 130.
        var body = Shape.Ellipse(V(65, 152), V(52, 74));
        Ink(p, body, fur);
        Shade(p, body, fur, 8);
        // Stubby arms over the body's sides, so the suit reads as a bear and not an egg.
        foreach (var s in new[] { -1f, 1f })
        {
            var arm = Shape.Capsule(V(65 + s * 42, 194), V(65 + s * 45, 128), 26);
            Ink(p, arm, fur);
            Shade(p, arm, fur, 4);
            Ink(p, Shape.Circle(V(65 + s * 45, 126), 9), light, 2.5f);
        }

        var belly = Shape.Ellipse(V(65, 140), V(34, 48));
        Ink(p, belly, light, 2.5f);
        Seam(p, Shape.Capsule(V(65, 204), V(65, 112), 2f));
        Ink(p, Shape.RoundedRect(V(65, 200), V(8, 12), 3), P.Gold, 2f);

        // Ears go before the head, which then covers their inner part. Their centres lie about 52
        // from the head's centre, so with radius 15 they stick out some 21 pixels past its radius
        // of 46.
        foreach (var s in new[] { -1f, 1f })
        {
            Ink(p, Shape.Circle(V(65 + s * 38, 298), 15), fur);
            p.Fill(Shape.Circle(V(65 + s * 38, 298), 8), P.Pink);
        }

        var head = Shape.Circle(V(65, 262), 46);
        Ink(p, head, fur);
        Shade(p, head, fur, 7);
        Ink(p, Shape.Ellipse(V(65, 246), V(21, 15)), light, 2.5f);
        Ink(p, Shape.Ellipse(V(65, 253), V(8, 5.5f)), P.Ink, 1.5f);
        p.Fill(Shape.Circle(V(63, 255), 2f), P.Highlight);
        // Two curves meeting at (65, 243) form the mouth. The control point at 237 pulls each down
        // to about y 240 at its middle.
        p.Fill(Shape.Quadratic(V(56, 243), V(60.5f, 237), V(65, 243), 3f), P.Ink);
        p.Fill(Shape.Quadratic(V(65, 243), V(69.5f, 237), V(74, 243), 3f), P.Ink);
        foreach (var x in new[] { 46f, 84f })
        {
            p.Fill(Shape.Ellipse(V(x, 270), V(5.5f, 7)), P.Ink);
            // The glint is offset to the right in both eyes, not mirrored, so the light seems to
            // come from one side; the cheeks below do mirror.
            p.Fill(Shape.Circle(V(x + 1.8f, 272.5f), 2.2f), P.Highlight);
            p.Fill(Shape.Ellipse(V(x + (x < 65 ? -8 : 8), 252), V(8, 4.5f)), P.Blush);
        }
    }

    private static void DrawBox(Painter p, CharacterLook look)
    {
        var card = look.Top;
        var metal = look.Accent;

        // The legs are ducts like the arms and the feet cardboard boots: the costume is one stiff
        // piece with no hand or foot handles, so nothing of it may look like the trousers and
        // shoes that a posable look's foot handles move.
        foreach (var x in new[] { 45f, 85f })
        {
            var s = x < 65 ? -1f : 1f;
            var leg = Shape.Capsule(V(x, 112), V(x, 26), 26);
            Ink(p, leg, metal);
            Shade(p, leg, metal, 4);
            // Six duct rings, from y 100 down to 45 in steps of 11. Each spans the leg's full
            // width of 26, and Within trims it to the outline.
            for (var y = 100f; y > 36f; y -= 11f)
            {
                Seam(p, Shape.Capsule(V(x - 13, y), V(x + 13, y), 2f).Within(leg));
            }

            // On a painter that starts above the margin, so the soles come out flat on it.
            var feet = p.Region(0, 3, Width, Height - 3);
            var boot = Shape.Union(Shape.RoundedRect(V(x + s * 3, 15), V(30, 24), 10), Shape.Ellipse(V(x + s * 14, 12), V(16, 10)));
            // Boots go through the feet painter, not p; drawing them on p would lose the flat cut
            // at the sole.
            Ink(feet, boot, card);
            Shade(feet, boot, card, 4, 0.12f);
            feet.Fill(Shape.Box(0, 0, Width, 5).Within(boot), P.Darker(card, 0.35f));
        }

        foreach (var s in new[] { -1f, 1f })
        {
            var arm = Shape.Capsule(V(65 + s * 49, 196), V(65 + s * 50, 130), 20);
            Ink(p, arm, metal);
            // Five rings, from y 184 down to 140, spanning the arm's width of 20.
            for (var y = 184f; y > 136f; y -= 11f)
            {
                Seam(p, Shape.Capsule(V(65 + s * 49 - 10, y), V(65 + s * 49 + 10, y), 2f).Within(arm));
            }

            Ink(p, Shape.Circle(V(65 + s * 50, 124), 10), look.Skin);
        }

        // The box covers x 18 to 112 and y 107 to 225. It is drawn after the limbs to hide the leg
        // tops and the inner side of the arms.
        var box = Shape.RoundedRect(V(65, 166), V(94, 118), 6);
        Ink(p, box, card);
        Shade(p, box, card, 6, 0.12f);
        // The tape strip uses the same 107 to 225 as the box, so moving or resizing the box means
        // changing these numbers too.
        p.Fill(Shape.Box(57, 107, 73, 225).Within(box), P.Lighter(card, 0.3f));
        Seam(p, Shape.Capsule(V(16, 212), V(114, 212), 2f).Within(box));
        var panel = Shape.RoundedRect(V(65, 160), V(60, 40), 6);
        Ink(p, panel, P.Charcoal, 2.5f);
        Ink(p, Shape.Circle(V(50, 166), 6), P.Red, 2f);
        Ink(p, Shape.Circle(V(66, 166), 6), P.Green, 2f);
        Ink(p, Shape.Circle(V(82, 166), 6), P.Yellow, 2f);
        p.Fill(Shape.RoundedRect(V(65, 149), V(44, 6), 3), P.Teal);

        // The antenna starts at y 298, just under the head's top edge at 299, and is drawn before
        // the head so that its root is hidden.
        Ink(p, Shape.Capsule(V(65, 298), V(65, 308), 4), metal, 2f);
        // The ball's fill reaches y 316, which leaves 4 pixels of the 320 for its outline and the
        // margin.
        Ink(p, Shape.Circle(V(65, 311), 5), P.Red, 2f);
        var head = Shape.RoundedRect(V(65, 263), V(92, 72), 8);
        Ink(p, head, card);
        Shade(p, head, card, 6, 0.12f);
        var window = Shape.RoundedRect(V(65, 261), V(66, 44), 12);
        Ink(p, window, look.Skin, 2.5f);
        foreach (var x in new[] { 50f, 80f })
        {
            p.Fill(Shape.Ellipse(V(x, 266), V(5, 6.5f)), P.Ink);
            p.Fill(Shape.Circle(V(x + 1.6f, 268.4f), 2f), P.Highlight);
            p.Fill(Shape.Ellipse(V(x + (x < 65 ? -7 : 7), 253), V(6, 3.5f)), P.Blush);
        }

        // Clipping at the ellipse's own centre, y 256, keeps the lower half: an open smile with a
        // flat top, along which the teeth fill the upper 3 pixels.
        var mouth = Shape.Ellipse(V(65, 256), V(10, 8)).Within(Shape.Box(0, 0, Width, 256));
        Ink(p, mouth, P.Mouth, 2.5f);
        p.Fill(Shape.Box(50, 253, 80, 256).Within(mouth), P.Teeth);
        Seam(p, Shape.Capsule(V(24, 290), V(34, 294), 2f));
        Seam(p, Shape.Capsule(V(96, 294), V(106, 290), 2f));
    }
}
