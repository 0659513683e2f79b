namespace PoseStack.Desktop.Hosting;

/// <summary>
/// Whether a window can be shown at all, asked before anything starts. Asking starts SDL's video,
/// which stays started for the window: starting it once more in the framework, with its display
/// connection and queries, made the window's first frame some 30 ms later.
/// </summary>
public sealed class WindowDisplay : IDisposable
{
    private bool _started = true;

    private WindowDisplay()
    {
    }

    /// <summary>
    /// The display the window will open on; null with why not, as one line. Without one SDL falls
    /// back to a driver that draws nowhere, and the game would run on with no window to see or
    /// play, so only a driver chosen on purpose (SDL_VIDEODRIVER) is taken as it is.
    /// </summary>
    public static WindowDisplay? Open(out string why)
    {
        string? driver;
        string error;
        try
        {
            driver = Sdl.StartVideo(out error);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = $"no window can be opened ({e.Message}); --headless runs without one";
            return null;
        }

        var where = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display ? $"DISPLAY={display} does not answer" : "DISPLAY is not set";
        if (driver is null)
        {
            why = $"no display to open the window on ({where}; {error}); --headless runs without a window";
            return null;
        }

        var chosen = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") is { Length: > 0 };
        if (!chosen && driver is "offscreen" or "dummy" or "evdev")
        {
            Sdl.StopVideo();
            why = $"no display to open the window on ({where}); --headless runs without a window";
            return null;
        }

        why = "";
        return new WindowDisplay();
    }

    /// <summary>Stops SDL's video where no window took it over (a run refused before its window opened).</summary>
    public void Dispose()
    {
        if (_started)
        {
            _started = false;
            Sdl.StopVideo();
        }
    }
}
