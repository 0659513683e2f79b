using System.Text.RegularExpressions;

namespace PoseStack.Desktop.Tests;

/// <summary>
/// One seeded autoplay round, from start-up to the frame its end is logged, hashed over every
/// physics body's pose: the same in every run of the executable, headless and in a window. Anything that makes the simulation depend on the host, the clock or the run breaks it.
/// </summary>
public partial class DeterminismTests
{
    private static readonly string[] Round = ["--autoplay", "--seed", "1", "--until", "end", "--frames", "20000", "--dump-hierarchy"];

    [Fact]
    public void ASeededRoundEndsInTheSamePosesInEveryHeadlessRun()
    {
        Assert.Equal(RunHeadless(), RunHeadless());
    }

    [DisplayFact]
    public void TheWindowHostEndsTheSeededRoundInTheSamePosesAsHeadless()
    {
        var (code, stdout, stderr) = PosestackProcess.Run([.. Round, "--unpaced", "--data-dir", TestEngines.TempDirectory()], DisplayServer.Display, timeoutSeconds: 300);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");

        Assert.Equal(RunHeadless(), PoseLine(stdout));
    }

    private static string RunHeadless()
    {
        var (code, stdout, stderr) = PosestackProcess.Run([.. Round, "--headless", "--data-dir", TestEngines.TempDirectory()]);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        return PoseLine(stdout);
    }

    /// <summary>The pose line of a run that won its round; with another ending the seed no longer shows a whole round.</summary>
    private static string PoseLine(string stdout)
    {
        Assert.True(WonLine().IsMatch(stdout), stdout);
        var m = PhysicsLine().Match(stdout);
        Assert.True(m.Success, $"no pose line in:\n{stdout}");

        // A won round holds its ten figures and the floor.
        Assert.True(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 10, m.Value);
        return m.Value;
    }

    [GeneratedRegex(@"^\[I \d+\] ゲームクリア$", RegexOptions.Multiline)]
    private static partial Regex WonLine();

    [GeneratedRegex(@"^physics: (\d+) bodies, pose hash [0-9a-f]{16}$", RegexOptions.Multiline)]
    private static partial Regex PhysicsLine();
}
