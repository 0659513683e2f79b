using PoseStack.Desktop;

namespace PoseStack.Desktop.Tests;

public class InputScriptingTests
{
    private static (int Code, string Stdout, string Stderr) Run(params string[] args)
    {
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        var code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void MalformedScriptStopsBeforeTheFirstFrameNamingTheFileAndLine()
    {
        var data = TestEngines.TempDirectory();
        var script = Path.Combine(data, "bad.txt");
        File.WriteAllText(script, "# fine\n1 down 10 10\n2 wiggle 3 4\n");

        var (code, _, stderr) = Run("--headless", "--data-dir", data, "--input", script);

        Assert.Equal(Program.ExitUsage, code);
        var line = Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.Contains("bad.txt line 3", line, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(data, "posestack.log")), "no frame, so no log, may have run");
    }

    [Fact]
    public void MissingScriptIsAUsageError()
    {
        var data = TestEngines.TempDirectory();
        var (code, _, stderr) = Run("--headless", "--data-dir", data, "--input", Path.Combine(data, "nowhere.txt"));

        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains("nowhere.txt", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void HeadlessReplayWithoutAFrameLimitEndsWithTheScriptAndRecordingWritesItBack()
    {
        var data = TestEngines.TempDirectory();
        var script = Path.Combine(data, "in.txt");
        var recorded = Path.Combine(data, "out.txt");
        File.WriteAllText(script, "3 down 100 200\n4 move 120 220\n5 up 120 220\n9 key space\n");

        var (code, _, _) = Run("--headless", "--data-dir", data, "--seed", "1", "--input", script, "--record", recorded);

        Assert.Equal(Program.ExitOk, code);
        Assert.Contains("headless: 9 frames", File.ReadAllText(Path.Combine(data, "posestack.log")), StringComparison.Ordinal);
        var lines = File.ReadAllLines(recorded).Where(l => !l.StartsWith('#')).ToArray();
        Assert.Equal(["3 down 100 200", "4 move 120 220", "5 up 120 220", "9 key Space"], lines);
    }
}
