using System.Globalization;
using PoseStack.Desktop.Hosting;

namespace PoseStack.Bench;

/// <summary>
/// Start-up as the user meets it: wall time from starting the built executable to the log line of
/// its first presented frame (median, min, max of five runs after one unmeasured run that warms the
/// disk cache), headless and in a window (on an X display, an Xvfb of its own when DISPLAY is unset),
/// the window's runs taking turns with a bare MonoGame window's, whose median it is held to.
/// </summary>
public sealed class StartupBench : IBenchGroup
{
    private const int Runs = 5;

    /// <summary>A window told to stop in its first update never draws: a few frames let it present one.</summary>
    private const int Frames = 5;

    /// <summary>The window's first frame may come at most this many times as late as a bare MonoGame window's.</summary>
    public const double WindowRatioTarget = 1.3;

    public string Name => "startup";

    public void Run(BenchReport report)
    {
        if (Executable.Find(out var missing) is not string path)
        {
            report.Skipped("headless", missing);
            report.Skipped("window", missing);
            return;
        }

        var headless = new double[Runs];
        Measure(report, "headless", path, ["--headless"], null, headless);
        using var setup = WindowSetup.Open(report, "window", withBareWindow: true);
        if (setup is null)
        {
            return;
        }

        // Taking turns, so both meet the same machine.
        var window = new double[Runs];
        var floor = new double[Runs];
        for (var r = -1; r < Runs; r++)
        {
            if (!Once(report, "window", setup.Game, [], setup.Display, window, r) || !Once(report, "bare_window", setup.Bare, [], setup.Display, floor, r))
            {
                return;
            }
        }

        Report(report, "window", window);
        Report(report, "bare_window", floor);
        var ratio = Stats.Median(window) / Stats.Median(floor);
        report.Figure("window.to_bare_window", ratio, "x");
        if (ratio > WindowRatioTarget)
        {
            report.Fail(string.Create(CultureInfo.InvariantCulture, $"the window's first frame comes {ratio:0.00} times as late as a bare MonoGame window's (target at most {WindowRatioTarget})"));
        }
    }

    private static void Measure(BenchReport report, string name, string path, string[] hostArgs, string? display, double[] times)
    {
        for (var r = -1; r < Runs; r++)
        {
            if (!Once(report, name, path, hostArgs, display, times, r))
            {
                return;
            }
        }

        Report(report, name, times);
    }

    /// <summary>One run into <c>times[run]</c> (run -1 warms the disk cache and is not kept); false after a failure.</summary>
    private static bool Once(BenchReport report, string name, string path, string[] hostArgs, string? display, double[] times, int run)
    {
        var data = Path.Combine(Path.GetTempPath(), "posestack-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var game = Path.GetFileNameWithoutExtension(path) == "posestack";
            string[] args = game
                ? [.. hostArgs, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--data-dir", data]
                : [.. hostArgs, "--frames", Frames.ToString(CultureInfo.InvariantCulture)];
            var result = Executable.Start(path, args, FirstFrame.Marker, display);
            if (result.ExitCode != 0 || result.ToMarker is not TimeSpan toFirstFrame)
            {
                report.Fail($"{name}: exit {result.ExitCode}, first frame {(result.ToMarker is null ? "never marked" : "marked")}\n{result.Stdout}{result.Stderr}");
                return false;
            }

            if (run >= 0)
            {
                times[run] = toFirstFrame.TotalMilliseconds;
            }

            return true;
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    private static void Report(BenchReport report, string name, double[] times)
    {
        report.Figure($"{name}.median", Stats.Median(times), "ms");
        report.Figure($"{name}.min", Stats.Percentile(times, 0.0), "ms");
        report.Figure($"{name}.max", Stats.Percentile(times, 1.0), "ms");
    }
}
