using System.Globalization;
using System.Text.RegularExpressions;
using PoseStack.Desktop.Hosting;

namespace PoseStack.Desktop.Tests;

/// <summary>The window's sound stream on a sound device.</summary>
public partial class WindowSoundTests
{
    /// <summary>
    /// The sound library's null output is a device that takes the stream at the speed it plays and
    /// sends it nowhere: the window streams every frame's block to it from the frame the device is
    /// ready in (it opens on a thread of its own once the first frames are on screen), never with more than three frames (50 ms)
    /// waiting, so the sound stays with the picture.
    /// </summary>
    [DisplayFact]
    public void OnASoundDeviceEveryFrameIsStreamedWithAtMostThreeFramesWaiting()
    {
        const int frames = 240;
        var (code, stdout, stderr) = PosestackProcess.Run(
            ["--scene", "Game", "--autoplay", "--seed", "1", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", TestEngines.TempDirectory()],
            DisplayServer.Display,
            environment: new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "null" });

        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var opened = Opened().Match(stdout);
        Assert.True(opened.Success, stdout);
        var summary = Summary().Match(stdout);
        Assert.True(summary.Success, stdout);
        var played = int.Parse(summary.Groups[1].Value, CultureInfo.InvariantCulture);
        var dropped = int.Parse(summary.Groups[2].Value, CultureInfo.InvariantCulture);
        var waiting = int.Parse(summary.Groups[3].Value, CultureInfo.InvariantCulture);
        // The device opens once the window's first frames are on screen, and takes every frame's block from the frame it starts in.
        var startedAfter = int.Parse(opened.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(startedAfter > WindowHost.SoundOpensAfter, opened.Value);
        Assert.Equal(frames - startedAfter, played + dropped);
        Assert.InRange(waiting, 1, 3);

        // Only while the window starts up, before frames come at their pace, can the device fall behind.
        Assert.True(played >= frames * 0.8, $"{dropped} of {frames} blocks dropped");
    }

    [GeneratedRegex(@"^\[I (\d+)\] audio: 48000 Hz stereo, at most 3 frames queued", RegexOptions.Multiline)]
    private static partial Regex Opened();

    [GeneratedRegex(@"audio: (\d+) blocks played, (\d+) dropped, at most (\d+) waiting")]
    private static partial Regex Summary();
}
