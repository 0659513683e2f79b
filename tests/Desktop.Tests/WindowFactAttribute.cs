namespace PoseStack.Desktop.Tests;

/// <summary>A test that needs an X display: skipped, saying why, where none is set and none can be started.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(params string[] tools)
    {
        var reason = DisplayServer.Unavailable();
        foreach (var tool in tools)
        {
            if (reason is null && DisplayServer.OnPath(tool) is null)
            {
                reason = $"{tool} is not installed (apt-get install {tool})";
            }
        }

        if (reason is not null)
        {
            Skip = reason;
        }
    }
}
