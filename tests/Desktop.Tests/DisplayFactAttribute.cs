namespace PoseStack.Desktop.Tests;

/// <summary>A test that needs an X display; skipped, with the reason, where none can be had.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        var reason = XDisplay.Unavailable();
        if (reason is not null)
        {
            Skip = reason;
        }
    }
}
