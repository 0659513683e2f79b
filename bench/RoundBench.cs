namespace PoseStack.Bench;

/// <summary>
/// A whole seeded autoplay round, headless: frame times (median, p99, worst), the frame that shows
/// a new figure on its own, managed bytes in the frames between (neither a snapshot nor a load),
/// and how many of the rounds of seeds 1 to 20 the built-in player wins.
/// </summary>
public sealed class RoundBench : IBenchGroup
{
    private const int Seed = 1;
    private const int Runs = 5;
    private const int FirstSeed = 1;
    private const int LastSeed = 20;

    public string Name => "round";

    public void Run(BenchReport report)
    {
        // A first round warms the code paths up; its figures are not reported.
        using (var warmUp = new AutoplayRound(Seed))
        {
            warmUp.Play();
        }

        var median = new double[Runs];
        var p99 = new double[Runs];
        var worst = new double[Runs];
        var snapshot = new double[Runs];
        var snapshotWorst = new double[Runs];
        var capture = new double[Runs];
        var steadyBytes = new double[Runs];
        var steadyBytesMax = new double[Runs];
        var allocatingFrames = new double[Runs];
        var frames = 0;
        for (var r = 0; r < Runs; r++)
        {
            using var round = new AutoplayRound(Seed);
            round.Play();
            frames = round.FrameNanoseconds.Count;

            var all = new List<double>(frames);
            var shots = new List<double>();
            var captures = new List<double>();
            long bytes = 0;
            long mostBytes = 0;
            var steady = 0;
            var allocating = 0;
            for (var f = 0; f < frames; f++)
            {
                var ns = round.FrameNanoseconds[f];
                if (round.LoadFrames.Contains(f))
                {
                    continue;
                }

                all.Add(ns);
                if (round.SnapshotFrames.Contains(f))
                {
                    shots.Add(ns);
                    continue;
                }

                if (round.CaptureFrames.Contains(f))
                {
                    captures.Add(ns);
                }

                var b = round.FrameBytes[f];
                bytes += b;
                mostBytes = System.Math.Max(mostBytes, b);
                steady++;
                if (b > 0)
                {
                    allocating++;
                }
            }

            median[r] = Stats.Percentile(all, 0.5);
            p99[r] = Stats.Percentile(all, 0.99);
            worst[r] = Stats.Percentile(all, 1.0);
            snapshot[r] = shots.Count > 0 ? Stats.Percentile(shots, 0.5) : 0;
            snapshotWorst[r] = shots.Count > 0 ? Stats.Percentile(shots, 1.0) : 0;
            capture[r] = captures.Count > 0 ? Stats.Percentile(captures, 0.5) : 0;
            steadyBytes[r] = steady > 0 ? (double)bytes / steady : 0;
            steadyBytesMax[r] = mostBytes;
            allocatingFrames[r] = allocating;
        }

        report.Figure("frames", frames, "frames");
        report.Figure("frame.median", Stats.Median(median) / 1000.0, "us");
        report.Figure("frame.p99", Stats.Median(p99) / 1000.0, "us");
        report.Figure("frame.max", Stats.Median(worst) / 1000.0, "us");
        report.Figure("snapshot.frame", Stats.Median(snapshot) / 1e6, "ms");
        report.Figure("snapshot.frame.max", Stats.Median(snapshotWorst) / 1e6, "ms");
        report.Figure("capture.frame", Stats.Median(capture) / 1e6, "ms");
        report.Figure("steady.bytes", Stats.Median(steadyBytes), "B");
        report.Figure("steady.bytes.max", Stats.Median(steadyBytesMax), "B");
        report.Figure("steady.allocating_frames", Stats.Median(allocatingFrames), "frames");

        var wins = 0;
        for (var seed = FirstSeed; seed <= LastSeed; seed++)
        {
            using var round = new AutoplayRound(seed);
            round.Play();
            if (round.Won)
            {
                wins++;
            }
        }

        report.Figure("autoplay.wins_of_20", wins, "rounds");
    }
}
