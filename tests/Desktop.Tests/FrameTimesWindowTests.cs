using System.Globalization;

namespace PoseStack.Desktop.Tests;

/// <summary>The window's --frame-times file, as the bench reads it.</summary>
public class FrameTimesWindowTests
{
    [DisplayFact]
    public void EveryFrameOfAnAutoplayRoundGetsALineWithItsKindTimesAndBytes()
    {
        var data = TestEngines.TempDirectory();
        var file = Path.Combine(data, "times", "frames.tsv");

        var (code, stdout, stderr) = PosestackProcess.Run(["--scene", "Game", "--autoplay", "--seed", "1", "--unpaced", "--frames", "600", "--frame-times", file, "--data-dir", data], DisplayServer.Display, timeoutSeconds: 120);

        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var lines = File.ReadAllLines(file);
        Assert.Equal("frame\tscene\tround\tkind\tupdate_us\tdraw_us\tbytes\trss_kb\theap_kb\tcommitted_kb", lines[0]);
        var rows = lines.Skip(1).Select(l => l.Split('\t')).ToList();
        Assert.Equal(600, rows.Count);
        Assert.All(rows, r =>
        {
            Assert.Equal(10, r.Length);
            Assert.Equal(("Game", "1"), (r[1], r[2]));
            Assert.True(double.Parse(r[4], CultureInfo.InvariantCulture) > 0, string.Join(' ', r));
            Assert.True(double.Parse(r[5], CultureInfo.InvariantCulture) >= 0, string.Join(' ', r));
        });

        // The scene's first frame samples the memory; the round starts with the first grab.
        Assert.Equal("load", rows[0][3]);
        Assert.True(long.Parse(rows[0][7], CultureInfo.InvariantCulture) > 10_000, "no resident size on the load frame");
        Assert.Single(rows, r => r[3] == "round_start");

        // Every drop is a capture, then the frame its figure appears in, then the one shaping its colliders.
        var kinds = rows.Select(r => r[3]).ToList();
        var captures = Enumerable.Range(0, kinds.Count).Where(i => kinds[i] == "capture").ToList();
        Assert.NotEmpty(captures);
        Assert.All(captures, i => Assert.Equal(["spawn", "shape"], kinds.Skip(i + 1).Take(2)));
        Assert.Equal(captures.Count, kinds.Count(k => k == "spawn"));

        // Steady frames allocate nothing even in a cold first round but for a few first-time
        // growths (8 of about 600 frames here), never as a per-frame habit. Their size is the
        // runtime's and the machine's (one growth took 26 KB on a loaded machine), so the frames are
        // counted, not the bytes. The first frame drawn, which uploads the scene's art, is left out.
        Assert.Equal("0.0", rows[0][5]);
        var steady = rows.Skip(2).Where(r => r[3] == "steady").ToList();
        Assert.True(steady.Count > 400);
        var allocating = steady.Count(r => long.Parse(r[6], CultureInfo.InvariantCulture) > 0);
        Assert.True(allocating <= steady.Count / 20, $"{allocating} of {steady.Count} steady frames allocated");
        Assert.Contains($"frame times: 600 frames written to {file}", stdout, StringComparison.Ordinal);
    }
}
