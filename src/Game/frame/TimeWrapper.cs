using PoseStack.Engine;

namespace BaseSystem;

/// <summary>The running engine's clock values, one to one; times in seconds, counts as 32-bit integers.</summary>
public static class TimeWrapper
{
    private static GameTime Clock => (GameEngine.Current ?? throw new InvalidOperationException("no running GameEngine")).Time;

    /// <summary>Scaled game time since start-up.</summary>
    public static float Time => Clock.Time;

    public static float TimeSinceLevelLoad => Clock.TimeSinceSceneLoad;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public static float DeltaTime => Clock.DeltaTime;

    /// <summary>Game time of the physics step being run or last run.</summary>
    public static float FixedTime => Clock.FixedTime;

    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value;
    }

    public static float MaximumDeltaTime => Clock.MaximumDeltaTime;

    public static float SmoothDeltaTime => Clock.SmoothDeltaTime;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static int FrameCount => (int)Clock.FrameCount;

    public static int RenderedFrameCount => (int)Clock.RenderedFrameCount;

    public static float RealtimeSinceStartup => Clock.RealTimeSinceStartup;

    public static int CaptureFramerate
    {
        get => Clock.CaptureFramerate;
        set => Clock.CaptureFramerate = value;
    }
}
