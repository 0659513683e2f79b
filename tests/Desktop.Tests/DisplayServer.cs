using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PoseStack.Desktop.Tests;

/// <summary>
/// The one X display of this test process, for windows of the real executable and for graphics
/// devices made in-process: the display in DISPLAY when it accepts a client, or else a virtual one
/// started on first use (Xvfb picks a free display number) and stopped when the process exits.
/// </summary>
internal static class DisplayServer
{
    private static readonly Lock Gate = new();
    private static bool s_tried;
    private static string? s_display;
    private static string? s_failure;
    private static Process? s_xvfb;

    /// <summary>The display name (":N"); only call where <see cref="Unavailable"/> gave null.</summary>
    public static string Display => Unavailable() is null ? s_display! : throw new InvalidOperationException(s_failure);

    /// <summary>Null when a display is at hand (starting one if need be), else why there is none.</summary>
    public static string? Unavailable()
    {
        lock (Gate)
        {
            if (!s_tried)
            {
                s_tried = true;
                s_failure = Connect();
            }

            return s_failure;
        }
    }

    /// <summary>Full path of a program on PATH, or null.</summary>
    public static string? OnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, program);
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static string? Connect()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "these tests drive an X display, which only Linux has here";
        }

        try
        {
            if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } given && Accepts(given))
            {
                s_display = given;
                return null;
            }
        }
        catch (DllNotFoundException)
        {
            return "libX11 is not installed, so no window can open";
        }

        if (OnPath("Xvfb") is not string xvfb)
        {
            return "no usable DISPLAY and Xvfb is not installed (apt-get install xvfb)";
        }

        var failure = StartXvfb(xvfb);
        if (failure is not null)
        {
            return failure;
        }

        // Child processes inherit the managed environment; SDL in this process reads the native one.
        Environment.SetEnvironmentVariable("DISPLAY", s_display);
        _ = SetEnv("DISPLAY", s_display!, 1);
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => StopXvfb();
        return null;
    }

    private static string? StartXvfb(string xvfb)
    {
        // -displayfd: Xvfb takes the first free display number itself (stale lock files of killed
        // servers included) and writes it once it accepts clients.
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        try
        {
            s_xvfb = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"no usable DISPLAY and Xvfb could not be started ({e.Message})";
        }

        if (s_xvfb is null)
        {
            return "no usable DISPLAY and Xvfb could not be started";
        }

        s_xvfb.ErrorDataReceived += static (_, _) => { };
        s_xvfb.BeginErrorReadLine();
        var read = s_xvfb.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(20)) || read.Result is not { Length: > 0 } number)
        {
            StopXvfb();
            return "no usable DISPLAY and Xvfb did not report a display within 20 s";
        }

        s_display = ":" + number.Trim();
        return null;
    }

    private static void StopXvfb()
    {
        try
        {
            if (s_xvfb is { HasExited: false })
            {
                s_xvfb.Kill();
                s_xvfb.WaitForExit(2000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    /// <summary>Whether an X server answers on the display; a stale DISPLAY (a closed forwarding, a stopped server) does not.</summary>
    private static bool Accepts(string display)
    {
        var connection = XOpenDisplay(display);
        if (connection == 0)
        {
            return false;
        }

        _ = XCloseDisplay(connection);
        return true;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
