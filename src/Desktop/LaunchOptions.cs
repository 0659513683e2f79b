namespace PoseStack.Desktop;

/// <summary>What the command line asked for; unset values are null and take the engine's defaults.</summary>
public sealed record LaunchOptions
{
    public const int DefaultScreenWidth = 540;

    public const int DefaultScreenHeight = 960;

    public bool Help { get; init; }

    /// <summary>Print the game's version and exit.</summary>
    public bool Version { get; init; }

    /// <summary>The first scene after start-up; null for the game's own first scene.</summary>
    public string? Scene { get; init; }

    public bool Headless { get; init; }

    /// <summary>The window runs its frames back to back instead of 60 a second; each is still a 1/60 s game step.</summary>
    public bool Unpaced { get; init; }

    /// <summary>Stop after this many frames; null runs until the game quits.</summary>
    public int? Frames { get; init; }

    public StopCondition? Until { get; init; }

    public string? InputFile { get; init; }

    public string? RecordFile { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>Null picks a fresh seed for the run.</summary>
    public int? Seed { get; init; }

    public string? DataDirectory { get; init; }

    public int ScreenWidth { get; init; } = DefaultScreenWidth;

    public int ScreenHeight { get; init; } = DefaultScreenHeight;

    /// <summary>The size was given on the command line, so it wins over the window's remembered size.</summary>
    public bool ScreenChosen { get; init; }

    /// <summary>The device language by name; null takes the system's UI language.</summary>
    public string? Language { get; init; }

    public string? ScreenshotFile { get; init; }

    public bool DumpHierarchy { get; init; }

    /// <summary>Write the run's sound mix to this WAV file.</summary>
    public string? AudioOutFile { get; init; }

    /// <summary>Start with the sound muted (M unmutes).</summary>
    public bool Mute { get; init; }

    /// <summary>Play the effects without the music.</summary>
    public bool NoMusic { get; init; }

    /// <summary>A window run writes each frame's update and draw times here on exit (see <c>FrameTimes</c>).</summary>
    public string? FrameTimesFile { get; init; }

    /// <summary>Report a handheld platform, so the game takes its touch path.</summary>
    public bool Touch { get; init; }
}
