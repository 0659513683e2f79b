using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PoseStack.Desktop.Hosting;

/// <summary>
/// Another X client can destroy the game's window outright (xdotool's windowclose, a task killer)
/// instead of asking it to close, or cut the game's connection to the display (xkill), and the
/// display itself can go away. The next draw then fails, and Xlib's default answer is to print
/// the failure and end the process, before the quit save. The handlers installed here note that
/// the window or the display is gone, so the host quits by its normal path; any other X error
/// still goes to Xlib's default handler.
/// </summary>
internal static unsafe partial class X11WindowErrors
{
    private const int BadWindow = 3;
    private const int BadDrawable = 9;
    private const int SysWmX11 = 2;

    // SDL_SysWMinfo: an SDL_version (3 bytes, padded), the subsystem (int), then a union whose X11
    // member is { Display*, Window }; 64 bytes of union leave room for every member.
    private const int SubsystemOffset = 4;
    private const int X11DisplayOffset = 8;
    private const int X11WindowOffset = 16;
    private const int WmInfoSize = 8 + 64;

    // XErrorEvent: type (int), display, resourceid (XID), serial, then the error code byte.
    private const int ResourceOffset = 16;
    private const int ErrorCodeOffset = 32;

    private static delegate* unmanaged[Cdecl]<nint, byte*, int> s_previous;
    private static bool s_installed;
    private static nuint s_window;
    private static int s_windowGone;
    private static int s_displayGone;

    /// <summary>True once the connection to the display is gone: nothing that waits on the display may be called any more.</summary>
    public static bool DisplayGone => Volatile.Read(ref s_displayGone) != 0;

    /// <summary>Why the watched window can no longer be drawn: null while it can.</summary>
    public static string? Lost =>
        DisplayGone ? "the connection to the display was lost"
        : Volatile.Read(ref s_windowGone) != 0 ? "the window was destroyed from outside"
        : null;

    /// <summary>
    /// Installs the handler, once a process. Called before SDL starts its video: SDL puts a handler
    /// of its own over this one, which falls back to it, and puts it back when SDL stops, so the
    /// errors that the window's teardown leaves in the queue reach it too. Without libX11 nothing changes.
    /// </summary>
    public static void Install()
    {
        if (s_installed || !OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            s_previous = XSetErrorHandler(&OnError);
            s_installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X at all: the window runs on another video driver.
        }
    }

    /// <summary>Watches the errors about <paramref name="sdlWindow"/>; false when it is not an X11 window or no handler is installed.</summary>
    public static bool Watch(nint sdlWindow)
    {
        if (!s_installed || sdlWindow == 0 || XWindowOf(sdlWindow, out var display) is not nuint window)
        {
            return false;
        }

        Volatile.Write(ref s_windowGone, 0);
        Volatile.Write(ref s_displayGone, 0);
        s_window = window;
        try
        {
            // Only a library that lets the program live on after a lost connection (libX11 1.7 and
            // later) is told to: the older ones end the process after any handler.
            XSetIOErrorExitHandler(display, &OnConnectionLost, 0);
            _ = XSetIOErrorHandler(&OnConnectionError);
        }
        catch (EntryPointNotFoundException)
        {
        }

        return true;
    }

    /// <summary>The X window id behind an SDL window and its display, asked of SDL; null for a window of another video driver.</summary>
    private static nuint? XWindowOf(nint sdlWindow, out nint display)
    {
        display = 0;
        var info = stackalloc byte[WmInfoSize];
        new Span<byte>(info, WmInfoSize).Clear();
        // SDL fills the structure of the version the caller names: the library's own.
        Sdl.GetVersion(info);
        if (Sdl.GetWindowWMInfo(sdlWindow, info) == 0 || *(int*)(info + SubsystemOffset) != SysWmX11)
        {
            return null;
        }

        display = *(nint*)(info + X11DisplayOffset);
        return *(nuint*)(info + X11WindowOffset);
    }

    /// <summary>
    /// Runs inside whichever Xlib call received the error, so it makes no X call itself and only
    /// notes what happened; returning lets the program go on.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, byte* error)
    {
        var code = error[ErrorCodeOffset];
        if (s_window != 0 && *(nuint*)(error + ResourceOffset) == s_window && code is BadWindow or BadDrawable)
        {
            Volatile.Write(ref s_windowGone, 1);
            return 0;
        }

        return s_previous != null ? s_previous(display, error) : 0;
    }

    /// <summary>The connection is gone; the host says so in its own log line, so Xlib prints nothing.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionError(nint display) => 0;

    /// <summary>Takes the place of Xlib's exit: returning lets the program go on, with every later call on the display failing quietly.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnConnectionLost(nint display, nint userData) => Volatile.Write(ref s_displayGone, 1);

    [LibraryImport("libX11.so.6")]
    private static partial void XSetIOErrorExitHandler(nint display, delegate* unmanaged[Cdecl]<nint, nint, void> handler, nint userData);

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged[Cdecl]<nint, int> XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged[Cdecl]<nint, byte*, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, byte*, int> handler);
}
