using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Input;

namespace BaseSystem;

/// <summary>
/// The history of one finger slot: the current sample, the samples at which the present touch began
/// and ended, and a shift register of the latest samples (the last element the newest), with swipe
/// and flick queries. Every sample is built with the record and overwritten in place, so a reference
/// handed out always shows the latest values of its slot.
/// </summary>
public sealed class TouchInfoRecord
{
    private const float DegreesPerRadian = 57.29578f;

    private readonly TouchInfo[] recentInfos;

    public TouchInfoRecord(int id, int recentCapacity)
    {
        if (recentCapacity < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(recentCapacity), recentCapacity, "a record keeps at least one sample");
        }

        this.id = id;
        this.recentCapacity = recentCapacity;
        recentInfos = new TouchInfo[recentCapacity];
        for (var i = 0; i < recentCapacity; i++)
        {
            recentInfos[i] = new TouchInfo();
        }
    }

    /// <summary>The finger slot this record serves.</summary>
    public int id { get; }

    /// <summary>Number of samples in the history.</summary>
    public int recentCapacity { get; }

    public TouchInfo currentInfo { get; } = new();

    /// <summary>The sample at which the present touch began; empty when none is in progress or its start was not seen.</summary>
    public TouchInfo beganInfo { get; } = new();

    /// <summary>The sample at which the present touch ended; empty until then.</summary>
    public TouchInfo endedInfo { get; } = new();

    /// <summary>The sample <paramref name="frameFromLatest"/> frames before the newest (0); larger values give the oldest.</summary>
    public TouchInfo FindRecentInfo(int frameFromLatest)
    {
        if (frameFromLatest > recentCapacity - 1)
        {
            frameFromLatest = recentCapacity - 1;
        }

        return recentInfos[recentCapacity - 1 - frameFromLatest];
    }

    /// <summary>One frame's update for a slot that has a finger, from the platform's phase and position (pixels, y up).</summary>
    public void Update(TouchPhase phase, Vector2 pos)
    {
        switch (phase)
        {
            case TouchPhase.Began:
                UpdateBegan(pos);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                UpdateStationary(pos);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                UpdateEnded(pos);
                break;
        }
    }

    /// <summary>One frame's update for a slot with no finger: everything empties and an empty sample is pushed.</summary>
    public void UpdateReleased()
    {
        currentInfo.Initialize();
        beganInfo.Initialize();
        endedInfo.Initialize();
        UpdateRecent();
    }

    /// <summary>Pixels between the sample <paramref name="frame"/> frames back and the current one; 0 when either is empty.</summary>
    public float GetRecentDeltaDistance(int frame)
    {
        var past = FindRecentInfo(frame);
        if (past.IsIllegal || currentInfo.IsIllegal)
        {
            return 0f;
        }

        return Vector2.Distance(past.position, currentInfo.position);
    }

    /// <summary>
    /// Whether the movement over the last <paramref name="frame"/> frames reaches
    /// <paramref name="distanceRate"/> of the screen diagonal. Looks at distance only, not at the state.
    /// </summary>
    public bool IsFlick(int frame, float distanceRate)
    {
        frame = ClampFrame(frame);
        return GetRecentDeltaDistance(frame) / ScreenDiagonal() >= distanceRate;
    }

    /// <summary>A flick whose window starts inside <paramref name="rect"/> (screen pixels, top-left origin, edges included).</summary>
    public bool IsFlick(Rect rect, int frame, float distanceRate)
    {
        frame = ClampFrame(frame);
        if (!IsFlick(frame, distanceRate))
        {
            return false;
        }

        return rect.Contains(FindRecentInfo(frame).position);
    }

    /// <summary>The sector of the direction from the touch's start to now; -1 without both samples.</summary>
    public int GetSwipeAngleType(int divCount, bool isHalfOffset)
    {
        if (beganInfo.IsIllegal || currentInfo.IsIllegal)
        {
            return -1;
        }

        return Math.CalcAngleType(divCount, beganInfo.position, currentInfo.position, isHalfOffset);
    }

    /// <summary>The sector of the flick over the last <paramref name="frame"/> frames; -1 when it is no flick.</summary>
    public int GetFlickAngleType(int divCount, int frame, float distanceRate, bool isHalfOffset)
    {
        var start = FindRecentInfo(frame);
        if (start.IsIllegal || currentInfo.IsIllegal || !IsFlick(frame, distanceRate))
        {
            return -1;
        }

        return Math.CalcAngleType(divCount, start.position, currentInfo.position, isHalfOffset);
    }

    /// <summary>As <see cref="GetFlickAngleType(int, int, float, bool)"/>, and -1 unless the flick window starts inside <paramref name="rect"/>.</summary>
    public int GetFlickAngleType(Rect rect, int divCount, int frame, float distanceRate, bool isHalfOffset)
    {
        var start = FindRecentInfo(frame);
        if (start.IsIllegal || currentInfo.IsIllegal || !IsFlick(frame, distanceRate))
        {
            return -1;
        }

        if (!rect.Contains(start.position))
        {
            return -1;
        }

        return Math.CalcAngleType(divCount, start.position, currentInfo.position, isHalfOffset);
    }

    /// <summary>The direction from the touch's start to now; 0 without both samples (and for a move straight right).</summary>
    public float GetSwipeRadian()
    {
        if (beganInfo.IsIllegal || currentInfo.IsIllegal)
        {
            return 0f;
        }

        return Math.CalcRadian(beganInfo.position, currentInfo.position);
    }

    /// <summary>The direction of the flick over the last <paramref name="frame"/> frames; 0 when it is no flick.</summary>
    public float GetFlickRadian(int frame, float distanceRate)
    {
        var start = FindRecentInfo(frame);
        if (start.IsIllegal || !IsFlick(frame, distanceRate))
        {
            return 0f;
        }

        return Math.CalcRadian(start.position, currentInfo.position);
    }

    public float GetSwipeDegree() => GetSwipeRadian() * DegreesPerRadian;

    public float GetFlickDegree(int frame, float distance) => GetFlickRadian(frame, distance) * DegreesPerRadian;

    private static float ScreenDiagonal()
    {
        var input = (GameEngine.Current ?? throw new InvalidOperationException("no running GameEngine")).Input;
        return new Vector2(input.ScreenWidth, input.ScreenHeight).Length();
    }

    private int ClampFrame(int frame) => frame > recentCapacity - 1 ? recentCapacity - 1 : frame;

    private void UpdateBegan(Vector2 pos)
    {
        // A new touch wipes the history, so nothing of an earlier touch survives into it.
        for (var i = 0; i < recentInfos.Length; i++)
        {
            recentInfos[i].Initialize();
        }

        currentInfo.Setup(id, TouchState.Began, pos);
        beganInfo.Setup(id, TouchState.Began, pos);
        endedInfo.Initialize();
        UpdateRecent();
    }

    private void UpdateStationary(Vector2 pos)
    {
        currentInfo.Setup(id, TouchState.Moved, pos);
        UpdateRecent();
    }

    private void UpdateEnded(Vector2 pos)
    {
        currentInfo.Setup(id, TouchState.Ended, pos);
        endedInfo.Setup(id, TouchState.Ended, pos);
        UpdateRecent();
    }

    private void UpdateRecent()
    {
        for (var i = 0; i < recentCapacity - 1; i++)
        {
            recentInfos[i].Copy(recentInfos[i + 1]);
        }

        recentInfos[recentCapacity - 1].Copy(currentInfo);
    }
}
