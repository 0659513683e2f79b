namespace PoseStack.Desktop.Hosting;

/// <summary>Whether a window can be shown at all, asked before anything starts.</summary>
public static class WindowDisplay
{
    /// <summary>
    /// Null when a display takes the window; otherwise why not, as one line. Without one SDL falls
    /// back to a driver that draws nowhere, and the game would run on with no window to see or
    /// play, so only a driver chosen on purpose (SDL_VIDEODRIVER) is taken as it is.
    /// </summary>
    public static string? Unavailable()
    {
        string? driver;
        string error;
        try
        {
            driver = Sdl.ProbeVideoDriver(out error);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return $"no window can be opened ({e.Message}); --headless runs without one";
        }

        var where = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display ? $"DISPLAY={display} does not answer" : "DISPLAY is not set";
        if (driver is null)
        {
            return $"no display to open the window on ({where}; {error}); --headless runs without a window";
        }

        var chosen = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") is { Length: > 0 };
        if (!chosen && driver is "offscreen" or "dummy" or "evdev")
        {
            return $"no display to open the window on ({where}); --headless runs without a window";
        }

        return null;
    }
}
