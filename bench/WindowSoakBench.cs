using System.Globalization;

namespace PoseStack.Bench;

/// <summary>
/// Ten autoplay rounds in a real window, unpaced (several minutes, so it runs only when named): the
/// process's resident memory and managed heap as each round's scene loads, from the executable's
/// --frame-times, held to at most <see cref="GrowthTarget"/> times after ten rounds what it was
/// after one.
/// </summary>
public sealed class WindowSoakBench : IBenchGroup
{
    public const double GrowthTarget = 1.2;

    private const int Rounds = 10;

    /// <summary>Ten rounds of up to about 4,000 frames with their logo, end screens and loads.</summary>
    private const int Frames = 48000;

    public string Name => "window_soak";

    public bool RunsByDefault => false;

    public void Run(BenchReport report)
    {
        using var setup = WindowSetup.Open(report, "rss");
        if (setup is null)
        {
            return;
        }

        var table = WindowBench.Play(report, setup.Game, ["--unpaced", "--autoplay", "--seed", "1"], Frames, setup.Display);
        if (table is null)
        {
            return;
        }

        // A round's load frame samples the memory the rounds before it left.
        var loads = table.Rows.FindAll(r => r.Kind == "load" && r.Round > 0);
        if (loads.Count < Rounds + 1)
        {
            report.Fail($"only {loads.Count - 1} rounds ended within {Frames} frames");
            return;
        }

        const double kib = 1024.0;
        var first = loads[1];
        var tenth = loads[Rounds];
        report.Figure("rounds", Rounds, "rounds");
        report.Figure("rss.after_1", first.ResidentKb / kib, "MiB");
        report.Figure("rss.after_10", tenth.ResidentKb / kib, "MiB");
        var growth = (double)tenth.ResidentKb / first.ResidentKb;
        report.Figure("rss.growth", growth, "x");
        report.Figure("managed.live.after_10", tenth.HeapKb / kib, "MiB");
        report.Figure("managed.committed.after_10", tenth.CommittedKb / kib, "MiB");
        if (growth > GrowthTarget)
        {
            report.Fail(string.Create(CultureInfo.InvariantCulture, $"resident memory grew {growth:0.00} times from round 1 to round 10 (target at most {GrowthTarget})"));
        }
    }
}
