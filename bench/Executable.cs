using System.Diagnostics;
using System.Text;

namespace PoseStack.Bench;

/// <summary>
/// The built game executable, run as a child process the way a user starts it. The bench project
/// builds it alongside itself in the same configuration; it is found in the Desktop project's output.
/// </summary>
internal static class Executable
{
#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    /// <summary>The game's apphost path, or null with <paramref name="missing"/> saying where it was looked for.</summary>
    public static string? Find(out string missing) => Find(Path.Combine("src", "Desktop"), "posestack", out missing);

    /// <summary>The bare MonoGame window's apphost path (the window group's floor), or null with why.</summary>
    public static string? FindBareWindow(out string missing) => Find(Path.Combine("bench", "BareWindow"), "bare-window", out missing);

    private static string? Find(string project, string name, out string missing)
    {
        missing = "";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "PoseStack.slnx")))
            {
                continue;
            }

            var path = Path.Combine(dir.FullName, project, "bin", Configuration, "net10.0", OperatingSystem.IsWindows() ? name + ".exe" : name);
            if (File.Exists(path))
            {
                return path;
            }

            missing = $"{path} is missing (build it: dotnet build -c {Configuration} {project})";
            return null;
        }

        missing = $"no PoseStack.slnx above {AppContext.BaseDirectory}, so the executable cannot be located";
        return null;
    }

    /// <summary>
    /// Starts the executable and waits for it to exit: the wall time from the start to the first
    /// standard output line containing <paramref name="marker"/> (null when none), and to the exit.
    /// </summary>
    public static Run Start(string path, IEnumerable<string> args, string? marker = null, string? display = null, int timeoutSeconds = 120)
    {
        var info = new ProcessStartInfo(path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        if (display is not null)
        {
            info.Environment["DISPLAY"] = display;
        }

        // No sound device here; the framework must not wait for one.
        info.Environment["SDL_AUDIODRIVER"] = "dummy";

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        var clock = new Stopwatch();
        TimeSpan? marked = null;
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            var elapsed = clock.Elapsed;
            if (e.Data is null)
            {
                return;
            }

            lock (stdout)
            {
                stdout.AppendLine(e.Data);
                if (marker is not null && marked is null && e.Data.Contains(marker, StringComparison.Ordinal))
                {
                    marked = elapsed;
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (stderr)
            {
                stderr.AppendLine(e.Data);
            }
        };

        clock.Start();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{path} did not exit within {timeoutSeconds} s\n{stdout}\n{stderr}");
        }

        var exited = clock.Elapsed;

        // The parameterless wait drains the output readers.
        process.WaitForExit();
        lock (stdout)
        {
            return new Run(process.ExitCode, marked, exited, stdout.ToString(), stderr.ToString());
        }
    }

    /// <summary>One finished run.</summary>
    public sealed record Run(int ExitCode, TimeSpan? ToMarker, TimeSpan ToExit, string Stdout, string Stderr);
}
