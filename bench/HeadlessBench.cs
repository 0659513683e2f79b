using System.Globalization;
using System.Text.RegularExpressions;
using PoseStack.Game.Content;

namespace PoseStack.Bench;

/// <summary>
/// How many times faster than real time a seeded headless autoplay round runs: in process, frames
/// alone (start-up apart), and as the built executable runs it once, cold: its frames alone (by its
/// closing line) and the whole process, start-up and exit included.
/// </summary>
public sealed partial class HeadlessBench : IBenchGroup
{
    private const int Seed = 1;
    private const int Runs = 5;

    public string Name => "headless";

    public void Run(BenchReport report)
    {
        using (var warmUp = new AutoplayRound(Seed))
        {
            warmUp.Play();
        }

        var speedUps = new double[Runs];
        var startUps = new double[Runs];
        var gameSeconds = 0.0;
        for (var r = 0; r < Runs; r++)
        {
            using var round = new AutoplayRound(Seed);
            var wall = round.Play();
            gameSeconds = round.FrameNanoseconds.Count * (double)AutoplayRound.Frame;
            speedUps[r] = gameSeconds / wall.TotalSeconds;
            startUps[r] = round.StartUp.TotalMilliseconds;
        }

        report.Figure("round.game_seconds", gameSeconds, "s");
        report.Figure("round.speedup", Stats.Median(speedUps), "x");
        report.Figure("round.startup", Stats.Median(startUps), "ms");
        Process(report);
    }

    /// <summary>The same round played by the executable: game seconds from its closing line over the process's wall time.</summary>
    private static void Process(BenchReport report)
    {
        if (Executable.Find(out var missing) is not string path)
        {
            report.Skipped("process.speedup", missing);
            return;
        }

        var speedUps = new double[Runs];
        var frameSpeedUps = new double[Runs];
        for (var r = 0; r < Runs; r++)
        {
            var data = Path.Combine(Path.GetTempPath(), "posestack-bench", Guid.NewGuid().ToString("N"));
            try
            {
                var seed = Seed.ToString(CultureInfo.InvariantCulture);
                var run = Executable.Start(path, ["--headless", "--scene", GameSceneBuilder.FigureSceneName, "--autoplay", "--seed", seed, "--until", "end", "--data-dir", data]);
                var closing = ClosingLine().Match(run.Stdout);
                if (run.ExitCode != 0 || !closing.Success)
                {
                    report.Fail($"process: exit {run.ExitCode}, no round end\n{run.Stdout}{run.Stderr}");
                    return;
                }

                var gameSeconds = long.Parse(closing.Groups[1].Value, CultureInfo.InvariantCulture) * (double)AutoplayRound.Frame;
                frameSpeedUps[r] = gameSeconds / double.Parse(closing.Groups[2].Value, CultureInfo.InvariantCulture);
                speedUps[r] = gameSeconds / run.ToExit.TotalSeconds;
            }
            finally
            {
                if (Directory.Exists(data))
                {
                    Directory.Delete(data, recursive: true);
                }
            }
        }

        report.Figure("process.frames_speedup", Stats.Median(frameSpeedUps), "x");
        report.Figure("process.speedup", Stats.Median(speedUps), "x");
    }

    [GeneratedRegex(@"headless: (\d+) frames in ([0-9.]+) s \(a round ended\)")]
    private static partial Regex ClosingLine();
}
