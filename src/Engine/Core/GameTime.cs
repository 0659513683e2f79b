namespace PoseStack.Engine;

/// <summary>The engine's clock. Game code reads it; only the frame loop advances it.</summary>
public sealed class GameTime
{
    /// <summary>The fixed physics step in seconds of game time.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Scaled game time in seconds since start-up, as of the current frame.</summary>
    public float Time { get; private set; }

    /// <summary>Scaled seconds since the previous frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the previous frame, unaffected by the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float UnscaledTime { get; private set; }

    /// <summary>Real seconds since start-up (the sum of unscaled frame times).</summary>
    public float RealTimeSinceStartup => UnscaledTime;

    public float TimeSinceSceneLoad => Time - SceneLoadTime;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Game time of the physics step being run or last run.</summary>
    public float FixedTime { get; internal set; }

    /// <summary>The longest frame time counted; a longer stall is taken as this much.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frame time smoothed over recent frames.</summary>
    public float SmoothDeltaTime { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? throw new ArgumentOutOfRangeException(nameof(value), "the time scale cannot be negative") : value;
    }

    /// <summary>Frames begun since start-up; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public long RenderedFrameCount { get; internal set; }

    /// <summary>The frame rate the host aims for; -1 leaves it to the host.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>When above 0, every frame counts as exactly 1 / CaptureFramerate seconds.</summary>
    public int CaptureFramerate { get; set; }

    public bool InPhysicsStep { get; internal set; }

    internal float SceneLoadTime { get; set; }

    internal void BeginFrame(float unscaledDelta)
    {
        if (CaptureFramerate > 0)
        {
            unscaledDelta = 1f / CaptureFramerate;
        }

        unscaledDelta = System.Math.Clamp(unscaledDelta, 0f, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        Time += DeltaTime;
        SmoothDeltaTime = FrameCount == 1 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * 0.2f;
    }
}
