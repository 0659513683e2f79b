namespace PoseStack.Desktop.Tests;

/// <summary>A table of cases that needs an X display and the named programs: skipped as <see cref="DisplayFactAttribute"/> is.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute(params string[] tools)
    {
        Skip = DisplayFactAttribute.SkipReason(tools);
    }
}
