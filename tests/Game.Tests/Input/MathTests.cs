/*
 * Checks the numeric helpers in BaseSystem.Math against values worked out by hand: direction
 * sectors, wrapping into a range, extrapolation, distances between points and segments, and
 * percentage rolls. The alias M keeps that class apart from System.Math. Most tests are plain
 * calls with no set-up; the roll test alone starts a host and reseeds the shared random source, so
 * that its draws can be repeated.
 */
using System.Numerics;
using PoseStack.Engine;
using M = BaseSystem.Math;

namespace PoseStack.Game.Tests.Input;

public class MathTests
{
    /// <summary>
    /// The flag turns the sectors back by half their width, so each is centred on its direction
    /// instead of starting there. The direction (0.866, -0.5) lies at 330 degrees: 330 / 90 gives
    /// sector 3 without the flag, while 330 + 45 passes the full turn to 15 and gives sector 0. A
    /// division count of 0 gives -1, and equal points count as angle 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, 5f, 3f, false, -1)]
    [InlineData(0, 0f, 0f, -5f, 3f, true, -1)]
    [InlineData(4, 2f, 2f, 2f, 2f, false, 0)]
    [InlineData(4, 0f, 0f, 1f, 0f, false, 0)]
    [InlineData(4, 0f, 0f, 0f, 1f, false, 1)]
    [InlineData(4, 0f, 0f, -1f, 0f, false, 2)]
    [InlineData(4, 0f, 0f, 0f, -1f, false, 3)]
    [InlineData(4, 0f, 0f, 1f, 0f, true, 0)]
    [InlineData(4, 0f, 0f, 0f, 1f, true, 1)]
    [InlineData(4, 0f, 0f, -1f, 0f, true, 2)]
    [InlineData(4, 0f, 0f, 0f, -1f, true, 3)]
    [InlineData(4, 0f, 0f, 0.8660254f, -0.5f, false, 3)]
    [InlineData(4, 0f, 0f, 0.8660254f, -0.5f, true, 0)]
    [InlineData(4, 0f, 0f, 1f, 1f, true, 1)] // exactly on a boundary: the sector that begins there
    [InlineData(8, 0f, 0f, 1f, 0f, true, 0)]
    [InlineData(8, 0f, 0f, 1f, 1f, true, 1)]
    [InlineData(8, 0f, 0f, 0f, 1f, true, 2)]
    [InlineData(8, 0f, 0f, -1f, 1f, true, 3)]
    [InlineData(8, 0f, 0f, -1f, 0f, true, 4)]
    [InlineData(8, 0f, 0f, -1f, -1f, true, 5)]
    [InlineData(8, 0f, 0f, 0f, -1f, true, 6)]
    [InlineData(8, 0f, 0f, 1f, -1f, true, 7)]
    [InlineData(2, 5f, 5f, 9f, 100f, true, 0)]
    [InlineData(2, 5f, 5f, 1f, -100f, true, 1)]
    [InlineData(4, 0f, 0f, 1f, -1e-7f, false, 3)] // rounds up to a full turn; still the last sector
    public void CalcAngleTypeSortsDirectionsIntoSectors(int divCount, float sx, float sy, float ex, float ey, bool half, int expected) =>
        Assert.Equal(expected, M.CalcAngleType(divCount, new Vector2(sx, sy), new Vector2(ex, ey), half));

    /// <summary>
    /// Angles are signed, so straight up in screen terms is -90 and not 270, and two equal points
    /// give 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(0f, -1f, -90f)]
    [InlineData(0f, 0f, 0f)]
    public void CalcDegreeGivesTheDirectionFromPlusX(float x, float y, float degrees)
    {
        Assert.Equal(degrees, M.CalcDegree(Vector2.Zero, new Vector2(x, y)), 4);
        // The start is moved to (3, 3) to show that only the difference of the points counts. The
        // divisor is the number of degrees in a radian.
        Assert.Equal(degrees / 57.29578f, M.CalcRadian(new Vector2(3, 3), new Vector2(3 + x, 3 + y)), 6);
    }

    /// <summary>
    /// Both bounds are values of the range, so the period is max - min + 1. For -13 in 0 to 4 that
    /// is 5, and -13 + 15 = 2. The two int limits must wrap without overflowing on the way.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 4, 0)]
    [InlineData(-1, 0, 4, 4)]
    [InlineData(4, 0, 4, 4)]
    [InlineData(0, 0, 4, 0)]
    [InlineData(7, 3, 3, 3)]
    [InlineData(-13, 0, 4, 2)]
    [InlineData(23, 10, 12, 11)]
    [InlineData(int.MinValue, 0, 9, 2)]
    [InlineData(int.MaxValue, -5, 5, 1)]
    public void IntRepeatWrapsIntoTheClosedRange(int val, int min, int max, int expected) =>
        Assert.Equal(expected, M.Repeat(val, min, max));

    /// <summary>
    /// Here the period is max - min, and a value on either bound stays as it is: 360 is not turned
    /// into 0. From -730, three periods lead to 350. NaN and the infinities come back unchanged,
    /// and a value already inside passes even when the range has no width.
    /// </summary>
    [Theory]
    [InlineData(360f, 0f, 360f, 360f)]
    [InlineData(370f, 0f, 360f, 10f)]
    [InlineData(-10f, 0f, 360f, 350f)]
    [InlineData(-730f, 0f, 360f, 350f)]
    [InlineData(0f, 0f, 360f, 0f)]
    [InlineData(1.75f, -1f, 1f, -0.25f)]
    [InlineData(float.NaN, 0f, 360f, float.NaN)]
    [InlineData(float.PositiveInfinity, 0f, 360f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, 0f, 360f, float.NegativeInfinity)]
    [InlineData(2f, 2f, 2f, 2f)]
    public void FloatRepeatWrapsWithBothBoundsKept(float val, float min, float max, float expected) =>
        Assert.Equal(expected, M.Repeat(val, min, max));

    /// <summary>
    /// Near 1e20 neighbouring floats lie much further apart than 360, so taking off one period at a
    /// time would not change the value. Only the range is checked, as the remainder has no useful
    /// precision.
    /// </summary>
    [Theory]
    [InlineData(1e20f)]
    [InlineData(-3e9f)]
    public void FloatRepeatOfAFarValueEndsInRange(float val)
    {
        var wrapped = M.Repeat(val, 0f, 360f);
        Assert.InRange(wrapped, 0f, 360f);
    }

    [Fact]
    public void RepeatRejectsRangesItCouldNeverWrapInto()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => M.Repeat(1, 5, 4));
        // Equal bounds are refused for floats, whose period would be 0, but only when the value
        // lies outside them. The int overload accepts equal bounds, as 7 in 3 to 3 shows.
        Assert.Throws<ArgumentOutOfRangeException>(() => M.Repeat(1f, 2f, 2f));
        Assert.Throws<ArgumentOutOfRangeException>(() => M.Repeat(1f, 3f, 2f));
    }

    [Fact]
    public void VectorAndColourRepeatCorrectEachComponentAtMostOnce()
    {
        // These overloads shift a component by one period at the most, unlike the scalar ones:
        // -370 + 360 = -10 is left below the range, and 1090 - 360 = 730 further down is left
        // above it.
        Assert.Equal(new Vector2(-10, 5), M.Repeat(new Vector2(-370, 5), new Vector2(0, 0), new Vector2(360, 10)));
        Assert.Equal(new Vector2(350, 2), M.Repeat(new Vector2(-10, 12), new Vector2(0, 0), new Vector2(360, 10)));
        Assert.Equal(new Vector3(10, 0.5f, 730), M.Repeat(new Vector3(370, 0.5f, 1090), Vector3.Zero, new Vector3(360, 1, 360)));
        var c = M.Repeat(new Color(1.25f, -0.25f, 0.5f, 2.5f), new Color(0, 0, 0, 0), new Color(1, 1, 1, 1));
        Assert.Equal(new Color(0.25f, 0.75f, 0.5f, 1.5f), c);

        // Bounds the float overload refuses still return here.
        Assert.Equal(new Vector2(3, 3), M.Repeat(new Vector2(3, 3), new Vector2(5, 5), new Vector2(5, 5)));
    }

    /// <summary>
    /// The factor is not limited to 0 to 1: 2 goes twice as far as the target and -1 goes the same
    /// distance the other way.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 2f, 3f)]
    [InlineData(2f, 4f, 8f, 12f)]
    [InlineData(-1f, -2f, -4f, -6f)]
    public void NoClampLerpExtrapolates(float t, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), M.NoClampLerp(Vector3.Zero, new Vector3(2, 4, 6), t));

    /// <summary>
    /// The rate is the foot of the point along the segment, limited to 0 to 1. For x = 6 on a
    /// length of 4 it would be 1.5, so it becomes 1 and the distance is taken to the end, 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f, 2f, 0f)]
    [InlineData(1f, 2f, 0f, 2f, 0.25f)]
    [InlineData(6f, 0f, 0f, 2f, 1f)]
    [InlineData(-3f, 4f, 0f, 5f, 0f)]
    [InlineData(4f, 3f, 0f, 3f, 1f)]
    [InlineData(2f, 0f, 0f, 0f, 0.5f)]
    public void PointToSegmentDistanceAndRate(float px, float py, float pz, float distance, float rate)
    {
        var d = M.CalcNearDistancePointToLine(new Vector3(px, py, pz), Vector3.Zero, new Vector3(4, 0, 0), out var r);
        Assert.Equal(distance, d, 5);
        Assert.Equal(rate, r, 5);
    }

    [Fact]
    public void PointToZeroLengthSegmentMeasuresToItsStartWithNoRate()
    {
        // Without a length there is no direction to project on, so the distance is the 3-4-5
        // triangle to the start, and the rate is NaN and unusable as a position.
        var d = M.CalcNearDistancePointToLine(new Vector3(3, 4, 0), Vector3.Zero, Vector3.Zero, out var rate);
        Assert.Equal(5f, d);
        Assert.True(float.IsNaN(rate));
    }

    /// <summary>
    /// Each row holds the four end points, then the distance and both rates. Parallel segments are
    /// treated as endless lines and their rates are not limited: in the third row the foot of
    /// segment 1's start lies five lengths before segment 2, giving -5 and distance 2, although the
    /// nearest ends are about 4.47 apart.
    /// </summary>
    [Theory]
    // crossing at right angles, one unit apart
    [InlineData(-1f, 0f, 0f, 1f, 0f, 0f, 0f, -1f, 1f, 0f, 1f, 1f, 1f, 0.5f, 0.5f)]
    // parallel: the distance between the lines; rate 2 at the foot from segment 1's start
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f, 2f, 0f, 1f, 2f, 0f, 2f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 5f, 2f, 0f, 6f, 2f, 0f, 2f, 0f, -5f)]
    // both rates clamped: segment 1 at its end, segment 2 at its start
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 2f, 1f, 0f, 2f, 2f, 0f, 1.4142135f, 1f, 0f)]
    // segment 2 without length: its start against segment 1's start, even though the middle is nearer
    [InlineData(0f, 0f, 0f, 10f, 0f, 0f, 5f, 1f, 0f, 5f, 1f, 0f, 5.0990195f, 0f, 0f)]
    public void SegmentToSegmentDistanceAndRates(
        float ax, float ay, float az, float bx, float by, float bz,
        float cx, float cy, float cz, float dx, float dy, float dz,
        float distance, float rate1, float rate2)
    {
        var d = M.CalcNearDistanceLineToLine(new Vector3(ax, ay, az), new Vector3(bx, by, bz), new Vector3(cx, cy, cz), new Vector3(dx, dy, dz), out var r1, out var r2);
        Assert.Equal(distance, d, 5);
        Assert.Equal(rate1, r1, 5);
        Assert.Equal(rate2, r2, 5);
    }

    [Fact]
    public void Random100RollsOnTheSharedSourceAgainstTheClampedRate()
    {
        using var host = GameTestHost.CreateBare();

        Rng.Seed(3);
        var rolls = new bool[200];
        for (var i = 0; i < rolls.Length; i++)
        {
            rolls[i] = M.Random100(50f);
        }

        // Seeding again replays the same draws. The comparison holds only while each roll takes
        // exactly one draw from the shared source, between 0 and 100, and succeeds when it is not
        // above the rate.
        Rng.Seed(3);
        for (var i = 0; i < rolls.Length; i++)
        {
            Assert.Equal(Rng.Range(0f, 100f) <= 50f, rolls[i]);
        }

        var always = true;
        var never = false;
        var hits = 0;
        for (var i = 0; i < 4000; i++)
        {
            // Rates beyond the ends act like the ends: 250 like 100, and -10 like 0.
            always &= M.Random100(100f) && M.Random100(250f);
            never |= M.Random100(0f) || M.Random100(-10f);
            hits += M.Random100(25f) ? 1 : 0;
        }

        Assert.True(always);
        Assert.False(never);
        // A quarter of 4000 rolls is 1000, with a spread of about 27, so the band is wide. The
        // seed set above also makes the count the same on every run.
        Assert.InRange(hits, 800, 1200);
    }
}
