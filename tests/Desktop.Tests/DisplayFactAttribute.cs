namespace PoseStack.Desktop.Tests;

/// <summary>
/// A test that needs an X display, and the named programs on PATH: skipped, saying why, where no
/// display is set and none can be started, or a program is missing.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute(params string[] tools)
    {
        Skip = SkipReason(tools);
    }

    /// <summary>Null when the display and the tools are at hand, else why the test cannot run.</summary>
    internal static string? SkipReason(string[] tools)
    {
        var reason = DisplayServer.Unavailable();
        foreach (var tool in tools)
        {
            if (reason is null && DisplayServer.OnPath(tool) is null)
            {
                reason = $"{tool} is not installed (apt-get install {tool})";
            }
        }

        return reason;
    }
}
