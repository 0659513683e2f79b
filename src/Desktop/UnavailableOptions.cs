namespace PoseStack.Desktop;

/// <summary>
/// Options that parse but that this build cannot serve yet, one line each; delete a line once its
/// feature is wired into <see cref="Program"/>. The help marks these options too.
/// </summary>
public static class UnavailableOptions
{
    private static readonly (string Name, Func<LaunchOptions, bool> Requested)[] Pending = [];

    public static bool Contains(string option)
    {
        foreach (var (name, _) in Pending)
        {
            if (name == option)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The first requested option this build cannot serve, or null when it can serve them all.</summary>
    public static string? FirstRequested(LaunchOptions options)
    {
        foreach (var (name, requested) in Pending)
        {
            if (requested(options))
            {
                return name;
            }
        }

        return null;
    }
}
