namespace PoseStack.Engine;

/// <summary>
/// Waits for seconds of scaled game time: the routine resumes in the first frame, after the one it
/// yielded in, whose game time is at least the yield time plus <see cref="Seconds"/>. Reusable.
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes at the end of the current frame, after rendering, before destroyed objects leave.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes right after the next physics step and its contact calls.</summary>
public sealed class WaitForFixedStep
{
    public static readonly WaitForFixedStep Instance = new();
}
