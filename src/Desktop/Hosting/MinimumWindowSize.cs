using System.Reflection;
using System.Runtime.InteropServices;

namespace PoseStack.Desktop.Hosting;

/// <summary>
/// The least window the game keeps readable: at 360 by 640 the round's canvas (720 by 1280,
/// fitted whole) draws at half its size, and smaller its texts blur into the sky. Any shape at or
/// above both sides keeps that scale, a landscape window too.
/// </summary>
internal static class MinimumWindowSize
{
    public const int Width = 360;
    public const int Height = 640;

    private const string Sdl = "SDL2";

    static MinimumWindowSize() => NativeLibrary.SetDllImportResolver(typeof(MinimumWindowSize).Assembly, ResolveSdl);

    /// <summary>The size at least as large as the minimum on each side.</summary>
    public static (int Width, int Height) Clamp(int width, int height) => (Math.Max(width, Width), Math.Max(height, Height));

    public static bool IsBelow(int width, int height) => width < Width || height < Height;

    /// <summary>
    /// Tells the window system the least size, so a window manager stops a resize there. Without
    /// one (a bare X server) nothing enforces it, which is why the host also grows a window that
    /// was made smaller back to the minimum.
    /// </summary>
    public static bool TrySetOn(IntPtr sdlWindow)
    {
        if (sdlWindow == IntPtr.Zero)
        {
            return false;
        }

        try
        {
            SDL_SetWindowMinimumSize(sdlWindow, Width, Height);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_SetWindowMinimumSize(IntPtr window, int minWidth, int minHeight);

    /// <summary>The framework ships SDL under its platform's file name; the window's process has it loaded already.</summary>
    private static IntPtr ResolveSdl(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Sdl)
        {
            return IntPtr.Zero;
        }

        var file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        return NativeLibrary.TryLoad(file, assembly, path, out var handle) ? handle : IntPtr.Zero;
    }
}
