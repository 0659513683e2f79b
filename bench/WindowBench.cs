using System.Globalization;

namespace PoseStack.Bench;

/// <summary>
/// The game in a real window (an Xvfb of its own when DISPLAY is unset), unpaced, from start-up
/// through the logo and a seeded autoplay round to the next round's load, timed by the unmodified
/// executable's --frame-times: median, p99 and worst of update plus draw and present for every kind of round frame
/// (the first round's cold frames included), next to a bare MonoGame window's p99 and worst from
/// the same run as the machine's floor; the bytes a drop allocates (its capture, spawn and shape
/// frames) and the most any end-screen frame allocates.
/// </summary>
public sealed class WindowBench : IBenchGroup
{
    public const double FrameBudgetMs = 1000.0 / 60.0;
    public const double P99TargetMs = 8.0;
    public const long DropBytesTarget = 64 * 1024;

    /// <summary>The logo, one round with its end screen, and the next round's load, with room to spare.</summary>
    private const int GameFrames = 300 + 4600 + 400;
    private const int BareFrames = 600;

    /// <summary>The kinds held to the targets; the load frame itself (the scene built behind the fade) is reported beside them.</summary>
    private static readonly string[] RoundKinds = ["steady", "capture", "spawn", "shape", "round_start", "round_end", "end_screen", "load"];

    public string Name => "window";

    public void Run(BenchReport report)
    {
        using var setup = WindowSetup.Open(report, "frames", withBareWindow: true);
        if (setup is null)
        {
            return;
        }

        // Unpaced, both: the frames run back to back, so a round takes a fraction of its minute.
        var floor = Play(report, setup.Bare, ["--unpaced"], BareFrames, setup.Display);
        var table = Play(report, setup.Game, ["--unpaced", "--autoplay", "--seed", "1"], GameFrames, setup.Display);
        if (floor is null || table is null)
        {
            return;
        }

        var bareMs = floor.Rows.ConvertAll(r => r.Ms);
        var bareP99 = Stats.Percentile(bareMs, 0.99);
        var bareMax = Stats.Percentile(bareMs, 1.0);
        report.Figure("bare.frame.p99", bareP99, "ms");
        report.Figure("bare.frame.max", bareMax, "ms");

        var rounds = table.Rows.FindAll(r => r.Round == 1);
        foreach (var kind in RoundKinds)
        {
            var ms = rounds.FindAll(r => r.Kind == kind).ConvertAll(r => r.Ms);
            if (ms.Count == 0)
            {
                report.Fail($"no {kind} frame in the first round");
                continue;
            }

            var p99 = Stats.Percentile(ms, 0.99);
            var max = Stats.Percentile(ms, 1.0);
            report.Figure($"{kind}.frames", ms.Count, "frames");
            report.Figure($"{kind}.median", Stats.Percentile(ms, 0.5), "ms");
            report.Figure($"{kind}.p99", p99, "ms");
            report.Figure($"{kind}.max", max, "ms");
            if (kind != "load" && (p99 >= P99TargetMs || max > FrameBudgetMs))
            {
                report.Fail(string.Create(CultureInfo.InvariantCulture, $"{kind} frames: p99 {p99:0.00} ms (target under {P99TargetMs}), worst {max:0.00} ms (budget {FrameBudgetMs:0.0}); bare window p99 {bareP99:0.00}, worst {bareMax:0.00}"));
            }
        }

        var worstUpdate = rounds.FindAll(r => r.Kind is "capture" or "spawn" or "shape");
        if (worstUpdate.Count > 0)
        {
            report.Figure("drop.update.max", Stats.Percentile(worstUpdate.ConvertAll(r => r.UpdateMs), 1.0), "ms");
            report.Figure("drop.draw.max", Stats.Percentile(worstUpdate.ConvertAll(r => r.DrawMs), 1.0), "ms");
        }

        // A drop's bytes: its capture frame, the frame its figure appears in and the one that shapes its colliders.
        var perDrop = new List<double>();
        long sum = 0;
        foreach (var r in rounds)
        {
            if (r.Kind is "capture" or "spawn" or "shape")
            {
                sum += r.Bytes;
            }

            if (r.Kind == "shape")
            {
                perDrop.Add(sum);
                sum = 0;
            }
        }

        report.Figure("drops", perDrop.Count, "drops");
        if (perDrop.Count > 0)
        {
            var most = Stats.Percentile(perDrop, 1.0);
            report.Figure("drop.bytes.median", Stats.Percentile(perDrop, 0.5), "B");
            report.Figure("drop.bytes.max", most, "B");
            if (most > DropBytesTarget)
            {
                report.Fail($"a drop allocates up to {most:0} B (target at most {DropBytesTarget})");
            }
        }

        var endScreen = rounds.FindAll(r => r.Kind == "end_screen");
        var endMost = endScreen.Count > 0 ? endScreen.Max(r => r.Bytes) : 0;
        report.Figure("end_screen.bytes.max", endMost, "B");
        if (endMost > 0)
        {
            report.Fail($"an end-screen frame allocates {endMost} B (target 0)");
        }

        var steadyBytes = rounds.FindAll(r => r.Kind == "steady");
        report.Figure("steady.allocating_frames", steadyBytes.Count(r => r.Bytes > 0), "frames");
    }

    /// <summary>Runs an executable for a number of frames and reads its frame times; null (and a failure) when it went wrong.</summary>
    internal static FrameTable? Play(BenchReport report, string path, string[] args, int frames, string display)
    {
        var dir = Path.Combine(Path.GetTempPath(), "posestack-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var times = Path.Combine(dir, "frames.tsv");
            var isGame = Path.GetFileNameWithoutExtension(path) == "posestack";
            string[] all = isGame
                ? [.. args, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--frame-times", times, "--data-dir", Path.Combine(dir, "data")]
                : [.. args, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--frame-times", times];
            var run = Executable.Start(path, all, display: display, timeoutSeconds: 900);
            if (run.ExitCode != 0 || !File.Exists(times))
            {
                report.Fail($"{Path.GetFileName(path)}: exit {run.ExitCode}, frame times {(File.Exists(times) ? "written" : "missing")}\n{run.Stdout}{run.Stderr}");
                return null;
            }

            return FrameTable.Read(times);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
