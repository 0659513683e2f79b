using PoseStack.Engine.Input;

namespace PoseStack.Engine;

/// <summary>How an engine is set up: where its files live, its seed and the screen it starts on.</summary>
public sealed class EngineOptions
{
    /// <summary>The per-app data folder (save file, log, analytics, screenshots).</summary>
    public string DataDirectory { get; set; } = Services.DataFolder.Default();

    /// <summary>Where shipped resources (text tables, fonts) are read from.</summary>
    public string ContentDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public int Seed { get; set; }

    public int ScreenWidth { get; set; } = 540;

    public int ScreenHeight { get; set; } = 960;

    public SystemLanguage Language { get; set; } = SystemLanguage.English;

    public PlatformKind Platform { get; set; } = PlatformKind.Desktop;

    /// <summary>A built-in player drives the game in place of a person; the game's scenes decide what it does.</summary>
    public bool Autoplay { get; set; }

    /// <summary>Start with the sound muted, whatever the player's saved setting.</summary>
    public bool StartMuted { get; set; }

    /// <summary>Play the music under the round; off leaves only the effects.</summary>
    public bool Music { get; set; } = true;

    /// <summary>Write the log to "posestack.log" in the data folder.</summary>
    public bool LogToFile { get; set; } = true;

    /// <summary>Echo the log to standard output.</summary>
    public bool LogToConsole { get; set; } = true;
}
