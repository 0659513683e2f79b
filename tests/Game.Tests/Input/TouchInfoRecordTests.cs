/*
 * Feeds single touch records by hand and checks their history, sample states and the swipe and
 * flick answers drawn from them. One Update call stands for one frame and shifts the history by a
 * sample, and UpdateReleased stands for a frame without the touch. A swipe is measured from the
 * seen start of the touch, a flick over a window of recent samples that ends with the lift. A
 * scene is hosted because samples take their time and screen size from the running engine.
 */
using System.Numerics;
using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.Input;

namespace PoseStack.Game.Tests.Input;

/// <summary>Records fed by hand on a 600 by 800 screen, whose diagonal is exactly 1000 pixels.</summary>
public sealed class TouchInfoRecordTests : IDisposable
{
    /// <summary>
    /// Must equal the screen height given to the host, as the record flips y with the real height
    /// and At flips it beforehand.
    /// </summary>
    private const float H = 800f;

    private readonly GameTestHost _host;

    /// <summary>
    /// The test framework creates a new instance of this class for each test, so each one gets its
    /// own host, which Dispose then shuts down.
    /// </summary>
    public TouchInfoRecordTests()
    {
        _host = GameTestHost.StartScene(_ => { }, configure: o => (o.ScreenWidth, o.ScreenHeight) = (600, 800));
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A platform position (y up) for a point given from the top-left corner.</summary>
    private static Vector2 At(float x, float yFromTop) => new(x, H - yFromTop);

    /// <summary>Began at the first point, moved through the middle ones, ended at the last.</summary>
    private static TouchInfoRecord Stroke(params Vector2[] screenPoints)
    {
        var record = new TouchInfoRecord(0, InputManager.RECORD_FRAME_SIZE);
        for (var i = 0; i < screenPoints.Length; i++)
        {
            // The first index is tested first, so a single point gives a Began that never ends,
            // and two points give Began and Ended with nothing between.
            var phase = i == 0 ? TouchPhase.Began : i == screenPoints.Length - 1 ? TouchPhase.Ended : TouchPhase.Moved;
            record.Update(phase, At(screenPoints[i].X, screenPoints[i].Y));
        }

        return record;
    }

    private static Vector2[] Line(Vector2 from, Vector2 to, int samples)
    {
        var points = new Vector2[samples];
        for (var i = 0; i < samples; i++)
        {
            // Dividing by samples - 1 puts both end points in the result: 100 to 500 in three
            // samples gives 100, 300, 500. At least two samples are needed, since one would divide
            // zero by zero.
            points[i] = Vector2.Lerp(from, to, i / (float)(samples - 1));
        }

        return points;
    }

    private static TouchState[] History(TouchInfoRecord r)
    {
        var states = new TouchState[r.recentCapacity];
        for (var i = 0; i < states.Length; i++)
        {
            // FindRecentInfo counts back from the newest sample, so the index is reversed to list
            // the oldest first and the current one last.
            states[i] = r.FindRecentInfo(r.recentCapacity - 1 - i).state;
        }

        return states;
    }

    [Fact]
    public void ANewRecordAnswersNeutrally()
    {
        var r = new TouchInfoRecord(2, 5);
        Assert.True(r.FindRecentInfo(0).IsIllegal);
        // An untouched sample has id -1, although the record itself was made for finger 2.
        Assert.Equal(-1, r.FindRecentInfo(0).id);
        Assert.Equal(-1, r.GetSwipeAngleType(4, true));
        Assert.Equal(0f, r.GetSwipeRadian());
        Assert.False(r.IsFlick(5, 0.05f));
        Assert.Equal(-1, r.GetFlickAngleType(4, 5, 0.05f, true));
        // An age beyond the capacity is limited to the oldest sample, index 4 of 5, instead of
        // failing.
        Assert.Same(r.FindRecentInfo(4), r.FindRecentInfo(99));

        // 0 / diagonal >= 0: with no threshold even an idle record passes.
        Assert.True(r.IsFlick(5, 0f));
    }

    [Fact]
    public void ASampleCarriesThreeViewsOfOnePosition()
    {
        var r = new TouchInfoRecord(1, 5);
        // A height of 600 from the bottom of an 800 pixel screen is 200 from the top, which is the
        // y that position reports.
        r.Update(TouchPhase.Began, new Vector2(150, 600));
        var s = r.currentInfo;

        Assert.Equal(1, s.id);
        Assert.True(s.IsBegan);
        Assert.Equal(_host.Engine.Time.Time, s.time);
        Assert.Equal(new Vector2(150, 600), s.nativePosition);
        Assert.Equal(new Vector2(150, 200), s.position);
        Assert.Equal((150f, 200f), (s.x, s.y));
        var app = RenderManager.ScreenToAppPosition(new Vector3(150, 200, 0));
        Assert.Equal(new Vector2(app.X, app.Y), s.appPosition);
        Assert.NotEqual(s.position, s.appPosition);

        var copy = new TouchInfo();
        // The record writes over its sample objects, so s shows the new position after the next
        // Update. Copy the values to keep a sample for longer than its frame.
        copy.Copy(s);
        r.Update(TouchPhase.Moved, new Vector2(10, 10));
        Assert.Equal(new Vector2(150, 200), copy.position);
        Assert.Equal(new Vector2(10, 790), s.position);
    }

    [Fact]
    public void HistoryShiftsOneSamplePerFrameAndEndedLastsOneFrame()
    {
        var r = new TouchInfoRecord(0, 5);
        r.Update(TouchPhase.Began, At(0, 0));
        Assert.Equal([TouchState.Illegal, TouchState.Illegal, TouchState.Illegal, TouchState.Illegal, TouchState.Began], History(r));

        r.Update(TouchPhase.Moved, At(1, 0));
        r.Update(TouchPhase.Stationary, At(1, 0));
        r.Update(TouchPhase.Moved, At(2, 0));
        // Canceled is stored as Ended, just as Stationary above is stored as Moved. This fifth
        // update fills the capacity, so the Began sample is now the oldest.
        r.Update(TouchPhase.Canceled, At(3, 0));
        Assert.Equal([TouchState.Began, TouchState.Moved, TouchState.Moved, TouchState.Moved, TouchState.Ended], History(r));
        Assert.True(r.beganInfo.IsBegan);
        Assert.Equal(new Vector2(3, 0), r.endedInfo.position);

        // A phase outside the enum leaves the finished touch ended rather than starting or
        // extending one.
        r.Update((TouchPhase)99, At(50, 50));
        Assert.True(r.currentInfo.IsEnded);

        // Releasing also clears the began and ended samples, so a swipe cannot be measured from a
        // touch that is over.
        r.UpdateReleased();
        Assert.True(r.currentInfo.IsIllegal);
        Assert.True(r.beganInfo.IsIllegal);
        Assert.True(r.endedInfo.IsIllegal);
        Assert.Equal(TouchState.Illegal, History(r)[^1]);

        // A new touch wipes whatever the last one left.
        r.Update(TouchPhase.Began, At(9, 9));
        Assert.Equal([TouchState.Illegal, TouchState.Illegal, TouchState.Illegal, TouchState.Illegal, TouchState.Began], History(r));
        Assert.True(r.endedInfo.IsIllegal);
    }

    [Fact]
    public void AThreeSampleTouchIsNoFlickOverTheFullWindow()
    {
        var r = Stroke(Line(new Vector2(100, 400), new Vector2(500, 400), 3));
        Assert.Equal(400f, r.GetRecentDeltaDistance(2));

        // The full window reaches back past the Began sample into illegal ones, so even 400 pixels
        // do not count. A window of 2 fits inside the stroke and does.
        Assert.False(r.IsFlick(InputManager.FLICK_FRAME, 0.05f));
        Assert.Equal(0f, r.GetFlickRadian(InputManager.FLICK_FRAME, 0.05f));
        Assert.True(r.IsFlick(2, 0.05f));
    }

    /// <summary>
    /// The limit itself passes: 50 / 1000 equals the rate of 0.05, while 49.9 falls just short.
    /// </summary>
    [Theory]
    [InlineData(50f, true)]
    [InlineData(49.9f, false)]
    public void FiveSamplesMovingFivePercentOfTheDiagonalAreAFlick(float distance, bool flick)
    {
        var r = Stroke(Line(new Vector2(100, 400), new Vector2(100 + distance, 400), 5));
        Assert.Equal(flick, r.IsFlick(InputManager.FLICK_FRAME, InputManager.FLICK_DISTANCE_RATE));
        Assert.Equal(flick ? 0 : -1, r.GetFlickAngleType(4, InputManager.FLICK_FRAME, InputManager.FLICK_DISTANCE_RATE, true));
    }

    [Fact]
    public void TheFlickWindowsStartDecidesTheRectangleTest()
    {
        // Covers x from 0 to 200 and y from 300 to 500, counted from the top, so only the outward
        // stroke starts inside. The inward one ends there and is refused.
        var box = new Rect(0, 300, 200, 200);
        var outward = Stroke(Line(new Vector2(100, 400), new Vector2(400, 400), 5));
        var inward = Stroke(Line(new Vector2(400, 400), new Vector2(100, 400), 5));

        Assert.True(outward.IsFlick(box, 5, 0.05f));
        Assert.Equal(0, outward.GetFlickAngleType(box, 4, 5, 0.05f, true));
        Assert.False(inward.IsFlick(box, 5, 0.05f));
        Assert.Equal(-1, inward.GetFlickAngleType(box, 4, 5, 0.05f, true));
        Assert.True(inward.IsFlick(5, 0.05f));

        // Edges belong to the rectangle.
        var fromEdge = Stroke(Line(new Vector2(200, 500), new Vector2(500, 500), 5));
        Assert.True(fromEdge.IsFlick(box, 5, 0.05f));
    }

    /// <summary>
    /// Degrees are signed while sectors count a full turn: straight up is -90 degrees, or 270, and
    /// with the half-sector shift (270 + 45) / 90 gives sector 3.
    /// </summary>
    [Theory]
    [InlineData(200f, 0f, 0, 0f)]
    [InlineData(0f, 200f, 1, 90f)]
    [InlineData(-200f, 0f, 2, 180f)]
    [InlineData(0f, -200f, 3, -90f)]
    public void SectorsRunClockwiseOnScreen(float dx, float dyDown, int sector, float degrees)
    {
        var start = new Vector2(300, 400);
        var r = Stroke(Line(start, start + new Vector2(dx, dyDown), 5));

        Assert.Equal(sector, r.GetFlickAngleType(4, 5, 0.05f, true));
        Assert.Equal(sector, r.GetSwipeAngleType(4, true));
        Assert.Equal(degrees, r.GetSwipeDegree(), 3);
        Assert.Equal(degrees, r.GetFlickDegree(5, 0.05f), 3);
    }

    [Fact]
    public void ATouchWhoseStartWasNotSeenHasNoSwipe()
    {
        var r = new TouchInfoRecord(0, 5);
        // With Moved as the first phase, no Began sample is stored and a swipe has no origin. The
        // recent distance compares stored samples only, so it still gives 300 - 100 = 200.
        r.Update(TouchPhase.Moved, At(100, 100));
        r.Update(TouchPhase.Moved, At(300, 100));

        Assert.True(r.beganInfo.IsIllegal);
        Assert.Equal(-1, r.GetSwipeAngleType(4, true));
        Assert.Equal(0f, r.GetSwipeRadian());
        Assert.Equal(200f, r.GetRecentDeltaDistance(1));
    }
}
