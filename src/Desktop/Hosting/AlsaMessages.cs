using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PoseStack.Desktop.Hosting;

/// <summary>
/// The sound library under the framework tries the ALSA devices on Linux, and where there are none
/// (a container, a server, CI) ALSA prints a screen of its own errors to standard error. The game
/// reports a missing device in one log line of its own, so ALSA's printing is turned off before
/// the device is opened. Elsewhere, or without ALSA, this does nothing.
/// </summary>
internal static partial class AlsaMessages
{
    private static bool s_silenced;

    public static unsafe void Silence()
    {
        if (s_silenced || !OperatingSystem.IsLinux())
        {
            return;
        }

        s_silenced = true;
        try
        {
            _ = snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing would print.
        }
    }

    // ALSA's handler takes printf-style arguments after these; a handler that reads none of them
    // may ignore them on the Linux calling conventions.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static unsafe partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
