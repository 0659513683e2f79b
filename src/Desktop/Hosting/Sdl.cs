using System.Runtime.InteropServices;

namespace PoseStack.Desktop.Hosting;

/// <summary>
/// The few calls into the SDL2 library that the framework ships and runs its window on. They are
/// bound to the same library file the framework loads, so an event watch added here sees the
/// framework's own window events.
/// </summary>
internal static unsafe class Sdl
{
    public const uint InitVideo = 0x20;

    private static readonly nint Library = Load();

    /// <summary>SDL_AddEventWatch(filter, userdata).</summary>
    public static readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, byte*, int>, nint, void> AddEventWatch =
        (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, byte*, int>, nint, void>)Export("SDL_AddEventWatch");

    /// <summary>SDL_DelEventWatch(filter, userdata).</summary>
    public static readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, byte*, int>, nint, void> DelEventWatch =
        (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, byte*, int>, nint, void>)Export("SDL_DelEventWatch");

    private static readonly delegate* unmanaged[Cdecl]<uint, int> InitSubSystem = (delegate* unmanaged[Cdecl]<uint, int>)Export("SDL_InitSubSystem");

    private static readonly delegate* unmanaged[Cdecl]<uint, void> QuitSubSystem = (delegate* unmanaged[Cdecl]<uint, void>)Export("SDL_QuitSubSystem");

    private static readonly delegate* unmanaged[Cdecl]<byte*> GetCurrentVideoDriver = (delegate* unmanaged[Cdecl]<byte*>)Export("SDL_GetCurrentVideoDriver");

    private static readonly delegate* unmanaged[Cdecl]<byte*> GetError = (delegate* unmanaged[Cdecl]<byte*>)Export("SDL_GetError");

    /// <summary>
    /// Starts SDL's video and names the driver it took, leaving it started; null when it cannot
    /// start at all, with the error in <paramref name="error"/>. SDL counts its starts, so the
    /// framework's own start later only counts this one, and its shutdown stops both.
    /// </summary>
    public static string? StartVideo(out string error)
    {
        if (InitSubSystem(InitVideo) != 0)
        {
            error = Marshal.PtrToStringUTF8((nint)GetError()) ?? "";
            return null;
        }

        error = "";
        return Marshal.PtrToStringUTF8((nint)GetCurrentVideoDriver());
    }

    /// <summary>Takes back one <see cref="StartVideo"/>; nothing once the framework has shut SDL down.</summary>
    public static void StopVideo() => QuitSubSystem(InitVideo);

    private static nint Export(string name) => NativeLibrary.GetExport(Library, name);

    private static nint Load()
    {
        // The names the framework itself loads, resolved through the application's native asset
        // folders first (where the package puts them), then the system's.
        var name = OperatingSystem.IsWindows() ? "SDL2.dll"
            : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib"
            : "libSDL2-2.0.so.0";
        if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var handle))
        {
            return handle;
        }

        throw new DllNotFoundException($"the SDL2 library ({name}) that the window runs on is missing");
    }
}
