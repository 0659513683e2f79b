using System.Diagnostics;
using PoseStack.Game.Tests.Soak;

namespace PoseStack.Bench;

/// <summary>
/// The long soak: 200 seeded autoplay rounds in this process, with the checks of the short soak
/// test after every reload. Several minutes long, so it runs only when named.
/// </summary>
public sealed class SoakBench : IBenchGroup
{
    private const int Rounds = 200;
    private const int Seed = 11;

    public string Name => "soak";

    public bool RunsByDefault => false;

    public void Run(BenchReport report)
    {
        var clock = Stopwatch.StartNew();
        using var soak = new AutoplaySoak(Seed);
        while (soak.Rounds.Count < Rounds && soak.PlayRound())
        {
        }

        clock.Stop();
        var rounds = soak.Rounds;
        report.Figure("rounds", rounds.Count, "rounds");
        if (rounds.Count > 0)
        {
            long most = 0;
            int fewestTextures = int.MaxValue, mostTextures = 0, wins = 0, frames = 0;
            foreach (var r in rounds)
            {
                most = System.Math.Max(most, r.ManagedBytes);
                fewestTextures = System.Math.Min(fewestTextures, r.Textures);
                mostTextures = System.Math.Max(mostTextures, r.Textures);
                wins += r.Won ? 1 : 0;
                frames += r.Frames;
            }

            const double mib = 1024.0 * 1024.0;
            report.Figure("rounds_won", wins, "rounds");
            report.Figure("managed.first", rounds[0].ManagedBytes / mib, "MiB");
            report.Figure("managed.last", rounds[^1].ManagedBytes / mib, "MiB");
            report.Figure("managed.max", most / mib, "MiB");
            report.Figure("managed.bound", (rounds[0].ManagedBytes + AutoplaySoak.MemoryBound) / mib, "MiB");
            report.Figure("textures.first", rounds[0].Textures, "textures");
            report.Figure("textures.min", fewestTextures, "textures");
            report.Figure("textures.max", mostTextures, "textures");
            report.Figure("errors", rounds[^1].Errors, "lines");
            report.Figure("game_seconds", frames / 60.0, "s");
        }

        report.Figure("wall", clock.Elapsed.TotalSeconds, "s");
        foreach (var failure in soak.Failures)
        {
            report.Fail(failure);
        }
    }
}
