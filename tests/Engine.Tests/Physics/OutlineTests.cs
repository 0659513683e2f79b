/*
 * Checks how sprite outlines and point lists are cut into convex pieces for polygon colliders.
 * Shapes are drawn into textures or given as points, then go through SpriteOutline.BuildPieces,
 * ConvexPieces.Decompose or a PolygonCollider2D. AssertValidPiece holds the rules a piece must
 * keep, and Inside tells which points a piece covers; Inside relies on the counter-clockwise order
 * that AssertValidPiece demands. Other tests compare areas, count allocated bytes or let the
 * finished bodies fall onto a floor.
 */
using System.Numerics;
using PoseStack.Engine.Physics;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Tests.Physics;

public class OutlineTests
{
    /// <summary>
    /// Walks the corners in threes, wrapping round at the end, so that each edge and each turn is
    /// checked once, and sums the area on the way.
    /// </summary>
    private static void AssertValidPiece(ReadOnlySpan<Vector2> piece)
    {
        Assert.InRange(piece.Length, 3, ConvexPieces.MaxVertices);
        var area = 0f;
        for (var i = 0; i < piece.Length; i++)
        {
            var a = piece[i];
            var b = piece[(i + 1) % piece.Length];
            var c = piece[(i + 2) % piece.Length];
            Assert.True(float.IsFinite(a.X) && float.IsFinite(a.Y));
            // The 1 percent of slack keeps float rounding from failing an edge that is just at the
            // merge distance.
            Assert.True(Vector2.Distance(a, b) >= ConvexPieces.MergeDistance * 0.99f, "vertices too close");
            // The cross product of two successive edges is positive only for a left turn: (0,0),
            // (1,0), (1,1) gives 1. Three corners in a line give 0 and fail as well.
            Assert.True((b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X) > 0f, "not strictly convex and counter-clockwise");
            // Shoelace sum: it comes to twice the area, positive for counter-clockwise order, and
            // is halved below.
            area += a.X * b.Y - b.X * a.Y;
        }

        Assert.True(area * 0.5f >= ConvexPieces.MinArea);
        Assert.True(ConvexPieces.Width(piece) >= ConvexPieces.MinWidth);
    }

    /// <summary>
    /// Tests the point against each edge of a counter-clockwise convex piece, whose interior is on
    /// the left of them all. Points on an edge count as inside, and a positive margin also lets in
    /// points up to that far beyond an edge.
    /// </summary>
    private static bool Inside(ReadOnlySpan<Vector2> piece, Vector2 p, float margin)
    {
        for (var i = 0; i < piece.Length; i++)
        {
            var a = piece[i];
            var edge = piece[(i + 1) % piece.Length] - a;
            // The cross product divided by the edge's length is the signed distance from the
            // edge's line, in the same units as the margin.
            if ((edge.X * (p.Y - a.Y) - edge.Y * (p.X - a.X)) / edge.Length() < -margin)
            {
                return false;
            }
        }

        return true;
    }

    private static List<Vector2[]> Pieces(Texture texture, float pixelsPerUnit)
    {
        var pieces = new List<Vector2[]>();
        SpriteOutline.BuildPieces(TestArt.SpriteOf(texture, pixelsPerUnit), 127, pieces);
        return pieces;
    }

    [Fact]
    public void TracingOnlyTheDrawnPartGivesExactlyTheWholeSpritesPieces()
    {
        // A figure in a corner of a larger transparent texture, as a snapshot holds it.
        var figure = TestArt.Figure(160, 240);
        var texture = new Texture(400, 420);
        for (var y = 0; y < figure.Height; y++)
        {
            // Copies the figure row by row to column 210, row 150; it ends at column 370 and row
            // 390, within the 400 by 420 texture.
            Array.Copy(figure.Pixels, y * figure.Width, texture.Pixels, (y + 150) * texture.Width + 210, figure.Width);
        }

        var whole = new List<Vector2[]>();
        SpriteOutline.BuildPieces(TestArt.SpriteOf(texture, 100f), 127, whole);
        var sprite = TestArt.SpriteOf(texture, 100f);
        var visible = texture.VisibleBounds();
        // The rectangle keeps two clear pixels on each side of the visible ones, so the outline is
        // still surrounded by transparency.
        sprite.DrawnRect = new Rect(visible.X - 2, visible.Y - 2, visible.Width + 4, visible.Height + 4);
        // Makes sure the comparison means something: the part traced must be much smaller than the
        // whole. Even a fully visible figure gives 164 * 244 of 168000 pixels, about 24 percent.
        Assert.True(sprite.DrawnRect.Width * sprite.DrawnRect.Height < 0.3f * texture.Width * texture.Height);
        var part = new List<Vector2[]>();
        SpriteOutline.BuildPieces(sprite, 127, part);

        // Without this, two empty results would count as equal.
        Assert.NotEmpty(whole);
        Assert.Equal(whole.Count, part.Count);
        for (var i = 0; i < whole.Count; i++)
        {
            // Vertices are compared exactly and in order, with no tolerance, so tracing a part may
            // not shift a piece by even a rounding error.
            Assert.Equal(whole[i], part[i]);
        }
    }

    [Fact]
    public void ShapingAnotherFigureMakesNothingButItsPieces()
    {
        // Every drop shapes three snapshots: the outline, its simplification and the partition's
        // halves and joins all work in lists kept from the figures before. Three more figures are
        // shaped and the least of their excess bytes is held to 0: on a loaded machine the runtime
        // now and then allocates a few KB on the thread mid-call (2 and 5.5 KB seen, about one run
        // in fifteen), while lists made anew would show in every one (5 to 7 KB a figure).
        SpriteOutline.Reserve(400, 420);
        // A first figure fills the kept lists before anything is measured; the room reserved above
        // is larger than any figure used here.
        Pieces(TestArt.Figure(160, 240), 100f);

        // Room for 256 pieces, far above the 40 allowed below, so this list never grows inside the
        // measured call.
        var pieces = new List<Vector2[]>(256);
        var excess = new List<long>();
        foreach (var (width, height) in new[] { (150, 260), (170, 230), (140, 250) })
        {
            var sprite = TestArt.SpriteOf(TestArt.Figure(width, height), 100f);
            pieces.Clear();
            var before = GC.GetAllocatedBytesForCurrentThread();
            SpriteOutline.BuildPieces(sprite, 127, pieces);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.InRange(pieces.Count, 5, 40);
            long piecesOwn = 0;
            foreach (var piece in pieces)
            {
                // Budget for one piece's array: 8 bytes a vertex for its two floats, plus 32. A
                // triangle may take 56 bytes.
                piecesOwn += 32 + 8 * piece.Length;
            }

            excess.Add(allocated - piecesOwn);
        }

        Assert.True(excess.Min() <= 0, $"bytes beyond the pieces' own, a figure each: {string.Join(", ", excess)}");
    }

    [Fact]
    public void FigurePiecesCoverItsOpaquePixelsWithinTwoPixels()
    {
        using var engine = TestEngines.WithScene();
        const float ppu = 100f;
        var texture = TestArt.Figure(160, 240);
        var obj = new SceneObject("figure");
        // The renderer with its sprite goes on before the collider, which is given no points and
        // takes its shape from that sprite.
        obj.AddBehaviour(new SpriteRenderer { Sprite = TestArt.SpriteOf(texture, ppu) });
        var collider = obj.AddBehaviour<PolygonCollider2D>();
        Assert.InRange(collider.LocalPieceCount, 5, 40);
        Assert.Equal(collider.LocalPieceCount, collider.PieceCount);

        var pieces = new List<Vector2[]>();
        for (var i = 0; i < collider.LocalPieceCount; i++)
        {
            AssertValidPiece(collider.GetLocalPiece(i));
            pieces.Add(collider.GetLocalPiece(i).ToArray());
        }

        const float twoPixels = 2f / ppu;
        var pivot = new Vector2(texture.Width, texture.Height) * 0.5f;
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                // The centre of the pixel in the collider's local units, with the pivot in the
                // middle: pixel (0, 0) lies at (0.5 - 80) / 100 = -0.795 across and -1.195 along
                // y.
                var p = (new Vector2(x + 0.5f, y + 0.5f) - pivot) / ppu;
                var opaque = Texture.AlphaOf(texture.GetPixel(x, y)) > 127;
                if (opaque)
                {
                    // The check goes both ways: here no opaque pixel may lie more than two pixels
                    // outside the pieces, and below no clear pixel may be covered unless an opaque
                    // one is near. Pieces that are too small fail the first, too large the second.
                    Assert.True(pieces.Exists(piece => Inside(piece, p, twoPixels)), $"opaque pixel ({x}, {y}) uncovered");
                }
                else if (pieces.Exists(piece => Inside(piece, p, 0f)))
                {
                    Assert.True(NearOpaque(texture, x, y, 2), $"clear pixel ({x}, {y}) covered far from the figure");
                }
            }
        }
    }

    /// <summary>
    /// Searches a square, not a circle, around the pixel: a reach of 2 looks at 5 by 5 pixels,
    /// corners included. Positions off the texture are skipped and so count as clear.
    /// </summary>
    private static bool NearOpaque(Texture texture, int x, int y, int reach)
    {
        for (var dy = -reach; dy <= reach; dy++)
        {
            for (var dx = -reach; dx <= reach; dx++)
            {
                var px = x + dx;
                var py = y + dy;
                if (px >= 0 && py >= 0 && px < texture.Width && py < texture.Height && Texture.AlphaOf(texture.GetPixel(px, py)) > 127)
                {
                    return true;
                }
            }
        }

        return false;
    }

    [Fact]
    public void HolesAreFilledAndEachIslandGetsPieces()
    {
        var texture = new Texture(120, 60);
        TestArt.FillCircle(texture, 30f, 30f, 25f);
        for (var y = 0; y < 60; y++)
        {
            for (var x = 0; x < 60; x++)
            {
                // Clears a disc of 10 pixels' radius from the middle of the 25 pixel one, which
                // leaves a ring with a hole.
                if ((x + 0.5f - 30f) * (x + 0.5f - 30f) + (y + 0.5f - 30f) * (y + 0.5f - 30f) < 100f)
                {
                    texture.SetPixel(x, y, 0u);
                }
            }
        }

        TestArt.FillRect(texture, 80, 10, 110, 50);
        var pieces = Pieces(texture, 10f);
        foreach (var piece in pieces)
        {
            AssertValidPiece(piece);
        }

        // Local units: pivot at the centre (60, 30), 10 pixels a unit.
        Assert.Contains(pieces, piece => Inside(piece, new Vector2(-3f, 0f), 0f));
        // This point is pixel (95, 30), inside the rectangle; the one before is (30, 30), in the
        // middle of the hole, which must be covered although it is clear.
        Assert.Contains(pieces, piece => Inside(piece, new Vector2(3.5f, 0f), 0f));
        // Pixel (70, 30) lies between the disc's edge at 55 and the rectangle's at 80, so the two
        // islands must not be bridged.
        Assert.DoesNotContain(pieces, piece => Inside(piece, new Vector2(1f, 0f), 0f));
    }

    [Fact]
    public void PixelsTouchingOnlyAtCornersGiveValidPieces()
    {
        var texture = new Texture(40, 40);
        for (var y = 0; y < 40; y++)
        {
            for (var x = 0; x < 40; x++)
            {
                // Integer division groups the pixels into 4 by 4 cells, and every other cell is
                // filled like a chessboard.
                if ((x / 4 + y / 4) % 2 == 0)
                {
                    texture.SetPixel(x, y, TestArt.Opaque);
                }
            }
        }

        var pieces = Pieces(texture, 10f);
        // Of the 10 by 10 cells half are filled, and each must stay a piece of its own: neighbours
        // that meet only at a corner may not be joined.
        Assert.Equal(50, pieces.Count);
        foreach (var piece in pieces)
        {
            AssertValidPiece(piece);
        }
    }

    [Fact]
    public void ConcavePointsAreCutIntoPiecesOfTheSameArea()
    {
        using var engine = TestEngines.WithScene();
        var obj = new SceneObject("L");
        var collider = obj.AddBehaviour<PolygonCollider2D>();
        // An L made of a 2 by 1 and a 1 by 1 part, area 3, with one inward corner at (1, 1).
        collider.SetPoints([new(0f, 0f), new(2f, 0f), new(2f, 1f), new(1f, 1f), new(1f, 2f), new(0f, 2f)]);
        var area = 0f;
        for (var i = 0; i < collider.LocalPieceCount; i++)
        {
            var piece = collider.GetLocalPiece(i);
            AssertValidPiece(piece);
            for (var j = 0; j < piece.Length; j++)
            {
                area += piece[j].X * piece[(j + 1) % piece.Length].Y - piece[(j + 1) % piece.Length].X * piece[j].Y;
            }
        }

        // The pieces' areas must add up to the whole, which catches gaps as well as overlaps that
        // do not cancel out.
        Assert.Equal(3f, area * 0.5f, 3);
        // The inward corner rules out a single convex piece.
        Assert.True(collider.LocalPieceCount >= 2);
    }

    /// <summary>
    /// A hand's outline from a real round, a few tenths of a unit across, on which the partition
    /// once recursed until the stack overflowed and the test process died: it is cut into valid
    /// pieces that cover its area.
    /// </summary>
    [Fact]
    public void ASmallHandOutlineIsCutIntoPiecesWithoutEndlessRecursion()
    {
        Vector2[] hand =
        [
            new(-0.235f, 0.01f), new(-0.17f, 0.074999996f), new(-0.16f, 0.21499999f), new(-0.11f, 0.36499998f),
            new(-0.11f, 0.435f), new(-0.175f, 0.5f), new(-0.225f, 0.5f), new(-0.255f, 0.48999998f),
            new(-0.53999996f, 0.195f), new(-0.55f, 0.145f), new(-0.53f, 0.095f), new(-0.45499998f, 0.049999997f),
            new(-0.435f, 0.049999997f), new(-0.385f, 0.08f), new(-0.315f, 0.01f),
        ];
        // Twice the signed area of the outline, to compare with the same sum over the pieces.
        var outline = 0f;
        for (var i = 0; i < hand.Length; i++)
        {
            var b = hand[(i + 1) % hand.Length];
            outline += hand[i].X * b.Y - b.X * hand[i].Y;
        }

        var pieces = new List<Vector2[]>();
        Assert.True(ConvexPieces.Decompose(hand, pieces) >= 2);
        var covered = 0f;
        foreach (var piece in pieces)
        {
            AssertValidPiece(piece);
            for (var j = 0; j < piece.Length; j++)
            {
                covered += piece[j].X * piece[(j + 1) % piece.Length].Y - piece[(j + 1) % piece.Length].X * piece[j].Y;
            }
        }

        // The tolerance is 2 percent of the area, not a fixed number, because the shape is so
        // small. The sign counts too, so the pieces must wind the same way as the outline.
        Assert.Equal(outline * 0.5f, covered * 0.5f, 0.02f * MathF.Abs(outline * 0.5f));
    }

    [Fact]
    public void RandomMasksNeverMakeBadPiecesOrNaNBodies()
    {
        using var engine = TestEngines.WithScene();
        PhysicsScene.Floor(top: 0f, width: 200f);
        // A fixed seed gives the same masks on each run with the same generator, so a failure can
        // be repeated.
        var random = new Random(7);
        var figures = new List<SceneObject>();
        for (var n = 0; n < 120; n++)
        {
            var texture = new Texture(64, 64);
            var blobs = random.Next(1, 7);
            for (var b = 0; b < blobs; b++)
            {
                switch (random.Next(3))
                {
                    case 0:
                        TestArt.FillCircle(texture, random.Next(64), random.Next(64), random.Next(1, 20));
                        break;
                    case 1:
                        // The corners are drawn independently, so the second may lie before the
                        // first or coincide with it.
                        TestArt.FillRect(texture, random.Next(64), random.Next(64), random.Next(64), random.Next(64));
                        break;
                    default:
                        TestArt.FillLine(texture, new Vector2(random.Next(64), random.Next(64)), new Vector2(random.Next(64), random.Next(64)), random.Next(1, 4));
                        break;
                }
            }

            // Salt: single pixels and diagonal contacts.
            for (var s = 0; s < 40; s++)
            {
                // About half of these pixels are set and half cleared, so they make specks and
                // pinholes alike.
                texture.SetPixel(random.Next(64), random.Next(64), random.Next(2) == 0 ? TestArt.Opaque : 0u);
            }

            foreach (var piece in Pieces(texture, 32f))
            {
                AssertValidPiece(piece);
            }

            // Forty figures a row, 2.5 units apart from x = -50 to 47.5, in rows at y = 2, 5 and
            // 8. A 64 pixel mask is 2 units wide, so none overlap at the start, and all are above
            // the 200 unit floor.
            figures.Add(PhysicsScene.Figure(texture, 32f, new Vector2((n % 40 - 20) * 2.5f, 2f + n / 40 * 3f)));
        }

        engine.RunSteps(250);
        foreach (var figure in figures)
        {
            var p = figure.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"{figure.Name} went to {p}");
            // A mask that yields no pieces leaves a body with nothing to land on, so it is let
            // off. The others must stay above -1, the floor's underside.
            Assert.True(figure.GetBehaviour<PolygonCollider2D>()!.PieceCount == 0 || p.Y > -1f, "fell through the floor");
        }
    }
}
