/*
 * Drives the desktop program in this process, through its command-line entry point, to check
 * scripted input, recording and screenshots from the outside. Each test makes its own temporary
 * data directory, names its files inside it and passes their paths as arguments. The outcome is
 * then read from the exit code, the captured error text and the files left in that directory, with
 * no look at engine state.
 */
using PoseStack.Desktop;

namespace PoseStack.Desktop.Tests;

public class InputScriptingTests
{
    private static (int Code, string Stdout, string Stderr) Run(params string[] args)
    {
        // A fixed "\n" lets the tests split and compare captured text the same way on every
        // platform.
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
        // With no --frames argument the last event sets the length, so the key on frame 9 gives 9
        // frames. The key is written "space" here but recorded as "Space", so the recording
        // repeats the events, not the exact text.
        File.WriteAllText(script, "3 down 100 200\n4 move 120 220\n5 up 120 220\n9 key space\n");

        var (code, _, _) = Run("--headless", "--data-dir", data, "--seed", "1", "--input", script, "--record", recorded);

        Assert.Equal(Program.ExitOk, code);
        Assert.Contains("headless: 9 frames", File.ReadAllText(Path.Combine(data, "posestack.log")), StringComparison.Ordinal);
        var lines = File.ReadAllLines(recorded).Where(l => !l.StartsWith('#')).ToArray();
        Assert.Equal(["3 down 100 200", "4 move 120 220", "5 up 120 220", "9 key Space"], lines);
    }

    [Fact]
    public void ScreenshotOnExitAndOnF12AreScreenSizedPngFiles()
    {
        var data = TestEngines.TempDirectory();
        var script = Path.Combine(data, "keys.txt");
        File.WriteAllText(script, "2 key f12\n");
        var shot = Path.Combine(data, "last.png");

        var (code, _, _) = Run("--headless", "--data-dir", data, "--frames", "4", "--screen", "270x480", "--input", script, "--screenshot", shot);

        Assert.Equal(Program.ExitOk, code);
        var f12 = Assert.Single(Directory.GetFiles(Path.Combine(data, "screenshots"), "*.png"));
        foreach (var file in new[] { shot, f12 })
        {
            // The width starts at byte 16: 8 of signature, 4 of chunk length and 4 of chunk type.
            // 270 is stored as 0, 0, 1, 14 (256 + 14) and 480 as 0, 0, 1, 224.
            var bytes = File.ReadAllBytes(file);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
            // IHDR: width and height, big-endian, right after the signature and chunk header.
            Assert.Equal(270, (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19]);
            Assert.Equal(480, (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23]);
        }
    }
}
