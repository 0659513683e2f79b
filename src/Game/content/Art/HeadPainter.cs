/*
 * Paints a character's head and, as a separate sprite, the hair hanging behind it. DrawHead works
 * from back to front: afro or bun, ears, face, cheeks, then DrawFace, DrawFrontHair and DrawBrows,
 * with later shapes covering earlier ones. DrawBackHair is called by GameArt only for looks with
 * HasBackHair, and measures from the neck so that both sprites line up at their pivots.
 * Coordinates are pixels with y growing upward, and the look supplies hair style, hair colour,
 * skin and expression. The class holds only constants and read-only points, so drawing one look
 * leaves nothing behind for the next.
 */
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using static PoseStack.Game.Content.Art.Pen;
using P = PoseStack.Game.Content.Art.ArtPalette;

namespace PoseStack.Game.Content.Art;

/// <summary>
/// Heads (100 × 100 pixels, pivot at the neck just under the chin) and the back hair that hangs
/// behind them (110 × 160 pixels, pivot at the same neck point).
/// </summary>
internal static class HeadPainter
{
    public const int Size = 100;
    /// <summary>
    /// With the face reaching down to 44 - 37 = 7, the pivot sits 4 pixels below the chin.
    /// </summary>
    public const int NeckY = 3;
    public const int BackWidth = 110;
    public const int BackHeight = 160;
    /// <summary>
    /// Matches NeckY in the head sprite: a head pixel (x, y) falls on (x + 5, y + 59) here, so the
    /// face centre (50, 44) lies at (55, 103).
    /// </summary>
    public const int BackNeckY = 62;

    /// <summary>
    /// DrawBackHair's offsets count on this being 41 above NeckY; moving the face means reworking
    /// them too.
    /// </summary>
    private static readonly Vector2 FaceCentre = V(50, 44);
    private static readonly Vector2 FaceRadii = V(39, 37);
    /// <summary>
    /// Open eyes use these points, but the closed eyes in DrawFace are written out around x = 34
    /// and 66, so moving an eye means changing both.
    /// </summary>
    private static readonly Vector2 EyeL = V(34, 42);
    private static readonly Vector2 EyeR = V(66, 42);

    /// <summary>
    /// The parts of a style that belong behind the skull are drawn here first, and the fringe comes
    /// later from DrawFrontHair. Brows come last because some fringes hang low: the LongSwept edge
    /// passes (72, 52), while the Confident brow there is at about y = 53 and would vanish under
    /// the hair.
    /// </summary>
    public static void DrawHead(Painter p, CharacterLook look)
    {
        var hair = look.HairColor;
        if (look.Hair == HairStyle.Afro)
        {
            var puffs = new List<Shape> { Shape.Circle(V(50, 56), 36) };
            for (var i = 0; i < 11; i++)
            {
                // Eleven puffs follow an arc from -27° over the top (90° at i = 5) to 207°, in
                // steps of 23.4°, leaving the underside open where the face goes. The highest
                // reaches 56 + 22 + 14 = 92, inside the 100-pixel canvas.
                var a = MathF.PI * (-0.15f + 1.3f * i / 10f);
                puffs.Add(Shape.Circle(V(50 + 30 * MathF.Cos(a), 56 + 22 * MathF.Sin(a)), 14));
            }

            var afro = Shape.Union([.. puffs]);
            Ink(p, afro, hair);
            Shade(p, afro, hair, 7);
        }
        else if (look.Hair == HairStyle.Bun)
        {
            // Spans y = 76 to 96; the Bun case of DrawFrontHair lowers its cap to 88 so that the
            // top of this circle stays visible.
            var bun = Shape.Circle(V(50, 86), 10);
            Ink(p, bun, hair);
            p.Fill(Shape.Quadratic(V(44, 89), V(48, 92), V(54, 91), 2.5f), P.Lighter(hair, 0.35f));
        }

        // Ears, then the face over them.
        foreach (var x in new[] { 12f, 88f })
        {
            var ear = Shape.Circle(V(x, 40), 8);
            Ink(p, ear, look.Skin);
            p.Fill(Shape.Circle(V(x + (x < 50 ? 1.5f : -1.5f), 40), 3.5f), P.Darker(look.Skin, 0.12f));
        }

        var face = Shape.Ellipse(FaceCentre, FaceRadii);
        Ink(p, face, look.Skin);
        Shade(p, face, look.Skin, 5, 0.07f);

        var blush = look.Face is FaceExpression.Blush or FaceExpression.Calm ? P.Blush.WithAlpha(0.7f) : P.Blush;
        // The Blush case in DrawFace puts its marks on these same two cheek centres, so they have
        // to move together.
        p.Fill(Shape.Ellipse(V(24, 32), V(7, 4)), blush);
        p.Fill(Shape.Ellipse(V(76, 32), V(7, 4)), blush);
        DrawFace(p, look.Face);
        DrawFrontHair(p, look.Hair, hair);
        DrawBrows(p, look.Face);
    }

    /// <summary>
    /// Expects a look that has back hair: a style without a case of its own is not refused but gets
    /// the plain long shape. The same HairStyle picks the matching front in DrawFrontHair.
    /// </summary>
    public static void DrawBackHair(Painter p, CharacterLook look)
    {
        var hair = look.HairColor;
        var neck = V(BackWidth * 0.5f, BackNeckY);

        // Points relative to the neck, in head pixels: the head's face centre is 41 above the neck.
        Vector2 N(float x, float y) => neck + V(x, y);
        // The ellipse sits behind the skull and the rounded rectangle falls to the shoulders.
        // LongSwept adds a zigzag hem whose lowest points, 55 below the neck, land at y = 62 - 55
        // = 7, so little room is left before the sprite's lower edge.
        Shape back = look.Hair switch
        {
            HairStyle.TwinTails => Shape.Union(
                Shape.Ellipse(N(0, 52), V(40, 40)),
                Tail(N(-38, 62), N(-40, 10), N(-38, -50)),
                Tail(N(38, 62), N(40, 10), N(38, -50))),
            HairStyle.LongSwept => Shape.Union(
                Shape.Ellipse(N(0, 50), V(46, 44)),
                Shape.RoundedRect(N(0, -4), V(92, 100), 30),
                Shape.Polygon(N(-46, -30), N(-30, -54), N(-14, -42), N(0, -55), N(14, -42), N(30, -54), N(46, -30))),
            _ => Shape.Union(
                Shape.Ellipse(N(0, 50), V(46, 44)),
                Shape.RoundedRect(N(0, -2), V(88, 100), 26)),
        };

        Ink(p, back, hair);
        Shade(p, back, hair, 8, 0.2f);
        if (look.Hair == HairStyle.TwinTails)
        {
            foreach (var s in new[] { -1f, 1f })
            {
                // The factor s mirrors both position and tilt, placing each tie just under the
                // root of its tail at (±38, 62).
                var tie = Shape.RoundedRect(N(s * 38, 58), V(16, 10), 5, s * 20);
                Ink(p, tie, P.Red);
                p.Fill(Shape.Quadratic(N(s * 40, 40), N(s * 44, 10), N(s * 40, -20), 3f, 1f), P.Lighter(hair, 0.35f));
            }
        }
        else
        {
            p.Fill(Shape.Quadratic(N(-30, 20), N(-36, -10), N(-28, -36), 3f, 1f), P.Lighter(hair, 0.3f));
            p.Fill(Shape.Quadratic(N(30, 20), N(36, -10), N(28, -36), 3f, 1f), P.Lighter(hair, 0.3f));
        }
    }

    /// <summary>
    /// A strand narrowing from 22 to 10 along the curve; the circle of radius 12 rounds off its
    /// thick end, where the tie is drawn.
    /// </summary>
    private static Shape Tail(Vector2 top, Vector2 middle, Vector2 end) =>
        Shape.Union(Shape.Quadratic(top, middle, end, 22f, 10f), Shape.Circle(top, 12));

    /// <summary>
    /// Each expression needs its own case, since there is no default: a value without one would
    /// leave the face with no eyes or mouth. Closed eyes are curves, and the side on which the
    /// control point lies sets the mood: above the ends gives a happy arch, as in Laugh, and below
    /// them a drooping lid, as in Sleepy.
    /// </summary>
    private static void DrawFace(Painter p, FaceExpression face)
    {
        switch (face)
        {
            case FaceExpression.Smile:
                Eye(p, EyeL);
                Eye(p, EyeR);
                Line(p, V(41, 28), V(50, 19), V(59, 28));
                break;
            case FaceExpression.Grin:
                Eye(p, EyeL);
                Eye(p, EyeR);
                OpenMouth(p, V(50, 28), V(12, 10), teeth: true);
                break;
            case FaceExpression.Wink:
                Eye(p, EyeL);
                Line(p, V(59, 40), V(66, 48), V(73, 40));
                OpenMouth(p, V(50, 28), V(8, 7), teeth: false);
                break;
            case FaceExpression.Confident:
                Eye(p, EyeL);
                Eye(p, EyeR);
                Line(p, V(41, 27), V(51, 21), V(60, 30));
                break;
            case FaceExpression.Laugh:
                Line(p, V(27, 40), V(34, 49), V(41, 40));
                Line(p, V(59, 40), V(66, 49), V(73, 40));
                OpenMouth(p, V(50, 30), V(13, 12), teeth: false);
                break;
            case FaceExpression.Sleepy:
                Line(p, V(27, 44), V(34, 38), V(41, 44));
                Line(p, V(59, 44), V(66, 38), V(73, 44));
                Ink(p, Shape.Ellipse(V(51, 25), V(4, 4.5f)), P.Mouth, 2.5f);
                var bubble = Shape.Circle(V(64, 27), 5.5f);
                p.Fill(bubble, P.PaleBlue.WithAlpha(0.75f));
                p.Stroke(bubble, 1.5f, P.Blue);
                p.Fill(Shape.Circle(V(62.5f, 29), 1.4f), P.Highlight);
                break;
            case FaceExpression.Calm:
                Line(p, V(28, 41), V(34, 46), V(40, 41));
                Line(p, V(60, 41), V(66, 46), V(72, 41));
                Line(p, V(43, 28), V(50, 22), V(57, 28));
                break;
            case FaceExpression.Tongue:
                Eye(p, EyeL);
                Eye(p, EyeR);
                // The tongue goes first so that the mouth line, drawn after it, crosses its upper
                // end and the tongue seems to come out from under the lip.
                Ink(p, Shape.Capsule(V(53, 24), V(54, 18), 9f), P.Tongue, 2.5f);
                Seam(p, Shape.Capsule(V(53.5f, 23), V(53.8f, 19), 1.2f));
                Line(p, V(41, 28), V(50, 21), V(59, 28));
                break;
            case FaceExpression.Surprised:
                BigEye(p, EyeL);
                BigEye(p, EyeR);
                Ink(p, Shape.Ellipse(V(50, 24), V(6, 7.5f)), P.Mouth, 2.5f);
                p.Fill(Shape.Ellipse(V(50, 21), V(3.5f, 2.5f)), P.Tongue);
                break;
            case FaceExpression.Blush:
                Eye(p, EyeL);
                Eye(p, EyeR);
                p.Fill(Shape.Polyline([V(42, 28), V(46, 24), V(50, 27), V(54, 24), V(58, 28)], 3f), P.Ink);
                foreach (var c in new[] { V(24, 32), V(76, 32) })
                {
                    p.Fill(Shape.Capsule(c + V(-3, -1), c + V(-1, 2), 1.6f), P.Highlight.WithAlpha(0.8f));
                    p.Fill(Shape.Capsule(c + V(1, -1), c + V(3, 2), 1.6f), P.Highlight.WithAlpha(0.8f));
                }

                break;
        }
    }

    /// <summary>
    /// Expressions not listed here have no brows on purpose of the switch: they simply fall through
    /// it and nothing is drawn.
    /// </summary>
    private static void DrawBrows(Painter p, FaceExpression face)
    {
        switch (face)
        {
            case FaceExpression.Confident:
                p.Fill(Shape.Capsule(V(27, 53), V(40, 56), 3.5f), P.Ink);
                p.Fill(Shape.Capsule(V(60, 56), V(73, 53), 3.5f), P.Ink);
                break;
            case FaceExpression.Surprised:
                Line(p, V(27, 55), V(34, 60), V(41, 55));
                Line(p, V(59, 55), V(66, 60), V(73, 55));
                break;
            case FaceExpression.Sleepy:
                p.Fill(Shape.Capsule(V(28, 51), V(40, 50), 3f), P.Ink);
                p.Fill(Shape.Capsule(V(60, 50), V(72, 51), 3f), P.Ink);
                break;
        }
    }

    private static void Eye(Painter p, Vector2 c)
    {
        p.Fill(Shape.Ellipse(c, V(5, 6.5f)), P.Ink);
        // Both glints keep the same offsets for either eye instead of being mirrored, so the light
        // seems to come from one side.
        p.Fill(Shape.Circle(c + V(1.6f, 2.4f), 2f), P.Highlight);
        p.Fill(Shape.Circle(c + V(-1.6f, -2.6f), 0.9f), P.Highlight);
    }

    private static void BigEye(Painter p, Vector2 c)
    {
        // Built the other way round from Eye: the light eyeball comes first and the dark pupil is
        // set on top, leaving a ring of white for the startled look.
        Ink(p, Shape.Circle(c + V(0, 1), 7.5f), P.Highlight, 2.5f);
        p.Fill(Shape.Circle(c + V(0, 0.5f), 4.2f), P.Ink);
        p.Fill(Shape.Circle(c + V(1.3f, 2f), 1.5f), P.Highlight);
    }

    /// <summary>
    /// The curve passes only halfway to the control point: the Smile mouth, with ends at y = 28 and
    /// control at 19, bottoms out at 23.5. Place the control twice as far away as the bend should
    /// reach.
    /// </summary>
    private static void Line(Painter p, Vector2 a, Vector2 control, Vector2 b) =>
        p.Fill(Shape.Quadratic(a, control, b, 3.2f), P.Ink);

    /// <summary>A D-shaped open mouth hanging from a flat top at <paramref name="top"/>.</summary>
    private static void OpenMouth(Painter p, Vector2 top, Vector2 radii, bool teeth)
    {
        // The ellipse is centred on the top edge and the box keeps its lower half. For Grin, with
        // top (50, 28) and radii (12, 10), the mouth covers y = 18 to 28, the teeth take the strip
        // from 24.5 up, and the tongue, centred at 19.5, is cut off by the mouth's lower curve.
        var mouth = Shape.Ellipse(top, radii).Within(Shape.Box(0, 0, Size, top.Y));
        Ink(p, mouth, P.Mouth, 2.5f);
        if (teeth)
        {
            p.Fill(Shape.Box(top.X - radii.X, top.Y - radii.Y * 0.35f, top.X + radii.X, top.Y).Within(mouth), P.Teeth);
        }

        p.Fill(Shape.Ellipse(top + V(0, -radii.Y * 0.85f), V(radii.X * 0.6f, radii.Y * 0.45f)).Within(mouth), P.Tongue);
    }

    /// <summary>
    /// Each style sets a window, the opening for the face, and may replace the cap or add locks in
    /// extra. The cap minus the window is then joined with the extras and painted as one shape in
    /// the shared steps at the end. Afro alone skips those steps.
    /// </summary>
    private static void DrawFrontHair(Painter p, HairStyle style, Color hair)
    {
        var cap = Shape.Ellipse(V(50, 52), V(44, 42));
        Shape window;
        var extra = new List<Shape>();
        switch (style)
        {
            case HairStyle.Short:
                window = Bangs([V(14, 56), V(24, 63), V(34, 58), V(44, 65), V(56, 59), V(66, 65), V(76, 59), V(86, 60)]);
                extra.Add(Shape.Quadratic(V(50, 89), V(55, 94), V(63, 92), 7f, 2f));
                break;
            case HairStyle.Spiky:
                cap = Shape.Ellipse(V(50, 50), V(43, 35));
                window = Bangs([V(14, 54), V(22, 64), V(30, 57), V(40, 66), V(50, 58), V(60, 66), V(70, 57), V(78, 64), V(86, 54)]);
                for (var i = 0; i < 7; i++)
                {
                    // Seven spikes fan out from 152° to 27.8°, the middle one pointing almost
                    // straight up with its tip near y = 95. Their bases, at radius 30, lie inside
                    // the smaller cap so that the union leaves no gaps.
                    var a = (152f - i * 20.7f) * MathF.PI / 180f;
                    Vector2 At(float angle, float r) => V(50 + r * MathF.Cos(angle), 50 + r * 0.92f * MathF.Sin(angle));
                    extra.Add(Shape.Polygon(At(a - 0.2f, 30), At(a, 49), At(a + 0.2f, 30)));
                }

                break;
            case HairStyle.LongStraight:
                // Wider sides make the window narrower: at 16 it leaves strips of the cap, which
                // starts at x = 6, hanging down beside the face.
                window = Bangs([V(16, 58), V(30, 60), V(50, 61), V(70, 60), V(84, 58)], sides: 16);
                extra.Add(Shape.RoundedRect(V(12, 38), V(16, 50), 8));
                extra.Add(Shape.RoundedRect(V(88, 38), V(16, 50), 8));
                break;
            case HairStyle.SidePart:
                window = Bangs([V(12, 58), V(22, 66), V(36, 70), V(52, 67), V(68, 61), V(80, 55), V(90, 48)]);
                break;
            case HairStyle.Curly:
                cap = Shape.Ellipse(V(50, 52), V(39, 34));
                window = Bangs([V(14, 56), V(22, 62), V(32, 60), V(42, 64), V(52, 61), V(62, 64), V(72, 60), V(80, 62), V(88, 55)]);
                for (var i = 0; i < 9; i++)
                {
                    // Nine curls run from 9° to 171° around the edge of a reduced cap; the top one
                    // reaches 52 + 32 + 10 = 94, still on the canvas.
                    var a = MathF.PI * (0.05f + 0.9f * i / 8f);
                    extra.Add(Shape.Circle(V(50 + 35 * MathF.Cos(a), 52 + 32 * MathF.Sin(a)), 10));
                }

                break;
            case HairStyle.Messy:
                window = Bangs([V(14, 56), V(20, 63), V(30, 58), V(38, 66), V(48, 59), V(58, 67), V(66, 59), V(76, 64), V(86, 56)]);
                extra.Add(Shape.Quadratic(V(40, 88), V(34, 95), V(27, 94), 8f, 2f));
                extra.Add(Shape.Quadratic(V(58, 89), V(64, 95), V(72, 93), 8f, 2f));
                extra.Add(Shape.Quadratic(V(87, 62), V(93, 64), V(94, 70), 7f, 2f));
                break;
            case HairStyle.Bun:
                cap = Shape.Ellipse(V(50, 52), V(44, 36));
                window = Bangs([V(10, 52), V(18, 62), V(32, 68), V(48, 66), V(50, 70), V(52, 66), V(68, 68), V(82, 62), V(90, 52)]);
                break;
            case HairStyle.TwinTails:
                window = Bangs([V(14, 56), V(26, 60), V(36, 56), V(50, 62), V(64, 56), V(74, 60), V(86, 56)], sides: 10);
                break;
            case HairStyle.Afro:
                var fringe = new List<Shape>();
                foreach (var c in new[] { V(22, 66), V(34, 72), V(48, 74), V(62, 73), V(75, 69), V(84, 62) })
                {
                    fringe.Add(Shape.Circle(c, 10));
                }

                var front = Shape.Union([.. fringe]);
                Ink(p, front, hair);
                p.Fill(Shape.Quadratic(V(36, 78), V(46, 82), V(56, 80), 3f), P.Lighter(hair, 0.3f));
                // Returns before the cap is cut, since the mass of hair was already painted behind
                // the face by DrawHead and just this row of puffs belongs in front.
                return;
            // Serves LongSwept, the one style without a case above; a newly added style would also
            // get this hair until it has its own.
            default:
                window = Bangs([V(14, 60), V(30, 64), V(44, 58), V(56, 56), V(72, 52), V(86, 48)], sides: 14);
                extra.Add(Shape.RoundedRect(V(13, 36), V(16, 52), 8));
                extra.Add(Shape.RoundedRect(V(87, 34), V(16, 48), 8));
                break;
        }

        // The window is cut from the cap alone, before the union. Cutting afterwards would also
        // trim the extras, such as the LongStraight locks, which reach in to x = 20 while that
        // window starts at 16.
        extra.Add(cap.Minus(window));
        var shape = Shape.Union([.. extra]);
        Ink(p, shape, hair);
        Shade(p, shape, hair, 6);
        // Shrinking the shape by 2 keeps the shine off the rim of the hair and out of the face
        // opening.
        p.Fill(Shape.Quadratic(V(24, 76), V(34, 86), V(48, 88), 3.5f, 1.5f).Within(shape.Grow(-2)), P.Lighter(hair, 0.38f));
    }

    /// <summary>The face left clear under a fringe whose lower edge runs through <paramref name="edge"/>.</summary>
    private static Shape Bangs(Vector2[] edge, float sides = 4)
    {
        // The four added points close the outline below the fringe, starting at y = -10, under the
        // cap's lowest point of 10, so the cut runs right through. The edge must hold at least one
        // point and run from left to right, or the outline crosses itself. With the default sides
        // of 4 the window is wider than the cap (x = 6 to 94), so no hair is left beside the lower
        // face.
        var points = new Vector2[edge.Length + 4];
        points[0] = V(sides, -10);
        points[1] = V(sides, edge[0].Y - 6);
        edge.CopyTo(points, 2);
        points[^2] = V(Size - sides, edge[^1].Y - 6);
        points[^1] = V(Size - sides, -10);
        return Shape.Polygon(points);
    }
}
