namespace PoseStack.Desktop.Tests;

/// <summary>A test that mounts its own tmpfs: skipped, saying why, where none can be mounted.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Reason = new(Tmpfs.Unavailable);

    public TmpfsFactAttribute()
    {
        if (Reason.Value is string reason)
        {
            Skip = reason;
        }
    }
}
