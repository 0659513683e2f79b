using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace PoseStack.Bench;

/// <summary>
/// The window's frame rate while the player resizes it: an autoplay round in a paced window for
/// 600 frames, once left alone and once resized ten times a second through the window system
/// (xdotool on an X display, an Xvfb of its own when DISPLAY is unset), each new size rebuilding
/// the back buffer. The rate is the frames over the run's own wall time from its closing log line.
/// </summary>
public sealed partial class ResizeBench : IBenchGroup
{
    private const int Frames = 600;

    /// <summary>A resize may cost the odd frame, not the rate: below this share of the still window's rate fails.</summary>
    private const double KeptShare = 0.95;

    public string Name => "resize";

    public void Run(BenchReport report)
    {
        using var setup = WindowSetup.Open(report, "window");
        if (setup is null)
        {
            return;
        }

        if (!CanRunXdotool(setup.Display))
        {
            report.Skipped("window", "xdotool is not installed");
            return;
        }

        var still = Measure(report, setup.Game, setup.Display, resize: false);
        var resized = Measure(report, setup.Game, setup.Display, resize: true);
        if (still is not (double stillRate, _) || resized is not (double resizedRate, int resizes))
        {
            return;
        }

        report.Figure("still.fps", stillRate, "fps");
        report.Figure("resizing.fps", resizedRate, "fps");
        report.Figure("resizing.resizes", resizes, "count");
        if (resizedRate < stillRate * KeptShare)
        {
            report.Fail(string.Create(CultureInfo.InvariantCulture, $"resizing: {resizedRate:0.0} fps against {stillRate:0.0} still"));
        }
    }

    private static (double Rate, int Resizes)? Measure(BenchReport report, string path, string display, bool resize)
    {
        var data = Path.Combine(Path.GetTempPath(), "posestack-bench", Guid.NewGuid().ToString("N"));
        using var stop = new CancellationTokenSource();
        var resizer = resize ? Task.Run(() => Resize(display, stop.Token)) : Task.CompletedTask;
        try
        {
            var run = Executable.Start(path, ["--scene", "Game", "--autoplay", "--seed", "1", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--screen", "540x960", "--data-dir", data], display: display);
            stop.Cancel();
            resizer.Wait();
            var end = FramesIn().Match(run.Stdout);
            if (run.ExitCode != 0 || !end.Success)
            {
                report.Fail($"{(resize ? "resizing" : "still")}: exit {run.ExitCode}\n{run.Stdout}{run.Stderr}");
                return null;
            }

            var seconds = double.Parse(end.Groups[1].Value, CultureInfo.InvariantCulture);
            return (Frames / seconds, ScreenChange().Count(run.Stdout));
        }
        finally
        {
            stop.Cancel();
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    /// <summary>Waits for the window, then gives it a new size every 100 ms until told to stop.</summary>
    private static void Resize(string display, CancellationToken stop)
    {
        var window = Xdotool(display, "search", "--sync", "--name", "PoseStack").Split('\n')[0].Trim();
        for (var i = 0; !stop.IsCancellationRequested && window.Length > 0; i++)
        {
            var width = 420 + (i % 8) * 30;
            var height = 700 + (i % 5) * 40;
            Xdotool(display, "windowsize", window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
            stop.WaitHandle.WaitOne(100);
        }
    }

    private static bool CanRunXdotool(string display)
    {
        try
        {
            Xdotool(display, "version");
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static string Xdotool(string display, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    [GeneratedRegex(@"window: \d+ frames in ([0-9.]+) s")]
    private static partial Regex FramesIn();

    [GeneratedRegex(@"window: screen \d+x\d+")]
    private static partial Regex ScreenChange();
}
