namespace PoseStack.Bench;

/// <summary>How many times faster than real time a seeded headless autoplay round runs (frames alone, start-up apart).</summary>
public sealed class HeadlessBench : IBenchGroup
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
    }
}
