namespace PoseStack.Bench;

/// <summary>
/// What a group that runs windows needs first: the built game (and the bare MonoGame window beside
/// it, where the group compares with it) and an X display, an Xvfb of the bench's own when DISPLAY is
/// unset. Where one is missing the group's figure is reported skipped with the reason, once, here.
/// </summary>
internal sealed class WindowSetup : IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly string? _bare;

    private WindowSetup(string game, string? bare, VirtualDisplay display)
    {
        Game = game;
        _bare = bare;
        _display = display;
    }

    /// <summary>The game's executable.</summary>
    public string Game { get; }

    /// <summary>The bare window's executable, where it was asked for.</summary>
    public string Bare => _bare ?? throw new InvalidOperationException("the bare window was not asked for");

    /// <summary>The display to run the windows on.</summary>
    public string Display => _display.Name;

    /// <summary>Everything found and the display open; otherwise null, with <paramref name="figure"/> reported skipped and why.</summary>
    public static WindowSetup? Open(BenchReport report, string figure, bool withBareWindow = false)
    {
        string? bare = null;
        if (Executable.Find(out var missing) is not string game || (withBareWindow && (bare = Executable.FindBareWindow(out missing)) is null))
        {
            report.Skipped(figure, missing);
            return null;
        }

        if (VirtualDisplay.Open(out var why) is not VirtualDisplay display)
        {
            report.Skipped(figure, why);
            return null;
        }

        return new WindowSetup(game, bare, display);
    }

    public void Dispose() => _display.Dispose();
}
