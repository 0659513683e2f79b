using System.Diagnostics;

namespace PoseStack.Desktop.Tests;

/// <summary>
/// The X display the window tests use: the one in DISPLAY, or else a virtual one that this fixture
/// starts on a free display number (Xvfb picks it) the first time a test asks, and stops afterwards.
/// </summary>
public sealed class DisplayServer : IDisposable
{
    private readonly object _gate = new();
    private Process? _xvfb;
    private string? _display;

    /// <summary>Why window tests cannot run here, or null when a display is at hand or can be started.</summary>
    public static string? Unavailable()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        return OnPath("Xvfb") is null ? "no display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)" : null;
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

    /// <summary>The display name (":N"), starting Xvfb on first use when DISPLAY is unset.</summary>
    public string Display
    {
        get
        {
            lock (_gate)
            {
                return _display ??= Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } given ? given : StartXvfb();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_xvfb is null)
            {
                return;
            }

            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit();
            }

            _xvfb.Dispose();
            _xvfb = null;
        }
    }

    private string StartXvfb()
    {
        // -displayfd: Xvfb takes the first free display number and writes it once it accepts clients.
        var start = new ProcessStartInfo(OnPath("Xvfb") ?? "Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        _xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var read = _xvfb.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(20)) || read.Result is not { Length: > 0 } number)
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report a display within 20 s");
        }

        return ":" + number.Trim();
    }
}
