using System.Text.RegularExpressions;
using PoseStack.Game.Tests.Persistence;

namespace PoseStack.Desktop.Tests;

/// <summary>The real executable in a real window on an X display.</summary>
public class WindowTests
{
    [DisplayFact]
    public void RunsItsFramesInAWindowAndExitsCleanly()
    {
        var data = TestEngines.TempDirectory();

        var (code, stdout, stderr) = PosestackProcess.Run(["--frames", "60", "--dump-hierarchy", "--data-dir", data], DisplayServer.Display);

        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("window: 540x960, 60 frames per second", stdout, StringComparison.Ordinal);
        Assert.Contains("window: 60 frames in", stdout, StringComparison.Ordinal);
        Assert.Single(Regex.Matches(stdout, @"first frame presented \(window\), \d+\.\d{3} s after the process started"));
        Assert.Contains("scene Logo\n", stdout, StringComparison.Ordinal);
        Assert.Contains("window: 60 frames in", File.ReadAllText(Path.Combine(data, "posestack.log")), StringComparison.Ordinal);
    }

    [DisplayFact]
    public void ARunOfOneFrameStillPresentsIt()
    {
        var (code, stdout, stderr) = PosestackProcess.Run(["--frames", "1", "--data-dir", TestEngines.TempDirectory()], DisplayServer.Display);

        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("first frame presented (window)", stdout, StringComparison.Ordinal);
        Assert.Contains("window: 1 frames in", stdout, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void AnAutoplayRoundInTheWindowStopsTheRunWhenItEnds()
    {
        var data = TestEngines.TempDirectory();

        // A cap well beyond a round, so a round that never ended would show as the frame limit.
        var (code, stdout, stderr) = PosestackProcess.Run(["--scene", "Game", "--autoplay", "--seed", "1", "--until", "end", "--frames", "7200", "--unpaced", "--data-dir", data], DisplayServer.Display, timeoutSeconds: 180);

        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Matches(@"window: \d+ frames in [0-9.]+ s \(a round ended\)", stdout);
        Assert.True(stdout.Contains("ゲームクリア", StringComparison.Ordinal) || stdout.Contains("ゲームオーバー", StringComparison.Ordinal), stdout);
    }

    [DisplayFact("xdotool", "xprop")]
    public void TheWindowCarriesThePaintedIcon()
    {
        var display = DisplayServer.Display;
        using var run = new PosestackProcess(["--frames", "100000", "--data-dir", TestEngines.TempDirectory()], display);
        Assert.True(run.WaitForOutput("first frame presented (window)", 30), run.Stdout + run.Stderr);
        var window = X11Client.FindWindow(display, "PoseStack");

        var start = new System.Diagnostics.ProcessStartInfo("xprop") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { "-display", display, "-id", window, "_NET_WM_ICON" })
        {
            start.ArgumentList.Add(arg);
        }

        using var xprop = System.Diagnostics.Process.Start(start)!;
        var icon = xprop.StandardOutput.ReadToEnd();
        Assert.True(xprop.WaitForExit(TimeSpan.FromSeconds(30)), "xprop hung");
        Assert.Contains("Icon (128 x 128)", icon, StringComparison.Ordinal);
        Assert.DoesNotContain("window: no icon", run.Stdout, StringComparison.Ordinal);
    }

    [DisplayFact("xdotool")]
    public void AResizeReachesTheGameDownToTheLeastSizeAndEscapeQuits()
    {
        var display = DisplayServer.Display;
        using var run = new PosestackProcess(["--frames", "100000", "--screen", "400x700", "--data-dir", TestEngines.TempDirectory()], display);
        Assert.True(run.WaitForOutput("window: 400x700", 30), run.Stdout + run.Stderr);
        var window = X11Client.FindWindow(display, "PoseStack");

        X11Client.Xdotool(display, "windowsize", window, "700", "660");
        Assert.True(run.WaitForOutput("window: screen 700x660", 10), run.Stdout);

        // Below the least readable size the window grows back (no window manager stops it here), and the game never lays out smaller.
        X11Client.Xdotool(display, "windowsize", window, "300", "400");
        Assert.True(run.WaitForOutput("window: screen 360x640", 10), run.Stdout);
        Assert.DoesNotContain("window: screen 300x", run.Stdout, StringComparison.Ordinal);

        // Without a window manager the pointer gives the window its focus; then a key press reaches it.
        X11Client.Xdotool(display, "mousemove", "--window", window, "100", "100", "click", "1");
        for (var attempt = 0; attempt < 20 && !run.HasExited; attempt++)
        {
            X11Client.Xdotool(display, "key", "Escape");
            run.WaitForOutput("frames in", 1);
        }

        Assert.Equal(0, run.WaitForExit(10));
        Assert.Matches(@"window: \d+ frames in", run.Stdout);
        Assert.DoesNotContain("window: 100000 frames", run.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutADisplayTheWindowIsRefusedInOneLineThatPointsToHeadless()
    {
        var data = TestEngines.TempDirectory();

        var (code, stdout, stderr) = PosestackProcess.Run(["--frames", "5", "--data-dir", data], withoutDisplay: true);

        Assert.True(code == Program.ExitUsage, $"exit {code}\n{stdout}\n{stderr}");
        // Native libraries that were tried on the way may print their own complaints; ours is one line.
        var ours = stderr.Split('\n').Where(l => l.StartsWith("posestack:", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(ours);
        Assert.Contains("no display", line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
        Assert.DoesNotContain("frames in", stdout, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(data, "posestack.log")), "the game started all the same");
    }

    [DisplayFact("xdotool")]
    public void AResizeBeyondWhatCanBeDrawnIsClampedAndTheRunEndsWithItsSave()
    {
        var display = DisplayServer.Display;
        var data = TestEngines.TempDirectory();
        var save = Path.Combine(data, "where.bytes");
        var placed = SaveFileFormat.Write("DVK=2020/09/07\nmine=kept\n");
        File.WriteAllBytes(save, placed);
        using var run = new PosestackProcess(["--frames", "100000", "--data-dir", data], display);
        Assert.True(run.WaitForOutput("window: 540x960", 30), run.Stdout + run.Stderr);
        var window = X11Client.FindWindow(display, "PoseStack");

        // Once the size of a segfault in the GL driver; now kept within the pixel budget.
        X11Client.Xdotool(display, "windowsize", window, "32767", "32767");
        Assert.True(run.WaitForOutput("window: 32767x32767 is too large, kept at 8192x8192", 20), run.Stdout + run.Stderr);
        Assert.True(run.WaitForOutput("window: screen 8192x8192", 20), run.Stdout);

        X11Client.RequestClose(display, window);

        Assert.Equal(0, run.WaitForExit(60));
        Assert.Equal("", run.Stderr);
        // The quit save was written (a loaded store rewrites its file with a new IV at the first trigger).
        Assert.NotEqual(placed, File.ReadAllBytes(save));
        Assert.Equal("kept", SaveFileFormat.ReadEntries(save)["mine"]);
    }

    /// <summary>
    /// Every way a window is closed other than its close button ends with the quit save and exit 0:
    /// destroyed by another client, its connection cut (xkill), Alt+F4 with no window manager to
    /// take it, and a signal. Destroying it once ended the process in Xlib's error handler.
    /// </summary>
    [DisplayTheory("xdotool")]
    [InlineData("windowclose", "the window was destroyed from outside")]
    [InlineData("windowkill", "the connection to the display was lost")]
    [InlineData("alt+F4", "frames in")]
    [InlineData("SIGTERM", "SIGTERM")]
    public void ClosingTheWindowAnyOtherWayKeepsTheQuitSave(string how, string logged)
    {
        var display = DisplayServer.Display;
        var data = TestEngines.TempDirectory();
        var save = Path.Combine(data, "where.bytes");
        var placed = SaveFileFormat.Write("DVK=2020/09/07\nmine=kept\n");
        File.WriteAllBytes(save, placed);
        using var run = new PosestackProcess(["--frames", "100000", "--scene", "Game", "--data-dir", data], display);
        Assert.True(run.WaitForOutput("first frame presented (window)", 30), run.Stdout + run.Stderr);
        var window = X11Client.FindWindow(display, "PoseStack");

        switch (how)
        {
            case "SIGTERM":
                run.Signal(15);
                break;
            case "alt+F4":
                // Without a window manager the pointer gives the window its focus.
                X11Client.Xdotool(display, "mousemove", "--window", window, "20", "20", "click", "1");
                for (var attempt = 0; attempt < 20 && !run.HasExited; attempt++)
                {
                    X11Client.Xdotool(display, "key", "alt+F4");
                    run.WaitForOutput("frames in", 1);
                }

                break;
            default:
                X11Client.Xdotool(display, how, window);
                break;
        }

        Assert.Equal(0, run.WaitForExit(30));
        Assert.Equal("", run.Stderr);
        Assert.Contains(logged, run.Stdout, StringComparison.Ordinal);
        Assert.Matches(@"window: \d+ frames in", run.Stdout);
        // The quit save was written (a loaded store rewrites its file with a new IV at the first trigger).
        Assert.NotEqual(placed, File.ReadAllBytes(save));
        Assert.Equal("kept", SaveFileFormat.ReadEntries(save)["mine"]);
    }

    [DisplayFact("xdotool")]
    public void ClosingTheWindowQuitsCleanly()
    {
        var display = DisplayServer.Display;
        using var run = new PosestackProcess(["--frames", "100000", "--dump-hierarchy", "--data-dir", TestEngines.TempDirectory()], display);
        Assert.True(run.WaitForOutput("window: 540x960", 30), run.Stdout + run.Stderr);
        var window = X11Client.FindWindow(display, "PoseStack");

        X11Client.RequestClose(display, window);

        Assert.Equal(0, run.WaitForExit(20));
        Assert.Matches(@"window: \d+ frames in", run.Stdout);
        Assert.Contains("scene Logo\n", run.Stdout, StringComparison.Ordinal);
    }
}
