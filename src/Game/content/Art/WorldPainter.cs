/*
 * Draws three floors, five sky decorations counting the cloud, and the small daisies on the grass,
 * one method per picture. The floors use fixed coordinates within the shared floor size and keep
 * their walking surface flat at the same height, so one can replace another without moving the
 * pivot. Painting goes from back to front: the body, then the top layer over its upper edge, then
 * details. Parts that should read as one piece are joined before inking, and stripes or glints are
 * clipped to the shape they lie on.
 */
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using static PoseStack.Game.Content.Art.Pen;
using P = PoseStack.Game.Content.Art.ArtPalette;

namespace PoseStack.Game.Content.Art;

/// <summary>
/// Floors (700 × 120 pixels, a flat top whose outline's outer edge is <see cref="FloorTop"/>, the
/// pivot's height) and the sky's decorations and clouds.
/// </summary>
internal static class WorldPainter
{
    public const int FloorWidth = 700;
    public const int FloorHeight = 120;
    /// <summary>
    /// Two pixels below the cell's top edge. The outline takes the next 4, so the fill ends at 114,
    /// and anything rising above that would break the flat surface.
    /// </summary>
    public const int FloorTop = 118;

    /// <summary>The top edge of a floor's fill; its outline runs from here up to <see cref="FloorTop"/>.</summary>
    private const float Top = FloorTop - Bold;

    public static void DrawGrassFloor(Painter p)
    {
        // The soil reaches up to y = 112, but the turf painted later covers it from 82 upwards;
        // only the rounded underside remains visible.
        var soil = Shape.Union(Shape.RoundedRect(V(350, 78), V(660, 56), 20), Shape.Ellipse(V(350, 60), V(300, 52)));
        Ink(p, soil, P.Brown, Bold);
        Shade(p, soil, P.Brown, 10, 0.18f);
        foreach (var (x, y, r) in new[] { (160f, 40f, 9f), (260f, 22f, 6f), (420f, 34f, 10f), (530f, 50f, 7f), (330f, 56f, 5f), (220f, 62f, 6f), (480f, 18f, 5f) })
        {
            Ink(p, Shape.Ellipse(V(x, y), V(r * 1.4f, r)), P.Lighter(P.Brown, 0.3f), 3f);
        }

        // The slab spans x = 6 to 694 and y = 82 to 114, which with a 4-pixel outline comes to
        // within 2 pixels of the cell's sides and top.
        var drips = new List<Shape> { Shape.RoundedRect(V(350, Top - 16), V(688, 32), 16) };
        for (var x = 40f; x < 680f; x += 44f)
        {
            // The drips hang from the slab's lower edge with radii that vary by position: x = 40,
            // 84 and 128 give 12, 10 and 14. Their tops stay below 114, so the surface remains
            // flat.
            drips.Add(Shape.Circle(V(x, Top - 30), 10 + (x % 3) * 2));
        }

        var grass = Shape.Union([.. drips]);
        Ink(p, grass, P.Grass, Bold);
        // Subtracting the turf moved up by 7 leaves a dark band along its lower edge, following
        // every drip. Shade would also shift it sideways.
        p.Fill(grass.Minus(grass.Offset(V(0, 7))), P.Darker(P.Grass, 0.15f));
        p.Fill(Shape.Box(0, Top - 8, FloorWidth, Top).Within(grass), P.Lighter(P.Grass, 0.25f));
        for (var x = 30f; x < 680f; x += 26f)
        {
            p.Fill(Shape.Quadratic(V(x, Top - 26), V(x + 3, Top - 18), V(x + 7, Top - 14), 3f, 1f), P.Darker(P.Grass, 0.2f));
        }

        var petals = new[] { P.White, P.Pink, P.Yellow, P.White, P.Coral };
        // One counter drives both cycles: petals repeat after five daisies, and the height
        // alternates between y = 96 and 100.
        var i = 0;
        for (var x = 70f; x < 660f; x += 92f)
        {
            Daisy(p, V(x, Top - 18 + (i % 2) * 4), 7, petals[i % petals.Length]);
            i++;
        }
    }

    public static void DrawStageFloor(Painter p)
    {
        var front = Shape.RoundedRect(V(350, 56), V(672, 100), 10);
        Ink(p, front, P.Darker(P.Wood, 0.2f), Bold);
        for (var x = 40f; x < 680f; x += 48f)
        {
            // Plank joints are clipped to the front, so its rounded corners and outline stay
            // whole.
            Seam(p, Shape.Capsule(V(x, 10), V(x, 100), 2.5f).Within(front));
        }

        Shade(p, front, P.Darker(P.Wood, 0.2f), 8);
        // The deck covers y = 92 to 114 and is 8 pixels longer than the front at either end, which
        // makes it overhang like a lip.
        var deck = Shape.RoundedRect(V(350, Top - 11), V(688, 22), 8);
        Ink(p, deck, P.Wood, Bold);
        p.Fill(Shape.Box(0, Top - 7, FloorWidth, Top).Within(deck), P.Lighter(P.Wood, 0.25f));
        for (var x = 90f; x < 660f; x += 130f)
        {
            Seam(p, Shape.Capsule(V(x, Top - 20), V(x, Top - 2), 2.5f));
        }

        // Bunting under the deck's lip, and little lights along the front.
        var flags = new[] { P.Red, P.Yellow, P.Blue, P.Green, P.Pink };
        var k = 0;
        for (var x = 30f; x < 670f; x += 40f)
        {
            // Flags are 30 wide at steps of 40, leaving gaps of 10, and hang from y = 92 to 66.
            Ink(p, Shape.Polygon(V(x, Top - 22), V(x + 30, Top - 22), V(x + 15, Top - 48)), flags[k++ % flags.Length], 3f);
        }

        // The string comes after the flags, so it covers their top edges.
        Seam(p, Shape.Capsule(V(16, Top - 22), V(684, Top - 22), 3f));
        for (var x = 50f; x < 680f; x += 100f)
        {
            Ink(p, Shape.Star(V(x, 34), 11, 5, 5).Grow(1), P.Gold, 2.5f);
        }
    }

    public static void DrawIceFloor(Painter p)
    {
        var block = Shape.RoundedRect(V(350, 52), V(668, 92), 14);
        Ink(p, block, Paint.Linear(V(0, 98), P.Ice, V(0, 6), P.Darker(P.Ice, 0.12f)), Bold);
        for (var x = 60f; x < 680f; x += 140f)
        {
            // Slanted glints, clipped 4 pixels inside the block. The last one starts at x = 620
            // and would reach 690, past the block's right edge at 684.
            p.Fill(Shape.Polygon(V(x, 12), V(x + 22, 12), V(x + 70, 90), V(x + 48, 90)).Within(block.Grow(-4)), P.Lighter(P.Ice, 0.45f));
        }

        Seam(p, Shape.Polyline([V(210, 20), V(222, 38), V(214, 52), V(228, 66)], 2f));
        Seam(p, Shape.Polyline([V(520, 14), V(510, 30), V(524, 44)], 2f));
        var snow = new List<Shape> { Shape.RoundedRect(V(350, Top - 13), V(688, 26), 13) };
        for (var x = 30f; x < 680f; x += 52f)
        {
            snow.Add(Shape.Circle(V(x, Top - 26), 8 + (x % 4) * 2));
        }

        // Slab and lumps become one shape, so the outline follows only the snow's outer edge and
        // the shading below can be cut from it as a whole.
        var cap = Shape.Union([.. snow]);
        Ink(p, cap, P.Snow, Bold);
        p.Fill(cap.Minus(cap.Offset(V(0, 6))), P.CloudShade);
        for (var x = 80f; x < 660f; x += 110f)
        {
            // Icicles are drawn after the snow, so their bases lie over it; they taper from y = 78
            // to a tip at 54.
            Ink(p, Shape.Polygon(V(x - 8, Top - 36), V(x + 8, Top - 36), V(x, Top - 60)), P.Lighter(P.Ice, 0.5f), 3f);
        }
    }

    public static void DrawSun(Painter p)
    {
        var c = p.Centre;
        var rays = new List<Shape>();
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12f;
            var length = i % 2 == 0 ? 82f : 70f;
            // The twelve rays alternate between lengths 82 and 70. Their bases lie on radius 52,
            // the disc's own, so the disc painted afterwards hides where they start.
            rays.Add(Shape.Polygon(c + Dir(a - 0.17f) * 52, c + Dir(a) * length, c + Dir(a + 0.17f) * 52).Grow(3));
        }

        Ink(p, Shape.Union([.. rays]), P.Orange, Bold);
        var disc = Shape.Circle(c, 52);
        Ink(p, disc, Paint.Linear(c + V(-30, 40), P.Lighter(P.Yellow, 0.3f), c + V(30, -40), P.Gold), Bold);
        // In these strokes the middle point only pulls the curve. Above the ends it makes the
        // closed, smiling eyes; below them, the mouth.
        Line(p, c + V(-26, 6), c + V(-18, 15), c + V(-10, 6));
        Line(p, c + V(10, 6), c + V(18, 15), c + V(26, 6));
        Line(p, c + V(-14, -14), c + V(0, -26), c + V(14, -14));
        p.Fill(Shape.Ellipse(c + V(-30, -8), V(8, 5)), P.Blush);
        p.Fill(Shape.Ellipse(c + V(30, -8), V(8, 5)), P.Blush);
    }

    public static void DrawStar(Painter p)
    {
        var c = p.Centre + V(0, -3);
        // Shrinking by 2 here and growing by 2 on the next line returns the star to about its
        // designed size while softening its points.
        var star = Shape.Star(c, 48, 23, 5).Grow(-2);
        var round = star.Grow(2);
        Ink(p, round, Paint.Linear(c + V(0, 40), P.Lighter(P.Gold, 0.4f), c + V(0, -40), P.Gold), Bold);
        p.Fill(Shape.Quadratic(c + V(-20, 14), c + V(-14, 22), c + V(-4, 28), 4f, 1.5f), P.Lighter(P.Yellow, 0.7f));
        p.Fill(Shape.Ellipse(c + V(-9, 2), V(3.5f, 5)), P.Ink);
        p.Fill(Shape.Ellipse(c + V(9, 2), V(3.5f, 5)), P.Ink);
        Line(p, c + V(-6, -8), c + V(0, -13), c + V(6, -8));
    }

    public static void DrawFlower(Painter p)
    {
        var c = p.Centre;
        var petals = new Shape[8];
        for (var i = 0; i < petals.Length; i++)
        {
            var a = i * MathF.Tau / petals.Length;
            // Dir takes radians but the ellipse's turn is in degrees, hence the conversion. Petal
            // 2 points straight up: its centre is 33 above the middle and its long axis reaches
            // from 11 to 55.
            petals[i] = Shape.Ellipse(c + Dir(a) * 33, V(22, 13), a * 180f / MathF.PI);
        }

        var ring = Shape.Union(petals);
        Ink(p, ring, P.Pink, Bold);
        for (var i = 0; i < petals.Length; i++)
        {
            var a = i * MathF.Tau / petals.Length;
            // The veins need a second loop, because inking the joined petals would paint over
            // them. Their inner ends meet the centre disc's edge at 22.
            p.Fill(Shape.Capsule(c + Dir(a) * 22, c + Dir(a) * 44, 3f), P.Lighter(P.Pink, 0.4f));
        }

        Ink(p, Shape.Circle(c, 22), P.Yellow, Bold);
        p.Fill(Shape.Circle(c + V(-7, 3), 3f), P.Ink);
        p.Fill(Shape.Circle(c + V(7, 3), 3f), P.Ink);
        Line(p, c + V(-6, -6), c + V(0, -11), c + V(6, -6));
    }

    public static void DrawPinwheel(Painter p)
    {
        var c = p.Centre;
        var colors = new[] { P.Red, P.Yellow, P.Blue, P.Green };
        for (var i = 0; i < 4; i++)
        {
            var a = i * MathF.Tau / 4f + 0.4f;
            // A blade runs from its tip at angle a to a shorter corner 1.2 radians (about 69
            // degrees) further round. The next blade starts after 90, so they stay apart, and the
            // uneven corners suggest spinning.
            var blade = Shape.Polygon(c + Dir(a - 0.1f) * 4, c + Dir(a) * 54, c + Dir(a + 1.2f) * 40).Grow(2);
            Ink(p, blade, colors[i], Bold);
            p.Fill(Shape.Polygon(c, c + Dir(a) * 50, c + Dir(a + 0.5f) * 24).Within(blade), P.Lighter(colors[i], 0.35f));
        }

        // The hub's radius of 8 hides the blades' inner corners, which lie 4 from the centre.
        Ink(p, Shape.Circle(c, 8), P.White, 3f);
        p.Fill(Shape.Circle(c, 3), P.Outline);
    }

    /// <summary>Soft clouds with a pale outline: the sky's furniture should not shout.</summary>
    public static void DrawCloud(Painter p, int variant)
    {
        var w = p.Width;
        var h = p.Height;
        // The base stretches with the canvas, but the puffs have fixed positions counted from the
        // left. They reach x = 222, 158 and 280 in the three shapes, so the canvas must be wide
        // enough for its variant. Values other than 0 and 1 take the last shape.
        Shape cloud = variant switch
        {
            0 => Shape.Union(Shape.RoundedRect(V(w * 0.5f, 30), V(w - 20, 44), 22), Shape.Circle(V(80, 60), 38), Shape.Circle(V(140, 70), 44), Shape.Circle(V(192, 50), 30)),
            1 => Shape.Union(Shape.RoundedRect(V(w * 0.5f, 28), V(w - 16, 40), 20), Shape.Circle(V(72, 52), 32), Shape.Circle(V(124, 58), 34)),
            _ => Shape.Union(Shape.RoundedRect(V(w * 0.5f, 32), V(w - 20, 48), 24), Shape.Circle(V(76, 62), 36), Shape.Circle(V(138, 84), 48), Shape.Circle(V(206, 70), 42), Shape.Circle(V(252, 50), 28)),
        };

        // Calls FillOutlined directly because Ink would force the shared dark outline.
        p.FillOutlined(cloud, P.White, P.CloudLine, Bold);
        p.Fill(cloud.Minus(cloud.Offset(V(-4, 10))), P.CloudShade);
        p.Fill(Shape.Ellipse(V(w * 0.35f, h * 0.62f), V(14, 6), 20).Within(cloud.Grow(-6)), P.Highlight);
    }

    private static void Daisy(Painter p, Vector2 c, float r, Color petal)
    {
        var petals = new Shape[5];
        for (var i = 0; i < 5; i++)
        {
            // With r = 7 the petals have radius 5.25 and neighbouring centres are about 8.2 apart,
            // so they overlap and merge into one flower.
            petals[i] = Shape.Circle(c + Dir(i * MathF.Tau / 5f + 0.3f) * r, r * 0.75f);
        }

        Ink(p, Shape.Union(petals), petal, 2.5f);
        Ink(p, Shape.Circle(c, r * 0.6f), P.Gold, 2f);
    }

    /// <summary>
    /// A curved stroke in the face colour, 4 wide. Inside this class the name hides the Line width
    /// imported from Pen, so widths here are given as numbers or as Bold.
    /// </summary>
    private static void Line(Painter p, Vector2 a, Vector2 control, Vector2 b) => p.Fill(Shape.Quadratic(a, control, b, 4f), P.Ink);

    private static Vector2 Dir(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));
}
