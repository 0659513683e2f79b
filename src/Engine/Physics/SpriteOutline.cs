using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Common;
using PoseStack.Engine.Rendering;
using Vector2 = System.Numerics.Vector2;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Shapes a collider from a sprite: the outline of the pixels whose alpha is above a threshold,
/// simplified to about a pixel and cut into convex pieces in the sprite's local units (pivot at
/// the origin, <see cref="Sprite.PixelsPerUnit"/> pixels a unit). Each island of pixels gives its own
/// pieces; holes are filled.
/// </summary>
// The methods a drop shapes its figure with are compiled optimized from the start: unoptimized,
// as the code warm-up leaves them, a round's first drop spent 5 to 6 ms shaping against 1 ms later.
public static class SpriteOutline
{
    /// <summary>How far (pixels) the simplified outline may stray from the traced one.</summary>
    public const float SimplifyTolerance = 1f;

    // Directions E, N, W, S as x and y steps.
    private static readonly int[] StepX = [1, 0, -1, 0];
    private static readonly int[] StepY = [0, 1, 0, -1];

    // The pixel grids of a trace, kept per thread: a figure's three 512-pixel snapshots took 1.6 MB
    // of fresh grids at every drop.
    [ThreadStatic]
    private static bool[]? s_solid;

    [ThreadStatic]
    private static bool[]? s_visited;

    // And the outlines, their simplification's marks and points, and the scaled copy: together
    // about a hundred kilobytes a figure, which the drop made afresh every time.
    [ThreadStatic]
    private static LoopStore? s_loops;

    [ThreadStatic]
    private static bool[]? s_keep;

    [ThreadStatic]
    private static bool[]? s_marks;

    [ThreadStatic]
    private static Vertices? s_vertices;

    [ThreadStatic]
    private static List<Vector2>? s_scaled;

    [ThreadStatic]
    private static Vertices? s_simple;

    [ThreadStatic]
    private static List<Vector2>? s_result;

    /// <summary>
    /// Makes this thread's scratch for tracing sprites of up to this size now (a scene's load), so
    /// the first collider shaped from one allocates no more than the later ones.
    /// </summary>
    public static void Reserve(int width, int height)
    {
        var cells = (width + 2) * (height + 2);
        Grid(ref s_solid, cells);
        Grid(ref s_visited, cells);

        // An outline has up to two points for each pixel of edge it follows: room for one around
        // the whole sprite, as a figure's limbs, spread wide, come close to.
        var points = 2 * (width + height);
        Grid(ref s_keep, points);
        Grid(ref s_marks, points);
        (s_vertices ??= new Vertices(points)).EnsureCapacity(points);
        (s_simple ??= new Vertices(points)).EnsureCapacity(points);
        (s_scaled ??= new List<Vector2>(256)).EnsureCapacity(points / 4);
        (s_result ??= new List<Vector2>(256)).EnsureCapacity(points / 4);
        var store = s_loops ??= new LoopStore();
        store.Capacity = System.Math.Max(store.Capacity, points);
        for (var i = 0; i < 4; i++)
        {
            store.Next(i).EnsureCapacity(store.Capacity);
        }

        ConvexPieces.Reserve();
    }

    /// <summary>Appends the sprite's convex pieces (local units). Returns how many were added.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int BuildPieces(Sprite sprite, byte alphaThreshold, List<Vector2[]> pieces)
    {
        var store = s_loops ??= new LoopStore();
        var rect = sprite.Rect;
        // Only the drawn part holds visible pixels: tracing just it finds the same outlines, moved
        // back by whole pixels to where the whole rectangle's trace puts them, for a fraction of the scan.
        var drawn = sprite.DrawnRect;
        var loops = drawn == rect || drawn.Width <= 0f || drawn.Height <= 0f
            ? TraceInto(sprite.Texture, rect, alphaThreshold, store)
            : TraceInto(sprite.Texture, drawn, alphaThreshold, store, (int)MathF.Round(drawn.X - rect.X), (int)MathF.Round(drawn.Y - rect.Y));
        var pivot = new Vector2(rect.Width * sprite.Pivot.X, rect.Height * sprite.Pivot.Y);
        var scale = 1f / sprite.PixelsPerUnit;
        var start = pieces.Count;
        var scaled = s_scaled ??= new List<Vector2>(256);
        for (var i = 0; i < loops; i++)
        {
            var simple = Simplify(store.Loops[i]);
            scaled.Clear();
            for (var j = 0; j < simple.Count; j++)
            {
                scaled.Add((simple[j] - pivot) * scale);
            }

            ConvexPieces.Decompose(CollectionsMarshal.AsSpan(scaled), pieces);
        }

        return pieces.Count - start;
    }

    /// <summary>
    /// Traces the outer outlines of the pixels of <paramref name="rect"/> whose alpha is above
    /// <paramref name="alphaThreshold"/>: one counter-clockwise loop per island, in pixels from the
    /// rectangle's bottom-left corner, along pixel edges. Outlines of holes are left out, so holes
    /// count as filled. Pixels that touch only at a corner belong to separate islands. Corners are cut
    /// through the middles of their edges (half a pixel), so no loop touches itself or another.
    /// </summary>
    public static void Trace(Texture texture, Rect rect, byte alphaThreshold, List<List<Vector2>> loops)
    {
        var store = new LoopStore();
        var count = TraceInto(texture, rect, alphaThreshold, store);
        for (var i = 0; i < count; i++)
        {
            loops.Add(store.Loops[i]);
        }
    }

    /// <summary><see cref="Trace"/> into the store's first lists, reused from earlier traces; returns how many loops it holds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int TraceInto(Texture texture, Rect rect, byte alphaThreshold, LoopStore store, int offsetX = 0, int offsetY = 0)
    {
        var count = 0;
        var x0 = (int)MathF.Round(rect.X);
        var y0 = (int)MathF.Round(rect.Y);
        var w = System.Math.Min((int)MathF.Round(rect.Width), texture.Width - x0);
        var h = System.Math.Min((int)MathF.Round(rect.Height), texture.Height - y0);
        if (w <= 0 || h <= 0 || x0 < 0 || y0 < 0)
        {
            return 0;
        }

        // A one-pixel empty border lets every test skip bounds checks.
        var stride = w + 2;
        var cells = stride * (h + 2);
        var solid = Grid(ref s_solid, cells);
        var pixels = texture.Pixels;
        var threshold = (uint)alphaThreshold << 24;
        for (var y = 0; y < h; y++)
        {
            var src = (y0 + y) * texture.Width + x0;
            var dst = (y + 1) * stride + 1;
            for (var x = 0; x < w; x++)
            {
                solid[dst + x] = (pixels[src + x] & 0xFF000000u) > threshold;
            }
        }

        // Every loop has at least one eastward edge (a pixel's bottom edge with empty below);
        // marking those as the loop is walked lets the scan start each loop exactly once.
        var visited = Grid(ref s_visited, cells);
        for (var y = 0; y < h; y++)
        {
            var row = (y + 1) * stride + 1;
            for (var x = 0; x < w; x++)
            {
                var cell = row + x;
                if (solid[cell] && !solid[cell - stride] && !visited[cell])
                {
                    var loop = store.Next(count);
                    Follow(solid, visited, stride, x, y, loop);
                    if (offsetX != 0 || offsetY != 0)
                    {
                        var shift = new Vector2(offsetX, offsetY);
                        var points = CollectionsMarshal.AsSpan(loop);
                        for (var p = 0; p < points.Length; p++)
                        {
                            points[p] += shift;
                        }
                    }

                    if (loop.Count >= 3 && Planar.SignedArea2(CollectionsMarshal.AsSpan(loop)) > 0f)
                    {
                        count++;
                    }
                }
            }
        }

        return count;
    }

    /// <summary>Outline lists kept for reuse: the first ones a trace fills, the rest waiting.</summary>
    private sealed class LoopStore
    {
        public List<List<Vector2>> Loops { get; } = [];

        /// <summary>How many points a new list has room for.</summary>
        public int Capacity { get; set; } = 1024;

        /// <summary>The list for loop number <paramref name="index"/>, emptied.</summary>
        public List<Vector2> Next(int index)
        {
            while (Loops.Count <= index)
            {
                Loops.Add(new List<Vector2>(Capacity));
            }

            var loop = Loops[index];
            loop.Clear();
            return loop;
        }
    }

    /// <summary>A cleared grid of at least <paramref name="cells"/> cells from the thread's scratch.</summary>
    private static bool[] Grid(ref bool[]? scratch, int cells)
    {
        if (scratch is null || scratch.Length < cells)
        {
            scratch = new bool[cells];
        }
        else
        {
            Array.Clear(scratch, 0, cells);
        }

        return scratch;
    }

    /// <summary>Walks one outline with solid pixels on the left, from the bottom-left corner of pixel (x, y) eastward.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Follow(bool[] solid, bool[] visited, int stride, int startX, int startY, List<Vector2> loop)
    {
        int vx = startX, vy = startY, d = 0;
        do
        {
            if (d == 0)
            {
                visited[(vy + 1) * stride + vx + 1] = true;
            }

            vx += StepX[d];
            vy += StepY[d];

            // The two pixels ahead of the vertex, to the left and to the right of the direction.
            var upperLeft = solid[(vy + 1) * stride + vx];
            var upperRight = solid[(vy + 1) * stride + vx + 1];
            var lowerLeft = solid[vy * stride + vx];
            var lowerRight = solid[vy * stride + vx + 1];
            bool aheadLeft, aheadRight;
            switch (d)
            {
                case 0: aheadLeft = upperRight; aheadRight = lowerRight; break;
                case 1: aheadLeft = upperLeft; aheadRight = upperRight; break;
                case 2: aheadLeft = lowerLeft; aheadRight = upperLeft; break;
                default: aheadLeft = lowerRight; aheadRight = lowerLeft; break;
            }

            int next;
            if (!aheadLeft)
            {
                next = (d + 1) & 3;
            }
            else if (aheadRight)
            {
                next = (d + 3) & 3;
            }
            else
            {
                next = d;
            }

            if (next != d)
            {
                // Corners are cut through the middles of their two edges: pixel staircases become
                // straight slopes, and loops that meet at a corner (diagonal islands) stay apart.
                AddPoint(loop, new Vector2(vx - StepX[d] * 0.5f, vy - StepY[d] * 0.5f));
                AddPoint(loop, new Vector2(vx + StepX[next] * 0.5f, vy + StepY[next] * 0.5f));
            }

            d = next;
        }
        while (vx != startX || vy != startY || d != 0);

        if (loop.Count > 1 && loop[^1] == loop[0])
        {
            loop.RemoveAt(loop.Count - 1);
        }
    }

    /// <summary>Skips the point an edge of one pixel shares between its two cut corners.</summary>
    private static void AddPoint(List<Vector2> loop, Vector2 point)
    {
        if (loop.Count == 0 || loop[^1] != point)
        {
            loop.Add(point);
        }
    }

    /// <summary>
    /// Douglas-Peucker within <see cref="SimplifyTolerance"/>, keeping both ends of every flat
    /// horizontal or vertical run where the outline turns back: flat feet and tops stay exactly flat, where a
    /// pixel of slope would tilt a figure and make a pile of them lean. Should the result cross
    /// itself, again with half the tolerance, and in the end the traced (always simple) loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<Vector2> Simplify(List<Vector2> loop)
    {
        var count = loop.Count;
        var keep = Grid(ref s_keep, count);
        var anchors = 0;
        for (var i = 0; i < count; i++)
        {
            var before = loop[(i + count - 1) % count];
            var a = loop[i];
            var b = loop[(i + 1) % count];
            var after = loop[(i + 2) % count];

            // A flat run where the outline turns back (a plateau or a floor, not a stair of a slope).
            var flat = (a.Y == b.Y && MathF.Abs(a.X - b.X) >= 2f && (a.Y - before.Y) * (after.Y - b.Y) < 0f)
                || (a.X == b.X && MathF.Abs(a.Y - b.Y) >= 2f && (a.X - before.X) * (after.X - b.X) < 0f);
            if (flat)
            {
                anchors += keep[i] ? 0 : 1;
                anchors += keep[(i + 1) % count] ? 0 : 1;
                keep[i] = true;
                keep[(i + 1) % count] = true;
            }
        }

        if (anchors < 2)
        {
            // No long straight runs: anchor the first point and the one farthest from it.
            var far = 0;
            for (var i = 1; i < count; i++)
            {
                if (Vector2.DistanceSquared(loop[i], loop[0]) > Vector2.DistanceSquared(loop[far], loop[0]))
                {
                    far = i;
                }
            }

            keep[0] = true;
            keep[far] = true;
        }

        for (var tolerance = SimplifyTolerance; tolerance >= 0.2f; tolerance *= 0.5f)
        {
            var marks = s_marks is { } reused && reused.Length >= count ? reused : s_marks = new bool[keep.Length];
            Array.Copy(keep, marks, count);
            var first = Array.IndexOf(marks, true, 0, count);
            var from = first;
            do
            {
                var to = (from + 1) % count;
                while (!marks[to])
                {
                    to = (to + 1) % count;
                }

                MarkSpan(loop, marks, from, to, tolerance);
                from = to;
            }
            while (from != first);

            var vertices = s_vertices ??= new Vertices(1024);
            vertices.Clear();
            for (var i = 0; i < count; i++)
            {
                if (marks[i])
                {
                    vertices.Add(loop[i].ToAether());
                }
            }

            vertices = ConvexPieces.CollinearSimplify(vertices, s_simple ??= new Vertices(1024));
            if (vertices.Count >= 3 && vertices.IsSimple())
            {
                var result = s_result ??= new List<Vector2>(256);
                result.Clear();
                for (var i = 0; i < vertices.Count; i++)
                {
                    result.Add(vertices[i].ToNumerics());
                }

                return result;
            }
        }

        return loop;
    }

    /// <summary>Marks the points between two kept ones (going round the loop) that Douglas-Peucker keeps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MarkSpan(List<Vector2> loop, bool[] marks, int from, int to, float tolerance)
    {
        var count = loop.Count;
        var span = (to - from + count) % count;
        if (span < 2)
        {
            return;
        }

        var a = loop[from];
        var b = loop[to];
        var ab = b - a;
        var length = ab.Length();
        var worst = -1;
        var worstDistance = tolerance;
        for (var k = 1; k < span; k++)
        {
            var i = (from + k) % count;
            var distance = length > 1e-6f ? MathF.Abs(Planar.Cross(ab, loop[i] - a)) / length : Vector2.Distance(loop[i], a);
            if (distance > worstDistance)
            {
                worstDistance = distance;
                worst = i;
            }
        }

        if (worst < 0)
        {
            return;
        }

        marks[worst] = true;
        MarkSpan(loop, marks, from, worst, tolerance);
        MarkSpan(loop, marks, worst, to, tolerance);
    }
}
