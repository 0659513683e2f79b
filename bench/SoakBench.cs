/*
 * Plays autoplay rounds in one AutoplaySoak until the limit is reached or PlayRound returns false,
 * then turns the recorded rounds into report figures. Process memory is sampled inside the loop,
 * because a later reading could not tell what round one or round ten left behind. The other round
 * figures are gathered afterwards from the recorded list. Failures the soak collected are passed
 * on last, so a soak that stops early still reports its figures.
 */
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

    /// <summary>Resident memory after ten rounds may be at most this many times what it was after one.</summary>
    public const double GrowthTarget = 1.2;

    public string Name => "soak";

    public bool RunsByDefault => false;

    public void Run(BenchReport report)
    {
        var clock = Stopwatch.StartNew();
        using var soak = new AutoplaySoak(Seed);
        long rssAfter1 = 0, rssAfter10 = 0, committedAfter10 = 0;
        // The count is tested first, so no round is played beyond the limit; a false result skips
        // the sampling and ends the soak.
        while (soak.Rounds.Count < Rounds && soak.PlayRound())
        {
            // The soak has just collected: the process's pages and the heap's commitment as a round leaves them.
            if (soak.Rounds.Count == 1)
            {
                rssAfter1 = Environment.WorkingSet;
            }
            else if (soak.Rounds.Count == 10)
            {
                rssAfter10 = Environment.WorkingSet;
                committedAfter10 = GC.GetGCMemoryInfo().TotalCommittedBytes;
            }
        }

        clock.Stop();
        var rounds = soak.Rounds;
        report.Figure("rounds", rounds.Count, "rounds");
        if (rounds.Count > 0)
        {
            long most = 0;
            // Starting at the largest int lets the first round's texture count replace it; the
            // block needs at least one round.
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
            // Still zero when the soak ended before the tenth sample, so this guards both the
            // ratio and the index 9 below.
            if (rssAfter10 > 0)
            {
                // With 300 MiB after round one and 375 MiB after round ten this gives 1.25, over
                // the target, and the bench fails.
                var growth = (double)rssAfter10 / rssAfter1;
                report.Figure("rss.after_1", rssAfter1 / mib, "MiB");
                report.Figure("rss.after_10", rssAfter10 / mib, "MiB");
                report.Figure("rss.growth", growth, "x");
                report.Figure("managed.live.after_10", rounds[9].ManagedBytes / mib, "MiB");
                report.Figure("managed.committed.after_10", committedAfter10 / mib, "MiB");
                if (growth > GrowthTarget)
                {
                    report.Fail($"resident memory grew {growth:0.00} times from round 1 to round 10 (target at most {GrowthTarget})");
                }
            }

            report.Figure("textures.first", rounds[0].Textures, "textures");
            report.Figure("textures.min", fewestTextures, "textures");
            report.Figure("textures.max", mostTextures, "textures");
            report.Figure("errors", rounds[^1].Errors, "lines");
            // Game time at 60 frames a second: 7200 frames count as 120 s however long they took
            // to run.
            report.Figure("game_seconds", frames / 60.0, "s");
        }

        report.Figure("wall", clock.Elapsed.TotalSeconds, "s");
        foreach (var failure in soak.Failures)
        {
            report.Fail(failure);
        }
    }
}
