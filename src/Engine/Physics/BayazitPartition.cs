using System.Numerics;
using System.Runtime.CompilerServices;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Mark Bayazit's convex decomposition of a simple counter-clockwise polygon: at each reflex
/// vertex, cut toward the best vertex it can see (or to the middle of the edge its two extended
/// edges meet) and decompose both halves; convex parts over <see cref="ConvexPieces.MaxVertices"/>
/// vertices are halved. The physics library's own version recursed without end where a cut made no
/// progress (a near-degenerate reflex vertex whose cut returned the whole polygon again), until the
/// stack overflowed and the process died; here every cut must leave both halves smaller than the
/// polygon, or the partition gives up and the caller falls back to ear clipping.
/// </summary>
// The methods a drop shapes its figure with are compiled optimized from the start: unoptimized,
// as the code warm-up leaves them, a round's first drop spent 5 to 6 ms shaping against 1 ms later.
internal static class BayazitPartition
{
    /// <summary>Appends the convex parts to <paramref name="into"/>; false where a cut made no progress. Halves are rented from <paramref name="lists"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool TryPartition(List<Vector2> polygon, List<List<Vector2>> into, ScratchLists lists)
    {
        if (polygon.Count < 3)
        {
            return true;
        }

        var n = polygon.Count;
        for (var i = 0; i < n; i++)
        {
            if (!Reflex(polygon, i))
            {
                continue;
            }

            var (lower, upper) = Cut(polygon, i, lists);
            return lower.Count < n && upper.Count < n && TryPartition(lower, into, lists) && TryPartition(upper, into, lists);
        }

        if (n > ConvexPieces.MaxVertices)
        {
            return TryPartition(Copy(polygon, 0, n / 2, lists), into, lists) && TryPartition(Copy(polygon, n / 2, 0, lists), into, lists);
        }

        into.Add(polygon);
        return true;
    }

    /// <summary>The two halves of the cut from reflex vertex <paramref name="i"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (List<Vector2> Lower, List<Vector2> Upper) Cut(List<Vector2> v, int i, ScratchLists lists)
    {
        var n = v.Count;
        var lowerDistance = float.MaxValue;
        var upperDistance = float.MaxValue;
        var lowerPoint = Vector2.Zero;
        var upperPoint = Vector2.Zero;
        var lowerIndex = 0;
        var upperIndex = 0;
        for (var j = 0; j < n; j++)
        {
            // Where the edge into i, extended past i, first meets another edge...
            if (Left(At(v, i - 1), At(v, i), At(v, j)) && RightOn(At(v, i - 1), At(v, i), At(v, j - 1)))
            {
                var p = LinesMeet(At(v, i - 1), At(v, i), At(v, j), At(v, j - 1));
                var d = Vector2.DistanceSquared(At(v, i), p);
                if (Right(At(v, i + 1), At(v, i), p) && d < lowerDistance)
                {
                    (lowerDistance, lowerPoint, lowerIndex) = (d, p, j);
                }
            }

            // ...and where the edge out of i, extended back past i, does.
            if (Left(At(v, i + 1), At(v, i), At(v, j + 1)) && RightOn(At(v, i + 1), At(v, i), At(v, j)))
            {
                var p = LinesMeet(At(v, i + 1), At(v, i), At(v, j), At(v, j + 1));
                var d = Vector2.DistanceSquared(At(v, i), p);
                if (Left(At(v, i - 1), At(v, i), p) && d < upperDistance)
                {
                    (upperDistance, upperPoint, upperIndex) = (d, p, j);
                }
            }
        }

        if (lowerIndex == (upperIndex + 1) % n)
        {
            // No vertex between the two meeting points: cut to the middle of the edge they lie on.
            var middle = (lowerPoint + upperPoint) * 0.5f;
            var lowerHalf = Copy(v, i, upperIndex, lists);
            lowerHalf.Add(middle);
            var upperHalf = Copy(v, lowerIndex, i, lists);
            upperHalf.Add(middle);
            return (lowerHalf, upperHalf);
        }

        // Otherwise cut to the visible vertex between them that scores best: near, and reflex
        // itself (so the cut resolves two reflex vertices at once).
        var best = lowerIndex;
        var highest = 0f;
        while (upperIndex < lowerIndex)
        {
            upperIndex += n;
        }

        for (var j = lowerIndex; j <= upperIndex; j++)
        {
            if (!CanSee(v, i, j))
            {
                continue;
            }

            var score = 1f / (Vector2.DistanceSquared(At(v, i), At(v, j)) + 1f);
            if (Reflex(v, j))
            {
                score += RightOn(At(v, j - 1), At(v, j), At(v, i)) && LeftOn(At(v, j + 1), At(v, j), At(v, i)) ? 3f : 2f;
            }
            else
            {
                score += 1f;
            }

            if (score > highest)
            {
                (best, highest) = (j, score);
            }
        }

        return (Copy(v, i, best, lists), Copy(v, best, i, lists));
    }

    /// <summary>Whether the diagonal from i to j runs inside the polygon, crossing no edge.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool CanSee(List<Vector2> v, int i, int j)
    {
        if (Reflex(v, i))
        {
            if (LeftOn(At(v, i), At(v, i - 1), At(v, j)) && RightOn(At(v, i), At(v, i + 1), At(v, j)))
            {
                return false;
            }
        }
        else if (RightOn(At(v, i), At(v, i + 1), At(v, j)) || LeftOn(At(v, i), At(v, i - 1), At(v, j)))
        {
            return false;
        }

        if (Reflex(v, j))
        {
            if (LeftOn(At(v, j), At(v, j - 1), At(v, i)) && RightOn(At(v, j), At(v, j + 1), At(v, i)))
            {
                return false;
            }
        }
        else if (RightOn(At(v, j), At(v, j + 1), At(v, i)) || LeftOn(At(v, j), At(v, j - 1), At(v, i)))
        {
            return false;
        }

        var n = v.Count;
        var ii = Wrap(i, n);
        var jj = Wrap(j, n);
        for (var k = 0; k < n; k++)
        {
            var next = (k + 1) % n;
            if (next == ii || k == ii || next == jj || k == jj)
            {
                continue;
            }

            if (SegmentsCross(At(v, i), At(v, j), v[k], v[next]))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Reflex(List<Vector2> v, int i) => Right(At(v, i - 1), At(v, i), At(v, i + 1));

    /// <summary>Twice the signed area of the triangle: positive when c lies left of the line from a to b.</summary>
    private static float Area(Vector2 a, Vector2 b, Vector2 c) => a.X * (b.Y - c.Y) + b.X * (c.Y - a.Y) + c.X * (a.Y - b.Y);

    private static bool Left(Vector2 a, Vector2 b, Vector2 c) => Area(a, b, c) > 0f;

    private static bool LeftOn(Vector2 a, Vector2 b, Vector2 c) => Area(a, b, c) >= 0f;

    private static bool Right(Vector2 a, Vector2 b, Vector2 c) => Area(a, b, c) < 0f;

    private static bool RightOn(Vector2 a, Vector2 b, Vector2 c) => Area(a, b, c) <= 0f;

    /// <summary>Where the line through a and b meets the line through c and d; a where they are parallel.</summary>
    private static Vector2 LinesMeet(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var a1 = b.Y - a.Y;
        var b1 = a.X - b.X;
        var c1 = a1 * a.X + b1 * a.Y;
        var a2 = d.Y - c.Y;
        var b2 = c.X - d.X;
        var c2 = a2 * c.X + b2 * c.Y;
        var det = a1 * b2 - a2 * b1;
        return det != 0f ? new Vector2((b2 * c1 - b1 * c2) / det, (a1 * c2 - a2 * c1) / det) : a;
    }

    /// <summary>Whether the segments a-b and c-d cross or touch.</summary>
    private static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var denominator = (d.Y - c.Y) * (b.X - a.X) - (d.X - c.X) * (b.Y - a.Y);
        if (denominator == 0f)
        {
            return false;
        }

        var ua = ((d.X - c.X) * (a.Y - c.Y) - (d.Y - c.Y) * (a.X - c.X)) / denominator;
        var ub = ((b.X - a.X) * (a.Y - c.Y) - (b.Y - a.Y) * (a.X - c.X)) / denominator;
        return ua >= 0f && ua <= 1f && ub >= 0f && ub <= 1f;
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    private static Vector2 At(List<Vector2> v, int i) => v[Wrap(i, v.Count)];

    /// <summary>The vertices from i to j, going forward and wrapping round.</summary>
    private static List<Vector2> Copy(List<Vector2> v, int i, int j, ScratchLists lists)
    {
        while (j < i)
        {
            j += v.Count;
        }

        var part = lists.Rent(j - i + 2);
        for (; i <= j; i++)
        {
            part.Add(At(v, i));
        }

        return part;
    }
}
