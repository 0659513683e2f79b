using PoseStack.Game.Content;

namespace PoseStack.Bench;

/// <summary>
/// A whole seeded autoplay round, headless: frame times (median, p99, worst), the frame that shows
/// a new figure on its own and the frame after it that traces the figure's colliders, the worst of
/// a drop's three heavy frames (capture, spawn, shape), managed bytes
/// in the frames outside the snapshot and the load, split by what happened in them, and how many of
/// the rounds of seeds 1 to 20 the built-in player wins. Steady frames are all frames but the
/// load, capture, snapshot and shaping frames and the two frames that log the round's start and
/// end; those two are reported on their own (round_events), and steady.bytes.with_round_events
/// counts them in as the figure did before they were split off.
/// </summary>
public sealed class RoundBench : IBenchGroup
{
    /// <summary>
    /// A round the built-in player wins, so the figures describe a whole round of ten figures. A
    /// lost round's last frames, as its figure drops into the kill zone, allocate a few hundred
    /// bytes (seed 1's does); that path is not what these figures measure.
    /// </summary>
    private const int Seed = 2;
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

        var figures = new Dictionary<string, double[]>();
        void Keep(string name, int run, double value)
        {
            if (!figures.TryGetValue(name, out var values))
            {
                figures[name] = values = new double[Runs];
            }

            values[run] = value;
        }

        var frames = 0;
        for (var r = 0; r < Runs; r++)
        {
            using var round = new AutoplayRound(Seed);
            round.Play();
            frames = round.FrameNanoseconds.Count;

            var all = new List<double>(frames);
            var shots = new List<double>();
            var shapes = new List<double>();
            var captures = new List<double>();
            long steadyBytes = 0, modeBytes = 0, movingBytes = 0, quietBytes = 0, quietMost = 0, steadyMost = 0, eventBytes = 0;
            int steady = 0, allocating = 0, quiet = 0, events = 0;
            for (var f = 0; f < frames; f++)
            {
                if (round.LoadFrames.Contains(f))
                {
                    continue;
                }

                var ns = round.FrameNanoseconds[f];
                all.Add(ns);
                if (round.SnapshotFrames.Contains(f))
                {
                    shots.Add(ns);
                    continue;
                }

                if (round.ShapeFrames.Contains(f))
                {
                    shapes.Add(ns);
                    continue;
                }

                if (round.CaptureFrames.Contains(f))
                {
                    captures.Add(ns);
                    continue;
                }

                var b = round.FrameBytes[f];
                if (round.RoundEventFrames.Contains(f))
                {
                    events++;
                    eventBytes += b;
                    continue;
                }

                steady++;
                steadyMost = System.Math.Max(steadyMost, b);
                steadyBytes += b;
                allocating += b > 0 ? 1 : 0;
                if (round.ModeFrames.Contains(f))
                {
                    modeBytes += b;
                }
                else if (round.MovingFrames.Contains(f))
                {
                    movingBytes += b;
                }
                else
                {
                    quiet++;
                    quietBytes += b;
                    quietMost = System.Math.Max(quietMost, b);
                }
            }

            Keep("frame.median", r, Stats.Percentile(all, 0.5) / 1000.0);
            Keep("frame.p99", r, Stats.Percentile(all, 0.99) / 1000.0);
            Keep("frame.max", r, Stats.Percentile(all, 1.0) / 1000.0);
            Keep("snapshot.frame", r, Stats.Percentile(shots, 0.5) / 1e6);
            Keep("snapshot.frame.max", r, Stats.Percentile(shots, 1.0) / 1e6);
            Keep("snapshot.shape_frame", r, Stats.Percentile(shapes, 0.5) / 1e6);
            Keep("snapshot.shape_frame.max", r, Stats.Percentile(shapes, 1.0) / 1e6);
            Keep("capture.frame", r, Stats.Percentile(captures, 0.5) / 1e6);
            Keep("snapshot.worst_of_capture_spawn_shape", r, System.Math.Max(Stats.Percentile(captures, 1.0), System.Math.Max(Stats.Percentile(shots, 1.0), Stats.Percentile(shapes, 1.0))) / 1e6);
            Keep("steady.bytes", r, (double)steadyBytes / steady);
            Keep("steady.bytes.max", r, steadyMost);
            Keep("steady.allocating_frames", r, allocating);
            Keep("steady.bytes.with_round_events", r, (double)(steadyBytes + eventBytes) / (steady + events));
            Keep("round_events.bytes_total", r, eventBytes);
            Keep("round_events.logged_frames", r, events);
            Keep("steady.bytes.mode_change_total", r, modeBytes);
            Keep("steady.bytes.moving_figures_total", r, movingBytes);
            Keep("quiet.bytes", r, quiet > 0 ? (double)quietBytes / quiet : 0);
            Keep("quiet.bytes.max", r, quietMost);
        }

        report.Figure("frames", frames, "frames");
        foreach (var (name, values) in figures)
        {
            var unit = name.StartsWith("frame.", StringComparison.Ordinal) ? "us"
                : name.Contains("bytes", StringComparison.Ordinal) ? "B"
                : name.EndsWith("_frames", StringComparison.Ordinal) ? "frames"
                : "ms";
            report.Figure(name, Stats.Median(values), unit);
        }

        Wins(report, GameSceneBuilder.FigureSceneName, "autoplay");
        Wins(report, GameSceneBuilder.HeightSceneName, "autoplay.height");
    }

    /// <summary>How many rounds of seeds 1 to 20 of a scene the built-in player wins, and the median of each round's tallest tower.</summary>
    private static void Wins(BenchReport report, string scene, string prefix)
    {
        var wins = 0;
        var tallest = new double[LastSeed - FirstSeed + 1];
        for (var seed = FirstSeed; seed <= LastSeed; seed++)
        {
            using var round = new AutoplayRound(seed, scene);
            round.Play();
            wins += round.Won ? 1 : 0;
            tallest[seed - FirstSeed] = round.TallestTower;
        }

        report.Figure(prefix + ".wins_of_20", wins, "rounds");
        report.Figure(prefix + ".tallest_tower_median", System.Math.Round(Stats.Median(tallest), 2), "units");
    }
}
