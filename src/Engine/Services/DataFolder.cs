namespace PoseStack.Engine.Services;

/// <summary>The per-user data folder of the application on this platform.</summary>
public static class DataFolder
{
    public const string AppName = "posestack";

    /// <summary>$XDG_DATA_HOME/posestack (or ~/.local/share/posestack) on Linux; the local application data folder elsewhere.</summary>
    public static string Default()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var root = string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg;
            return Path.Combine(root, AppName);
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppName);
    }
}
