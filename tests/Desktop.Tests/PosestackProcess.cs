using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace PoseStack.Desktop.Tests;

/// <summary>Runs the built executable as a real process: <c>dotnet posestack.dll ARGS</c>.</summary>
internal sealed class PosestackProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();

    /// <param name="display">The X display for the window; null leaves the environment's.</param>
    /// <param name="withoutDisplay">Runs it where no display server can be reached.</param>
    /// <param name="environment">Variables set for the run, after the others.</param>
    public PosestackProcess(IEnumerable<string> args, string? display = null, bool withoutDisplay = false, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "posestack.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        if (withoutDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            start.Environment.Remove("SDL_VIDEODRIVER");
            // Without its variable a Wayland client still tries the default socket in the runtime folder.
            start.Environment["XDG_RUNTIME_DIR"] = TestEngines.TempDirectory();
        }

        // No sound device here; the framework must not wait for one.
        start.Environment["SDL_AUDIODRIVER"] = "dummy";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Append(_stdout, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_stderr, e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Stdout
    {
        get
        {
            lock (_stdout)
            {
                return _stdout.ToString();
            }
        }
    }

    public string Stderr
    {
        get
        {
            lock (_stderr)
            {
                return _stderr.ToString();
            }
        }
    }

    /// <summary>Runs to the end and returns the exit code; a run that hangs is killed and fails the test.</summary>
    public static (int Code, string Stdout, string Stderr) Run(IEnumerable<string> args, string? display = null, int timeoutSeconds = 60, bool withoutDisplay = false, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var p = new PosestackProcess(args, display, withoutDisplay, environment);
        var code = p.WaitForExit(timeoutSeconds);
        return (code, p.Stdout, p.Stderr);
    }

    public int WaitForExit(int timeoutSeconds)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            Assert.Fail($"posestack did not exit within {timeoutSeconds} s\nstdout:\n{Stdout}\nstderr:\n{Stderr}");
        }

        // Flushes the asynchronous readers.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits until standard output holds <paramref name="text"/> at least <paramref name="times"/> times.</summary>
    public bool WaitForOutput(string text, int timeoutSeconds, int times = 1)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed.TotalSeconds < timeoutSeconds)
        {
            if (Occurrences(Stdout, text) >= times)
            {
                return true;
            }

            if (_process.HasExited)
            {
                _process.WaitForExit();
                return Occurrences(Stdout, text) >= times;
            }

            Thread.Sleep(50);
        }

        return false;
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Sends a signal, as <c>kill -N</c> does (<c>dotnet posestack.dll</c> runs the game in its own process).</summary>
    public void Signal(int number) => Assert.Equal(0, Kill(_process.Id, number));

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private static void Append(StringBuilder buffer, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (buffer)
        {
            buffer.Append(line).Append('\n');
        }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    private static int Occurrences(string haystack, string text)
    {
        var count = 0;
        for (var at = haystack.IndexOf(text, StringComparison.Ordinal); at >= 0; at = haystack.IndexOf(text, at + text.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }
}
