using System.Numerics;
using PoseStack.Engine;

namespace BaseSystem;

/// <summary>
/// Small maths of the application frame: a percentage roll, wrap-around into ranges, unclamped
/// interpolation, directions and sectors, and nearest distances in 3D. Single precision throughout;
/// angles in radians unless the name says degrees, measured from +x towards +y of the caller's axes.
/// </summary>
public static class Math
{
    private const float FullTurn = 6.2831855f;
    private const float DegreesPerRadian = 57.29578f;

    // The smallest positive float; values below it are zero or negative.
    private const float Epsilon = float.Epsilon;

    // Beyond this many periods the float wrap first takes a remainder, so the loop stays short
    // (and ends at all where adding a period no longer changes a huge value).
    private const float FarPeriods = 65536f;

    /// <summary>A roll against a percentage: true when a draw from 0 to 100 (both ends possible) is at most the clamped rate.</summary>
    public static bool Random100(float rate)
    {
        rate = System.Math.Clamp(rate, 0f, 100f);
        return Rng.Range(0f, 100f) <= rate;
    }

    /// <summary>Wraps into [min, max], both bounds inside the range (period max − min + 1).</summary>
    public static int Repeat(int val, int min, int max)
    {
        if (max < min)
        {
            throw new ArgumentOutOfRangeException(nameof(max), max, "the range needs min <= max");
        }

        // The same value as adding or subtracting the period until it lies in range, in one step.
        long period = (long)max - min + 1;
        long v = val;
        if (v < min)
        {
            v += (min - v + period - 1) / period * period;
        }
        else if (v > max)
        {
            v -= (v - max + period - 1) / period * period;
        }

        return (int)v;
    }

    /// <summary>
    /// Wraps into [min, max] with period max − min; both bounds stay as they are (360 in 0..360 stays 360).
    /// A value that is not a number, or infinite, cannot be wrapped and comes back unchanged.
    /// </summary>
    public static float Repeat(float val, float min, float max)
    {
        if (!float.IsFinite(val))
        {
            return val;
        }

        if (!(max > min))
        {
            if (val == min && val == max)
            {
                return val;
            }

            throw new ArgumentOutOfRangeException(nameof(max), max, "the range needs min < max");
        }

        var period = max - min;
        if (val < min)
        {
            if (min - val > period * FarPeriods)
            {
                val = min + (val - min) % period;
            }

            while (val < min)
            {
                val += period;
            }
        }

        if (val > max)
        {
            if (val - max > period * FarPeriods)
            {
                val = min + (val - min) % period;
            }

            while (val > max)
            {
                val -= period;
            }
        }

        return val;
    }

    /// <summary>Component by component, each corrected at most once in each direction.</summary>
    public static Vector2 Repeat(Vector2 val, Vector2 min, Vector2 max) =>
        new(RepeatOnce(val.X, min.X, max.X), RepeatOnce(val.Y, min.Y, max.Y));

    /// <summary>Component by component, each corrected at most once in each direction.</summary>
    public static Vector3 Repeat(Vector3 val, Vector3 min, Vector3 max) =>
        new(RepeatOnce(val.X, min.X, max.X), RepeatOnce(val.Y, min.Y, max.Y), RepeatOnce(val.Z, min.Z, max.Z));

    /// <summary>Red, green, blue, alpha, each corrected at most once in each direction.</summary>
    public static Color Repeat(Color val, Color min, Color max) =>
        new(RepeatOnce(val.R, min.R, max.R), RepeatOnce(val.G, min.G, max.G), RepeatOnce(val.B, min.B, max.B), RepeatOnce(val.A, min.A, max.A));

    /// <summary>start + (end − start) × t with t not clamped.</summary>
    public static Vector3 NoClampLerp(Vector3 start, Vector3 end, float t) => start + (end - start) * t;

    /// <summary>The direction from start to end, −π to π; 0 for equal points.</summary>
    public static float CalcRadian(Vector2 start, Vector2 end) => (float)System.Math.Atan2(end.Y - start.Y, end.X - start.X);

    /// <summary>The direction from start to end in degrees, −180 to 180.</summary>
    public static float CalcDegree(Vector2 start, Vector2 end) => CalcRadian(start, end) * DegreesPerRadian;

    /// <summary>
    /// The sector, 0 to divCount − 1 from +x towards +y, that the direction from start to end falls in;
    /// with isHalfOffset sector 0 is centred on +x. -1 when divCount is 0.
    /// </summary>
    public static int CalcAngleType(int divCount, Vector2 start, Vector2 end, bool isHalfOffset)
    {
        if (divCount == 0)
        {
            return -1;
        }

        var a = CalcRadian(start, end);
        if (isHalfOffset)
        {
            a += FullTurn / divCount * 0.5f;
        }

        if (a < 0f)
        {
            a += FullTurn;
        }

        var sector = (int)(a / FullTurn * divCount);

        // A direction a hair below a full turn rounds up to it in single precision; it lies in the
        // last sector, not one past it.
        return divCount > 0 && sector >= divCount ? divCount - 1 : sector;
    }

    /// <summary>
    /// Distance from a point to a segment; the rate says where the nearest point lies (0 at the start,
    /// 1 at the end). A zero-length segment gives the distance to its start and a rate that is not a number.
    /// </summary>
    public static float CalcNearDistancePointToLine(Vector3 point, Vector3 lineStart, Vector3 lineEnd, out float lineNearestTargetRate)
    {
        var d = lineEnd - lineStart;
        var length = d.Length();
        var fromStart = point - lineStart;
        if (Vector3.Dot(d, fromStart) < Epsilon)
        {
            lineNearestTargetRate = 0f / length;
            return fromStart.Length();
        }

        var fromEnd = point - lineEnd;
        if (Vector3.Dot(lineStart - lineEnd, fromEnd) < Epsilon)
        {
            lineNearestTargetRate = length / length;
            return fromEnd.Length();
        }

        lineNearestTargetRate = Vector3.Dot(d / length, fromStart) / length;
        return Vector3.Cross(d, fromStart).Length() / length;
    }

    /// <summary>
    /// Distance between two segments in 3D and the rates of the two points that realise it. Parallel
    /// segments give the distance between their lines, with rate 2 at the foot of the perpendicular
    /// from segment 1's start (not clamped).
    /// </summary>
    public static float CalcNearDistanceLineToLine(
        Vector3 line1StartPoint,
        Vector3 line1EndPoint,
        Vector3 line2StartPoint,
        Vector3 line2EndPoint,
        out float line1NearestTargetRate,
        out float line2NearestTargetRate)
    {
        var a1 = line1StartPoint;
        var b2 = line2StartPoint;
        var d1 = line1EndPoint - a1;
        var d2 = line2EndPoint - b2;
        var r = b2 - a1;
        line1NearestTargetRate = 0f;
        line2NearestTargetRate = 0f;

        var a = Vector3.Dot(d2, d2);
        if (a > 0f)
        {
            var b = Vector3.Dot(d1, d2);
            var c = Vector3.Dot(r, d2);
            var q1 = d2 * (b / a) - d1;
            var q2 = d2 * (c / a) - r;
            var e = Vector3.Dot(q1, q1);
            if (e < Epsilon)
            {
                // Parallel, or segment 1 has no length.
                line2NearestTargetRate = -c / a;
                var foot = b2 + d2 * line2NearestTargetRate;
                var best = Vector3.DistanceSquared(a1, b2);
                best = Smaller(best, Vector3.DistanceSquared(a1, line2EndPoint));
                best = Smaller(best, Vector3.DistanceSquared(line1EndPoint, b2));
                best = Smaller(best, Vector3.DistanceSquared(line1EndPoint, line2EndPoint));
                best = Smaller(best, Vector3.DistanceSquared(a1, foot));
                return MathF.Sqrt(best);
            }

            var s = Vector3.Dot(q1, q2) / e;
            s = s < 0f ? 0f : s > 1f ? 1f : s;
            line1NearestTargetRate = s;

            // Rate 2 follows from the clamped rate 1 and is not revisited after its own clamp.
            var t = Vector3.Dot(d1 * s - r, d2) / a;
            t = t < 0f ? 0f : t > 1f ? 1f : t;
            line2NearestTargetRate = t;
        }

        return ((b2 + d2 * line2NearestTargetRate) - (a1 + d1 * line1NearestTargetRate)).Length();
    }

    // Ties keep the earlier candidate.
    private static float Smaller(float best, float candidate) => candidate < best ? candidate : best;

    private static float RepeatOnce(float val, float min, float max)
    {
        var period = max - min;
        if (val < min)
        {
            val += period;
        }

        if (val > max)
        {
            val -= period;
        }

        return val;
    }
}
