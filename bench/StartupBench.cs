using System.Globalization;
using PoseStack.Desktop.Hosting;

namespace PoseStack.Bench;

/// <summary>
/// Start-up as the user meets it: wall time from starting the built executable to the log line of
/// its first presented frame (median, min, max of five runs after one unmeasured run that warms the
/// disk cache), headless and in a window (on an X display, an Xvfb of its own when DISPLAY is unset).
/// </summary>
public sealed class StartupBench : IBenchGroup
{
    private const int Runs = 5;

    /// <summary>A window told to stop in its first update never draws: a few frames let it present one.</summary>
    private const int Frames = 5;

    public string Name => "startup";

    public void Run(BenchReport report)
    {
        if (Executable.Find(out var missing) is not string path)
        {
            report.Skipped("headless", missing);
            report.Skipped("window", missing);
            return;
        }

        Measure(report, "headless", path, ["--headless"], display: null);
        using var display = VirtualDisplay.Open(out var why);
        if (display is null)
        {
            report.Skipped("window", why);
            return;
        }

        Measure(report, "window", path, [], display.Name);
    }

    private static void Measure(BenchReport report, string name, string path, string[] hostArgs, string? display)
    {
        var times = new double[Runs];
        for (var r = -1; r < Runs; r++)
        {
            var data = Path.Combine(Path.GetTempPath(), "posestack-bench", Guid.NewGuid().ToString("N"));
            try
            {
                var run = Executable.Start(path, [.. hostArgs, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--data-dir", data], FirstFrame.Marker, display);
                if (run.ExitCode != 0 || run.ToMarker is not TimeSpan toFirstFrame)
                {
                    report.Fail($"{name}: exit {run.ExitCode}, first frame {(run.ToMarker is null ? "never marked" : "marked")}\n{run.Stdout}{run.Stderr}");
                    return;
                }

                if (r >= 0)
                {
                    times[r] = toFirstFrame.TotalMilliseconds;
                }
            }
            finally
            {
                if (Directory.Exists(data))
                {
                    Directory.Delete(data, recursive: true);
                }
            }
        }

        report.Figure($"{name}.median", Stats.Median(times), "ms");
        report.Figure($"{name}.min", Stats.Percentile(times, 0.0), "ms");
        report.Figure($"{name}.max", Stats.Percentile(times, 1.0), "ms");
    }
}
