/*
 * Draws the pointing hand, the win burst, the rain cloud, the badge and the logo's emblem, each
 * with one call on a painter supplied by the caller. The hand, cloud and emblem use fixed
 * coordinates and need a canvas of the matching size, while the burst and badge are laid out
 * around the painter's centre. Shapes are painted back to front, with parts that should share an
 * outline joined first. Dir turns angles into directions, Hash replaces random numbers so the
 * burst is repeatable, and the nested Figure poses the emblem's three people.
 */
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using static PoseStack.Game.Content.Art.Pen;
using P = PoseStack.Game.Content.Art.ArtPalette;

namespace PoseStack.Game.Content.Art;

/// <summary>Interface sprites and the logo's emblem; sizes are in screen pixels at the reference resolution.</summary>
internal static class UiPainter
{
    /// <summary>
    /// The hand's coordinates are written for a square of this size. The finger ends at y = 80 +
    /// 9.5 = 89.5, which is where HandTip points, so moving the finger means moving HandTip too.
    /// </summary>
    public const int HandSize = 96;
    public const int EmblemSize = 360;

    /// <summary>The pointing fingertip, where the on-screen hand's pivot sits.</summary>
    public static readonly Vector2 HandTip = new(42, 90);

    public static void DrawHand(Painter p)
    {
        var glove = P.White;
        // The sleeve end goes first: it spans y = 6 to 20 and the palm starts at 17, so the glove
        // overlaps it and hides the join.
        Ink(p, Shape.RoundedRect(V(54, 13), V(42, 14), 6), P.PaleBlue, Bold);
        var thumb = Shape.Capsule(V(34, 32), V(20, 46), 15);
        var palm = Shape.RoundedRect(V(52, 36), V(44, 38), 15);
        var finger = Shape.Capsule(V(42, 48), V(42, 80), 19);
        var knuckles = Shape.Union(Shape.Circle(V(68, 48), 9), Shape.Circle(V(71, 36), 9), Shape.Circle(V(68, 24), 8));
        // One union gives one outline around the glove; the creases between the fingers are then
        // added as separate seams.
        var hand = Shape.Union(thumb, palm, finger, knuckles);
        Ink(p, hand, glove, Bold);
        Shade(p, hand, glove, 5, 0.1f);
        // The folds at y = 42 and 30 lie midway between the knuckle circles at 48, 36 and 24.
        Seam(p, Shape.Capsule(V(56, 42), V(66, 42), 2.5f));
        Seam(p, Shape.Capsule(V(58, 30), V(68, 30), 2.5f));
        Seam(p, Shape.Quadratic(V(30, 40), V(36, 34), V(42, 36), 2.5f));
        p.Fill(Shape.Capsule(V(37, 60), V(37, 76), 3.5f), P.Highlight);
    }

    /// <summary>Opacity of the burst's rays and glow: the win screen lays them over the finished tower, which must show through.</summary>
    public const float BurstGlowAlpha = 0.4f;

    public static void DrawBurst(Painter p)
    {
        var c = p.Centre;
        for (var i = 0; i < 18; i++)
        {
            var a = i * MathF.Tau / 18f;
            // Rays are 20 degrees apart and about 15 wide at their base (0.13 radians to either
            // side), which leaves narrow gaps between them. The even count keeps the two colours
            // alternating where the circle closes.
            var ray = Shape.Polygon(c + Dir(a - 0.13f) * 40, c + Dir(a) * 250, c + Dir(a + 0.13f) * 40);
            p.Fill(ray, (i % 2 == 0 ? P.Lighter(P.Yellow, 0.3f) : P.Lighter(P.Gold, 0.2f)).WithAlpha(BurstGlowAlpha));
        }

        // The rays meet under the glow, so it is drawn over them no more opaque than they are.
        p.Fill(Shape.Circle(c, 90), P.Lighter(P.Yellow, 0.6f).WithAlpha(BurstGlowAlpha * 0.5f));
        var colors = new[] { P.Red, P.Blue, P.Green, P.Pink, P.Purple, P.Teal, P.Orange };
        for (var i = 0; i < 40; i++)
        {
            var a = Hash(i, 1) * MathF.Tau;
            // The distance runs from 110 up to just under 240, so the opaque confetti stays
            // outside the glow of radius 90. The salts 1 to 4 give a piece unrelated values for
            // angle, distance and turn.
            var r = 110f + Hash(i, 2) * 130f;
            var at = c + Dir(a) * r;
            var color = colors[i % colors.Length];
            // Shape repeats every 3 pieces and colour every 7, so a pairing returns only after 21.
            // Turns stop at 180 degrees for the rectangle and 72 for the five-pointed star, beyond
            // which they would look the same again.
            var piece = (i % 3) switch
            {
                0 => Shape.RoundedRect(at, V(10, 20), 3, Hash(i, 3) * 180f),
                1 => Shape.Circle(at, 6),
                _ => Shape.Star(at, 11, 5, 5, Hash(i, 4) * 72f),
            };
            Ink(p, piece, color, 2.5f);
        }
    }

    public static void DrawRainCloud(Painter p)
    {
        var drop = P.Blue;
        // Drops come before the cloud, so the tip of the highest one, at y = 110 + 24 = 134,
        // disappears behind the cloud's underside at 127.
        foreach (var (x, y) in new[] { (80f, 70f), (130f, 34f), (180f, 76f), (230f, 40f), (270f, 84f), (110f, 100f), (205f, 110f) })
        {
            var c = V(x, y);
            // The triangle meets the circle at (±8.2, 3.5), about 8.9 from its centre and close to
            // where lines from the tip touch it, so the sides run into the round part without a
            // visible corner.
            Ink(p, Shape.Union(Shape.Circle(c, 9), Shape.Polygon(c + V(-8.2f, 3.5f), c + V(8.2f, 3.5f), c + V(0, 24))), drop, 3f);
            p.Fill(Shape.Circle(c + V(-3, 2), 2.5f), P.Lighter(drop, 0.6f));
        }

        var grey = Color.FromRgb(0xB4BFD3);
        var cloud = Shape.Union(Shape.RoundedRect(V(160, 162), V(270, 70), 35), Shape.Circle(V(104, 196), 52), Shape.Circle(V(176, 212), 62), Shape.Circle(V(244, 184), 44));
        Ink(p, cloud, grey, Bold);
        Shade(p, cloud, grey, 12, 0.15f);
        // The face's origin; its features are offsets from here, so the face moves as one.
        var f = V(168, 186);
        foreach (var s in new[] { -1f, 1f })
        {
            p.Fill(Shape.Ellipse(f + V(s * 26, 4), V(6, 7.5f)), P.Ink);
            // The highlight's 2-pixel shift is not multiplied by the side, so both eyes catch the
            // light from the same direction.
            p.Fill(Shape.Circle(f + V(s * 26 + 2, 7), 2.2f), P.Highlight);
            p.Fill(Shape.Capsule(f + V(s * 16, 22), f + V(s * 34, 16), 4f), P.Ink);
        }

        // The control point lies above the two ends, which bends the mouth into a frown.
        p.Fill(Shape.Quadratic(f + V(-14, -24), f + V(0, -12), f + V(14, -24), 4f), P.Ink);
        Ink(p, Shape.Union(Shape.Circle(f + V(30, -14), 5), Shape.Polygon(f + V(25.5f, -12), f + V(34.5f, -12), f + V(30, -2))), P.PaleBlue, 2f);
    }

    public static void DrawBadge(Painter p)
    {
        var c = p.Centre;
        Ink(p, Shape.Circle(c, 62), P.Gold, Bold);
        Ink(p, Shape.Circle(c, 50), Paint.Linear(c + V(0, 50), P.Lighter(P.Yellow, 0.4f), c + V(0, -50), P.Yellow), 3f);
        for (var i = 0; i < 20; i++)
        {
            // Twenty beads at radius 56, halfway between the inner disc's 50 and the rim's 62.
            p.Fill(Shape.Circle(c + Dir(i * MathF.Tau / 20f) * 56, 2.2f), P.Lighter(P.Gold, 0.5f));
        }

        Ink(p, Shape.Star(c + V(0, -2), 32, 15, 5).Grow(1), P.White, 3f);
    }

    public static void DrawEmblem(Painter p)
    {
        Ink(p, Shape.RoundedRect(V(180, 24), V(250, 30), 15), P.Grass, Bold);
        p.Fill(Shape.Box(60, 30, 300, 36).Within(Shape.RoundedRect(V(180, 24), V(250, 30), 15).Grow(-3)), P.Lighter(P.Grass, 0.3f));

        // Bottom to top: one standing with arms up, one lying across its head, one standing on that one.
        new Figure(V(180, 76), 0.78f, 0f, P.SkinTan, P.Red, P.Denim, P.HairDark).Draw(p, armL: 125f, armR: 55f, legL: -102f, legR: -78f);
        // At −90 degrees the figure's up axis points right. Its lower side is at 191 − 23 × 0.8 −
        // 3 = 169.6, just on the first figure's head, which tops out at 76 + 116 × 0.78 + 3 =
        // 169.5. Changing a scale therefore means moving the hips above it.
        new Figure(V(159, 191), 0.8f, -90f, P.SkinLight, P.Green, P.Charcoal, P.HairBlonde).Draw(p, armL: 200f, armR: -25f, legL: -95f, legR: -75f);
        new Figure(V(176, 243), 0.72f, 0f, P.SkinBrown, P.Yellow, P.Blue, P.HairPink).Draw(p, armL: 150f, armR: 40f, legL: -100f, legR: -80f);
        Ink(p, Shape.Star(V(286, 304), 36, 16, 5, 12).Grow(2), Paint.Linear(V(286, 340), P.Lighter(P.Gold, 0.4f), V(286, 270), P.Gold), Bold);
        foreach (var (x, y, r) in new[] { (62f, 300f, 8f), (318f, 214f, 6f), (44f, 196f, 5f) })
        {
            Ink(p, Shape.Star(V(x, y), r * 1.6f, r * 0.7f, 4), P.Yellow, 2.5f);
        }
    }

    /// <summary>
    /// The unit vector for an angle in radians, counted anticlockwise from the right because y runs
    /// upwards: a quarter turn gives (0, 1).
    /// </summary>
    private static Vector2 Dir(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));

    /// <summary>A fixed scatter in 0..1, so confetti lands in the same places every run.</summary>
    private static float Hash(int i, int salt)
    {
        // The products overflow on purpose of the mixing and rely on unchecked integer arithmetic,
        // which wraps instead of throwing.
        var h = (uint)(i * 374761393 + salt * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        // Keeping 24 bits makes the number exact as a float, so the result can be 0 but never
        // reaches 1.
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>A little posed figure for the emblem, in its own frame: hip at the origin, up the y axis.</summary>
    private readonly struct Figure(Vector2 hip, float scale, float degrees, Color skin, Color top, Color bottom, Color hair)
    {
        /// <summary>
        /// Scales, then turns, then moves to the hip. With hip (159, 191), scale 0.8 and −90
        /// degrees, the head's centre (0, 84) lands at (226.2, 191).
        /// </summary>
        private Vector2 T(float x, float y)
        {
            var r = degrees * MathF.PI / 180f;
            var v = new Vector2(x, y) * scale;
            return hip + new Vector2(v.X * MathF.Cos(r) - v.Y * MathF.Sin(r), v.X * MathF.Sin(r) + v.Y * MathF.Cos(r));
        }

        /// <summary>
        /// Limb angles are degrees in the figure's own frame, before the body's turn: 0 is right,
        /// 90 up, −90 straight down. T handles points only, so sizes are multiplied by the scale
        /// and flat shapes given the turn separately. Outlines keep their width at any scale.
        /// </summary>
        public void Draw(Painter p, float armL, float armR, float legL, float legR)
        {
            var s = scale;
            foreach (var (x, angle) in new[] { (-11f, legL), (11f, legR) })
            {
                var a = angle * MathF.PI / 180f;
                // A left leg at −102 degrees ends at about (−18.9, −37.2). The foot sits 4 further
                // out and 2 lower, with the sign of x choosing the direction.
                var end = new Vector2(x, 0) + Dir(a) * 38;
                Ink(p, Shape.Capsule(T(x, 0), T(end.X, end.Y), 17 * s), bottom, 3f);
                Ink(p, Shape.Circle(T(end.X + MathF.Sign(x) * 4, end.Y - 2), 9 * s), P.Orange, 3f);
            }

            foreach (var (x, angle) in new[] { (-19f, armL), (19f, armR) })
            {
                var a = angle * MathF.PI / 180f;
                var end = new Vector2(x, 44) + Dir(a) * 36;
                Ink(p, Shape.Capsule(T(x, 44), T(end.X, end.Y), 14 * s), top, 3f);
                Ink(p, Shape.Circle(T(end.X, end.Y), 9 * s), skin, 3f);
            }

            // Painted after the limbs, so the torso covers the ends where they join it.
            var body = Shape.RoundedRect(T(0, 26), V(46, 56) * s, 15 * s, degrees);
            Ink(p, body, top, 3f);
            p.Fill(Shape.RoundedRect(T(0, 6), V(46, 18) * s, 8 * s, degrees).Within(body), bottom);
            Seam(p, Shape.Capsule(T(-23, 15), T(23, 15), 2.5f).Within(body));
            var head = Shape.Circle(T(0, 84), 32 * s);
            Ink(p, head, skin, 3f);
            // Hair is what remains of a large circle after trimming it to the head and cutting out
            // the face: a crescent from about y = 102 to the crown at 116.
            var cap = Shape.Circle(T(0, 94), 33 * s).Within(head.Grow(1)).Minus(Shape.Circle(T(0, 72), 30 * s));
            Ink(p, cap, hair, 3f);
            p.Fill(Shape.Ellipse(T(-11, 82), V(4f, 5f) * s, degrees), P.Ink);
            p.Fill(Shape.Ellipse(T(11, 82), V(4f, 5f) * s, degrees), P.Ink);
            p.Fill(Shape.Circle(T(-10, 84), 1.5f * s), P.Highlight);
            p.Fill(Shape.Circle(T(12, 84), 1.5f * s), P.Highlight);
            p.Fill(Shape.Quadratic(T(-9, 70), T(0, 62), T(9, 70), 3.5f * s), P.Ink);
            p.Fill(Shape.Ellipse(T(-19, 72), V(5f, 3f) * s, degrees), P.Blush);
            p.Fill(Shape.Ellipse(T(19, 72), V(5f, 3f) * s, degrees), P.Blush);
        }
    }
}
