using System.Diagnostics;

namespace PoseStack.Bench;

/// <summary>An X display for windowed runs: the one in DISPLAY, or an Xvfb started for the bench and stopped with it.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;

    private VirtualDisplay(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    public string Name { get; }

    /// <summary>A display, or null with <paramref name="why"/> saying why there is none.</summary>
    public static VirtualDisplay? Open(out string why)
    {
        why = "";
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } current)
        {
            return new VirtualDisplay(current, null);
        }

        // -displayfd: Xvfb takes the first free display number itself and writes it once it accepts clients.
        var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            info.ArgumentList.Add(arg);
        }

        Process? server;
        try
        {
            server = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            why = $"no DISPLAY and Xvfb could not be started ({e.Message})";
            return null;
        }

        if (server is null)
        {
            why = "no DISPLAY and Xvfb could not be started";
            return null;
        }

        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        var read = server.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(20)) || read.Result is not { Length: > 0 } number)
        {
            Stop(server);
            why = "no DISPLAY and Xvfb did not report a display within 20 s";
            return null;
        }

        return new VirtualDisplay(":" + number.Trim(), server);
    }

    public void Dispose()
    {
        if (_server is not null)
        {
            Stop(_server);
        }
    }

    private static void Stop(Process server)
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(2000);
        }

        server.Dispose();
    }
}
