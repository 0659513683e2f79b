using System.Globalization;

namespace PoseStack.Engine.Rendering;

/// <summary>
/// The largest screen the game draws. A side is at most 16384 pixels, the texture size every
/// desktop GPU of the last decade allows (and Mesa's software one); the whole is at most 64 Mi
/// pixels, the software renderer's budget of 256 MiB for one frame. Sizes from outside are checked
/// against both in 64-bit arithmetic before anything is allocated or handed to native code.
/// </summary>
public static class ScreenLimits
{
    public const int MaxSide = 16384;

    public const long MaxPixels = 1L << 26;

    /// <summary>The limits in words, for the line that refuses a size.</summary>
    public static string Description { get; } = string.Create(CultureInfo.InvariantCulture, $"at most {MaxSide} pixels a side and {MaxPixels} pixels in all");

    /// <summary>True when a <paramref name="width"/> by <paramref name="height"/> screen is within <paramref name="maxSide"/> and the pixel budget.</summary>
    public static bool Fits(long width, long height, int maxSide = MaxSide) =>
        width > 0 && height > 0 && width <= maxSide && height <= maxSide && width * height <= MaxPixels;

    /// <summary>The largest size within the limits and no larger than the one given, keeping its proportions when it must shrink both ways.</summary>
    public static (int Width, int Height) Clamp(int width, int height, int maxSide = MaxSide)
    {
        long w = System.Math.Clamp(width, 1, maxSide);
        long h = System.Math.Clamp(height, 1, maxSide);
        if (w * h > MaxPixels)
        {
            var scale = System.Math.Sqrt(MaxPixels / (double)(w * h));
            w = System.Math.Max(1L, (long)(w * scale));
            h = System.Math.Max(1L, (long)(h * scale));
        }

        return ((int)w, (int)h);
    }
}
