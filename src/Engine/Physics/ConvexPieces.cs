using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Turns a simple polygon into convex pieces the physics engine accepts, and checks every piece:
/// a zero-area or collinear piece silently turns a body's position into NaN, and more than
/// <see cref="MaxVertices"/> vertices is only a debug assert there, so nothing unchecked gets through.
/// </summary>
// The methods a drop shapes its figure with are compiled optimized from the start: unoptimized,
// as the code warm-up leaves them, a round's first drop spent 5 to 6 ms shaping against 1 ms later.
public static class ConvexPieces
{
    public const int MaxVertices = 8;

    /// <summary>Vertices closer than this (world units) are merged.</summary>
    public const float MergeDistance = 0.01f;

    /// <summary>Pieces smaller than this (square world units) are dropped.</summary>
    public const float MinArea = 0.002f;

    /// <summary>Pieces thinner than this (world units) are slivers and dropped.</summary>
    public const float MinWidth = 0.01f;

    /// <summary>How far the pieces' total area may differ from the polygon's before the fallback runs.</summary>
    private const float AreaTolerance = 0.02f;

    /// <summary>
    /// The library's ear clipping compares against fixed epsilons, which outlines a few tenths of
    /// a unit across come close to; outlines are partitioned scaled up by this much (their
    /// snapshot's pixels), and the pieces are scaled back.
    /// </summary>
    private const float PartitionScale = 100f;

    /// <summary>Lists the partition of a figure's outline takes at most, with room to spare, each as long as an outline.</summary>
    private const int ReservedLists = 128;

    // The lists a decomposition works in, kept per thread: a figure's outlines made some 25 KB of
    // them afresh at every drop.
    [ThreadStatic]
    private static Scratch? s_scratch;

    /// <summary>
    /// Makes this thread's working lists now (a scene's load), enough for a figure's outlines, so
    /// the first drops do not grow them.
    /// </summary>
    public static void Reserve()
    {
        var scratch = s_scratch ??= new Scratch();
        for (var i = 0; i < ReservedLists; i++)
        {
            scratch.Lists.Rent(256);
        }

        scratch.Lists.Reset();
    }

    /// <summary>
    /// Decomposes a simple polygon (either winding) into valid convex pieces, appended to
    /// <paramref name="pieces"/> counter-clockwise. Returns the number of pieces added.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Decompose(ReadOnlySpan<Vector2> polygon, List<Vector2[]> pieces)
    {
        var start = pieces.Count;
        var scratch = s_scratch ??= new Scratch();
        var loop = scratch.Loop;
        loop.Clear();
        for (var i = 0; i < polygon.Length; i++)
        {
            loop.Add((polygon[i] * PartitionScale).ToAether());
        }

        MergeIdenticalPoints(loop, scratch.Merged, scratch.Seen);
        loop = CollinearSimplify(scratch.Merged, scratch.Simple);
        if (loop.Count < 3)
        {
            return 0;
        }

        if (!loop.IsCounterClockWise())
        {
            loop.Reverse();
        }

        var area = MathF.Abs(loop.GetArea()) / (PartitionScale * PartitionScale);
        if (area < MinArea)
        {
            return 0;
        }

        if (TryPartition(loop, TriangulationAlgorithm.Bayazit, pieces, scratch, area))
        {
            return pieces.Count - start;
        }

        pieces.RemoveRange(start, pieces.Count - start);
        if (TryPartition(loop, TriangulationAlgorithm.Earclip, pieces, scratch, area))
        {
            return pieces.Count - start;
        }

        // Neither partition matched the outline well; keep whatever valid pieces Earclip gave,
        // which never reach outside the polygon.
        return pieces.Count - start;
    }

    /// <summary>
    /// The points without repeats, each kept where it first appears: what the physics library's
    /// own merge gives (a set of the points, read back in the order they went in), made in lists
    /// that are reused.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void MergeIdenticalPoints(Vertices points, Vertices into, HashSet<AVector2> seen)
    {
        into.Clear();
        seen.Clear();
        for (var i = 0; i < points.Count; i++)
        {
            if (seen.Add(points[i]))
            {
                into.Add(points[i]);
            }
        }
    }

    /// <summary>
    /// The points without those exactly in line with their two neighbours (the physics library's
    /// collinear simplification with no tolerance), into <paramref name="into"/>; three points or
    /// fewer are left as they are, and then <paramref name="points"/> itself is the answer.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Vertices CollinearSimplify(Vertices points, Vertices into)
    {
        if (points.Count <= 3)
        {
            return points;
        }

        into.Clear();
        for (var i = 0; i < points.Count; i++)
        {
            var before = points.PreviousVertex(i);
            var point = points[i];
            var after = points.NextVertex(i);
            if (!MathUtils.IsCollinear(ref before, ref point, ref after, 0f))
            {
                into.Add(point);
            }
        }

        return into;
    }

    /// <summary>
    /// Cleans a convex candidate in place (merges close vertices, drops collinear ones, makes it
    /// counter-clockwise) and tells whether it is a piece the physics engine can take. Pieces with
    /// more than <see cref="MaxVertices"/> vertices are valid here; split them with <see cref="AddSplit"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool TryClean(List<Vector2> points)
    {
        MergeClose(points);
        if (points.Count < 3)
        {
            return false;
        }

        if (Planar.SignedArea2(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points)) < 0f)
        {
            points.Reverse();
        }

        // Drop vertices that do not turn: they make slivers of edges and zero-length normals.
        for (var i = 0; i < points.Count && points.Count >= 3;)
        {
            var prev = points[(i + points.Count - 1) % points.Count];
            var next = points[(i + 1) % points.Count];
            var cross = Planar.Cross(points[i] - prev, next - points[i]);
            var scale = (points[i] - prev).Length() * (next - points[i]).Length();
            if (cross <= 1e-4f * scale)
            {
                if (cross < -1e-4f * scale)
                {
                    return false;
                }

                points.RemoveAt(i);
                i = 0;
                continue;
            }

            i++;
        }

        if (points.Count < 3)
        {
            return false;
        }

        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points);
        var area = Planar.SignedArea2(span) * 0.5f;
        return area >= MinArea && Width(span) >= MinWidth;
    }

    /// <summary>Adds a cleaned convex polygon as pieces of at most <see cref="MaxVertices"/> vertices.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddSplit(List<Vector2> convex, List<Vector2[]> pieces)
    {
        if (convex.Count <= MaxVertices)
        {
            pieces.Add([.. convex]);
            return;
        }

        // Fans of a convex polygon are convex: vertex 0 with runs of the rest.
        var piece = (s_scratch ??= new Scratch()).Split;
        var first = 1;
        while (first < convex.Count - 1)
        {
            var last = System.Math.Min(first + MaxVertices - 2, convex.Count - 1);
            piece.Clear();
            piece.Add(convex[0]);
            for (var i = first; i <= last; i++)
            {
                piece.Add(convex[i]);
            }

            if (TryClean(piece))
            {
                pieces.Add([.. piece]);
            }

            first = last;
        }
    }

    /// <summary>The smallest width of a convex counter-clockwise polygon (over its edge directions).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Width(ReadOnlySpan<Vector2> convex)
    {
        var min = float.MaxValue;
        for (var i = 0; i < convex.Length; i++)
        {
            var a = convex[i];
            var edge = convex[(i + 1) % convex.Length] - a;
            var length = edge.Length();
            if (length <= 0f)
            {
                return 0f;
            }

            var far = 0f;
            for (var j = 0; j < convex.Length; j++)
            {
                far = MathF.Max(far, Planar.Cross(edge, convex[j] - a) / length);
            }

            min = MathF.Min(min, far);
        }

        return min;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool TryPartition(Vertices loop, TriangulationAlgorithm algorithm, List<Vector2[]> pieces, Scratch scratch, float area)
    {
        var convex = scratch.Convex;
        var lists = scratch.Lists;
        convex.Clear();
        lists.Reset();
        if (algorithm == TriangulationAlgorithm.Bayazit)
        {
            // Our own Bayazit, which gives up where the library's recursed without end.
            var polygon = lists.Rent(loop.Count);
            for (var i = 0; i < loop.Count; i++)
            {
                polygon.Add(loop[i].ToNumerics() / PartitionScale);
            }

            if (!BayazitPartition.TryPartition(polygon, convex, lists))
            {
                return false;
            }
        }
        else
        {
            List<Vertices> parts;
            try
            {
                // The library's own fix-up is left off: on a nearly convex piece it re-wraps the hull and
                // checks it again without end (a stack overflow seen on real snapshots); every piece is
                // validated here instead. Only an outline Bayazit could not cut comes here.
                parts = Triangulate.ConvexPartition(new Vertices(loop), algorithm, false, 0.001f * PartitionScale, false);
            }
            catch (Exception)
            {
                // The decomposers throw on inputs they cannot handle; the caller falls back.
                return false;
            }

            for (var p = 0; p < parts.Count; p++)
            {
                var part = parts[p];
                var points = lists.Rent(part.Count);
                for (var i = 0; i < part.Count; i++)
                {
                    points.Add(part[i].ToNumerics() / PartitionScale);
                }

                convex.Add(points);
            }
        }

        for (var p = 0; p < convex.Count; p++)
        {
            var points = convex[p];
            for (var i = 0; i < points.Count; i++)
            {
                if (!float.IsFinite(points[i].X) || !float.IsFinite(points[i].Y))
                {
                    return false;
                }
            }

            if (Planar.SignedArea2(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points)) < 0f)
            {
                points.Reverse();
            }
        }

        MergeNeighbours(convex, lists);
        var covered = 0f;
        var clean = scratch.Clean;
        for (var p = 0; p < convex.Count; p++)
        {
            clean.Clear();
            clean.AddRange(convex[p]);
            if (!TryClean(clean))
            {
                continue;
            }

            covered += Planar.SignedArea2(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(clean)) * 0.5f;
            AddSplit(clean, pieces);
        }

        return MathF.Abs(covered - area) <= AreaTolerance * area;
    }

    /// <summary>
    /// Joins neighbouring pieces across their shared edge wherever the union is still convex and
    /// within <see cref="MaxVertices"/>: the partitions cut more finely than the physics needs, and
    /// every piece costs a contact test.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MergeNeighbours(List<List<Vector2>> parts, ScratchLists lists)
    {
        var merged = true;
        while (merged)
        {
            merged = false;
            for (var i = 0; i < parts.Count && !merged; i++)
            {
                for (var j = i + 1; j < parts.Count && !merged; j++)
                {
                    var union = TryJoin(parts[i], parts[j], lists);
                    if (union is not null)
                    {
                        parts[i] = union;
                        parts.RemoveAt(j);
                        merged = true;
                    }
                }
            }
        }
    }

    /// <summary>The convex union of two counter-clockwise pieces sharing an edge, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<Vector2>? TryJoin(List<Vector2> a, List<Vector2> b, ScratchLists lists)
    {
        if (a.Count + b.Count - 2 > MaxVertices)
        {
            return null;
        }

        for (var i = 0; i < a.Count; i++)
        {
            var a0 = a[i];
            var a1 = a[(i + 1) % a.Count];
            for (var j = 0; j < b.Count; j++)
            {
                // A shared edge runs the other way round in the neighbour.
                if (!Same(b[j], a1) || !Same(b[(j + 1) % b.Count], a0))
                {
                    continue;
                }

                var union = lists.Rent(a.Count + b.Count - 2);
                for (var k = 0; k < a.Count; k++)
                {
                    union.Add(a[(i + 1 + k) % a.Count]);
                }

                for (var k = 2; k < b.Count; k++)
                {
                    union.Add(b[(j + k) % b.Count]);
                }

                if (IsConvex(union))
                {
                    return union;
                }

                lists.ReturnLast();
                return null;
            }
        }

        return null;
    }

    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool IsConvex(List<Vector2> points)
    {
        for (var i = 0; i < points.Count; i++)
        {
            var prev = points[(i + points.Count - 1) % points.Count];
            var next = points[(i + 1) % points.Count];
            if (Planar.Cross(points[i] - prev, next - points[i]) < 0f)
            {
                return false;
            }
        }

        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MergeClose(List<Vector2> points)
    {
        const float limit = MergeDistance * MergeDistance;
        for (var i = 0; i < points.Count && points.Count > 1;)
        {
            var next = points[(i + 1) % points.Count];
            if (Vector2.DistanceSquared(points[i], next) < limit)
            {
                points[i] = (points[i] + next) * 0.5f;
                points.RemoveAt((i + 1) % points.Count);
                if (i >= points.Count)
                {
                    i = 0;
                }

                continue;
            }

            i++;
        }
    }

    /// <summary>Working lists of one thread's decompositions.</summary>
    private sealed class Scratch
    {
        public Vertices Loop { get; } = new(256);

        public Vertices Merged { get; } = new(256);

        public Vertices Simple { get; } = new(256);

        public HashSet<AVector2> Seen { get; } = new(256);

        public List<List<Vector2>> Convex { get; } = [];

        public ScratchLists Lists { get; } = new();

        public List<Vector2> Clean { get; } = new(16);

        public List<Vector2> Split { get; } = new(MaxVertices);
    }
}
