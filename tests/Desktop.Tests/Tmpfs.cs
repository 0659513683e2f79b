using System.Diagnostics;

namespace PoseStack.Desktop.Tests;

/// <summary>A small memory file system mounted for one test (a full disk, a read-only disk); needs root and mount.</summary>
internal sealed class Tmpfs : IDisposable
{
    private Tmpfs(string path) => Path = path;

    public string Path { get; }

    /// <summary>Why no tmpfs can be mounted here, or null when one can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a tmpfs is a Linux file system";
        }

        if (!Environment.IsPrivilegedProcess)
        {
            return "mounting a tmpfs needs root";
        }

        try
        {
            using var probe = Mount("size=64k");
            return null;
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    }

    /// <summary>Mounts a tmpfs with <paramref name="options"/> (for example "size=256k" or "ro,size=64k") on a new folder.</summary>
    public static Tmpfs Mount(string options)
    {
        var path = TestEngines.TempDirectory();
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", path);
        if (code != 0)
        {
            Directory.Delete(path);
            throw new InvalidOperationException($"cannot mount a tmpfs here: {output.Trim()}");
        }

        return new Tmpfs(path);
    }

    /// <summary>Writes into <paramref name="name"/> until the file system has no room left.</summary>
    public void Fill(string name = "filler")
    {
        var block = new byte[4096];
        using var stream = new FileStream(System.IO.Path.Combine(Path, name), FileMode.Create);
        try
        {
            while (true)
            {
                stream.Write(block);
                stream.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static (int Code, string Output) Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var arg in args)
            {
                start.ArgumentList.Add(arg);
            }

            using var process = Process.Start(start)!;
            var output = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, $"{program}: {e.Message}");
        }
    }
}
