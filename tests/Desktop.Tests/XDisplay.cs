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

        for (var number = 91; number < 120; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }

            Process? server;
            try
            {
                server = Process.Start(new ProcessStartInfo("Xvfb", $":{number} -screen 0 1280x1024x24 -nolisten tcp")
                {
                    UseShellExecute = false,
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                });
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
            server.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{number}";
            var deadline = Stopwatch.StartNew();
            while (!server.HasExited && !File.Exists(socket) && deadline.ElapsedMilliseconds < 10_000)
            {
                Thread.Sleep(50);
            }

            if (server.HasExited || !File.Exists(socket))
            {
                if (!server.HasExited)
                {
                    server.Kill();
                }

                continue;
            }

            s_server = server;
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => Stop();

            // SDL reads the native environment, which Environment.SetEnvironmentVariable does not change.
            var display = $":{number}";
            Environment.SetEnvironmentVariable("DISPLAY", display);
            _ = SetEnv("DISPLAY", display, 1);
            return null;
        }

        return "no DISPLAY and no virtual X server could be started on displays :91 to :119";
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
