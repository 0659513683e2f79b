using System.Runtime.InteropServices;
using PoseStack.Engine.Rendering;

namespace PoseStack.Desktop.Rendering;

/// <summary>
/// The largest texture side the GPU takes, asked of OpenGL while the window's context is current.
/// The back buffer and the screen captures are textures of the screen's size: past this a driver
/// fails, and some crash the process rather than report it.
/// </summary>
internal static class GpuLimits
{
    private const int MaxTextureSizeName = 0x0D33;

    /// <summary>The GPU's largest texture side, within <see cref="ScreenLimits.MaxSide"/>; that limit where the GPU cannot be asked.</summary>
    public static int MaxSide()
    {
        if (!OperatingSystem.IsLinux())
        {
            return ScreenLimits.MaxSide;
        }

        try
        {
            glGetIntegerv(MaxTextureSizeName, out var size);
            return size > 0 ? System.Math.Min(size, ScreenLimits.MaxSide) : ScreenLimits.MaxSide;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return ScreenLimits.MaxSide;
        }
    }

#pragma warning disable SA1300, IDE1006 // OpenGL's own name
    [DllImport("libGL.so.1")]
    private static extern void glGetIntegerv(int name, out int value);
#pragma warning restore SA1300, IDE1006
}
