namespace PoseStack.Engine.Services;

/// <summary>The per-user data folder of the application on this platform.</summary>
public static class DataFolder
{
    public const string AppName = "posestack";

    /// <summary>
    /// Makes sure the game can keep its files in <paramref name="path"/>: creates the folder when it is
    /// missing, then creates and removes an empty file in it. Throws <see cref="DataFolderException"/>
    /// saying why when it cannot, so a run stops before it starts rather than losing its save later.
    /// </summary>
    public static void Check(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            if (BlockingFile(full) is string file)
            {
                throw new DataFolderException(full, file == full ? "it is a file, not a folder" : $"{file} is a file, not a folder");
            }

            Directory.CreateDirectory(full);
            // An empty file proves the folder takes files; a full disk is not refused here, since
            // the game can still be played on one (its writes fail softly and say so once).
            var probe = Path.Combine(full, $".write-test-{Environment.ProcessId}");
            try
            {
                RegularFile.CreateNew(probe).Dispose();
            }
            finally
            {
                File.Delete(probe);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataFolderException(full, RegularFile.Reason(e));
        }
    }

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

    /// <summary>The path itself or the nearest existing folder above it when that is not a folder, else null.</summary>
    private static string? BlockingFile(string full)
    {
        for (var at = full; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (Directory.Exists(at))
            {
                return null;
            }

            if (File.Exists(at))
            {
                return at;
            }
        }

        return null;
    }
}
