namespace BaseSystem;

/// <summary>Project-wide constants.</summary>
public static class CommonDefines
{
    /// <summary>Seconds.</summary>
    public const float FADE_OUT_TIME = 0.2f;

    public const string GAME_VERSION = "0.1";

    /// <summary>The portrait reference resolution the UI canvases scale against.</summary>
    public const float GAME_CANVAS_WIDTH = 720.0f;

    public const float GAME_CANVAS_HEIGHT = 1280.0f;
}
