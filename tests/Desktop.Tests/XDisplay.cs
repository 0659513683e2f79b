using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PoseStack.Desktop.Tests;

/// <summary>
/// Makes sure an X display is there for window tests: the one in DISPLAY, or a virtual one
/// started for this test process (and stopped when it exits). Answers why not when neither works.
/// </summary>
internal static class XDisplay
{
    private static readonly Lock Gate = new();
    private static bool s_tried;
    private static string? s_failure;
    private static Process? s_server;

    /// <summary>Null when a display is available, else the reason there is none.</summary>
    public static string? Unavailable()
    {
        lock (Gate)
        {
            if (!s_tried)
            {
                s_tried = true;
                s_failure = Start();
            }

            return s_failure;
        }
    }

    private static string? Start()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        // -displayfd: Xvfb takes the first free display number itself (stale lock files of killed
        // servers included) and writes it once it accepts clients.
        Process? server;
        try
        {
            var info = new ProcessStartInfo("Xvfb")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            {
                info.ArgumentList.Add(arg);
            }

            server = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"no DISPLAY and Xvfb could not be started ({e.Message})";
        }

        if (server is null)
        {
            return "no DISPLAY and Xvfb could not be started";
        }

        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        var read = server.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(20)) || read.Result is not { Length: > 0 } number)
        {
            if (!server.HasExited)
            {
                server.Kill();
            }

            return "no DISPLAY and Xvfb did not report a display within 20 s";
        }

        s_server = server;
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Stop();

        // SDL reads the native environment, which Environment.SetEnvironmentVariable does not change.
        var display = ":" + number.Trim();
        Environment.SetEnvironmentVariable("DISPLAY", display);
        _ = SetEnv("DISPLAY", display, 1);
        return null;
    }

    private static void Stop()
    {
        try
        {
            if (s_server is { HasExited: false })
            {
                s_server.Kill();
                s_server.WaitForExit(2000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);
}
