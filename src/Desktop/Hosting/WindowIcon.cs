using System.Runtime.InteropServices;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using PoseStack.Game.Content.Art;

namespace PoseStack.Desktop.Hosting;

/// <summary>
/// Gives the window the game's painted icon. The framework only takes an icon from a bitmap file,
/// so the painted pixels go to the window system's library directly, which the framework has
/// already loaded; without it the window keeps the system's default icon.
/// </summary>
internal static unsafe class WindowIcon
{
    /// <summary>Large enough for a task bar or a window switcher; they scale it down.</summary>
    public const int Size = 128;

    private const uint PixelFormatRgba32 = 0x16762004; // SDL_PIXELFORMAT_ABGR8888: R, G, B, A bytes in memory

    /// <summary>The icon's pixels, rows top-down as the library reads them; painted on any thread, before the window needs them.</summary>
    public static uint[] Paint()
    {
        using var icon = IconArt.Paint(Size);
        // The library reads rows top-down; a texture keeps them bottom-up.
        var rows = new uint[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            Array.Copy(icon.Pixels, (Size - 1 - y) * Size, rows, y * Size, Size);
        }

        return rows;
    }

    /// <summary>Gives the window the icon <see cref="Paint"/> made.</summary>
    public static void Apply(nint window, uint[] rows, Logger log)
    {
        if (window == 0 || !TryLoadLibrary(out var library))
        {
            log.Info("window: no icon (the window system's library was not found)");
            return;
        }

        if (!NativeLibrary.TryGetExport(library, "SDL_CreateRGBSurfaceWithFormatFrom", out var create)
            || !NativeLibrary.TryGetExport(library, "SDL_SetWindowIcon", out var set)
            || !NativeLibrary.TryGetExport(library, "SDL_FreeSurface", out var free))
        {
            log.Info("window: no icon (the window system's library lacks the icon calls)");
            return;
        }

        fixed (uint* pixels = rows)
        {
            var surface = ((delegate* unmanaged<void*, int, int, int, int, uint, nint>)create)(pixels, Size, Size, 32, Size * 4, PixelFormatRgba32);
            if (surface == 0)
            {
                log.Info("window: no icon (the icon surface could not be made)");
                return;
            }

            // The window copies the pixels, so the surface and the array can go at once.
            ((delegate* unmanaged<nint, nint, void>)set)(window, surface);
            ((delegate* unmanaged<nint, void>)free)(surface);
        }
    }

    private static bool TryLoadLibrary(out nint library)
    {
        var name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        var os = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx" : RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        // Loaded already by the framework: by name the loader hands back that same library; a
        // published build keeps it beside the executable, a development build under runtimes/.
        return NativeLibrary.TryLoad(name, out library)
            || NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, name), out library)
            || NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, "runtimes", os, "native", name), out library);
    }
}
