namespace PoseStack.Desktop.Tests;

/// <summary>Posing with real key presses sent to the window from outside, recorded as the session runs.</summary>
public class WindowKeyPosingTests
{
    [DisplayFact("xdotool")]
    public void TabArrowsShiftAndSpacePoseSlideAndDropAndTheRecordingReplaysThem()
    {
        var display = DisplayServer.Display;
        var data = TestEngines.TempDirectory();
        var recording = Path.Combine(data, "keys.txt");

        using (var run = new PosestackProcess(["--scene", "Game", "--seed", "4", "--frames", "100000", "--dump-hierarchy", "--record", recording, "--data-dir", data], display))
        {
            Assert.True(run.WaitForOutput("first frame presented (window)", 30), run.Stdout + run.Stderr);
            var window = X11Client.FindWindow(display, "PoseStack");
            // Without a window manager the pointer gives the window its focus; up in the sky, it grabs nothing.
            X11Client.Xdotool(display, "mousemove", "--window", window, "20", "20");
            // Past the round's fade-in, into posing.
            Thread.Sleep(2500);

            X11Client.PressKeys(display, "Tab");
            X11Client.Xdotool(display, "keydown", "Left");
            Thread.Sleep(400);
            X11Client.Xdotool(display, "keyup", "Left");
            // Apart by a few frames, so the recording's order is the order pressed.
            X11Client.Xdotool(display, "keydown", "shift");
            Thread.Sleep(100);
            X11Client.PressKeys(display, "Tab");
            X11Client.Xdotool(display, "keydown", "Right");
            Thread.Sleep(400);
            X11Client.Xdotool(display, "keyup", "Right");
            Thread.Sleep(100);
            X11Client.Xdotool(display, "keyup", "shift");
            X11Client.PressKeys(display, "space");
            Thread.Sleep(500);
            X11Client.RequestClose(display, window);
            Assert.Equal(0, run.WaitForExit(20));
            Assert.Contains("FallChara", run.Stdout, StringComparison.Ordinal);
        }

        var lines = File.ReadAllLines(recording).Where(l => !l.StartsWith('#')).Select(l => l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..]).ToList();
        // Each press was held for some frames, so each is a keydown and a keyup.
        string[] expected = ["keydown Tab", "keyup Tab", "keydown Left", "keyup Left", "keydown Shift", "keydown Tab", "keyup Tab", "keydown Right", "keyup Right", "keyup Shift", "keydown Space", "keyup Space"];
        Assert.Equal(expected, lines.Where(l => l.StartsWith("key", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.StartsWith("down", StringComparison.Ordinal));

        // The recording replayed headless poses, slides and drops as the live keys did.
        var (code, stdout, stderr) = PosestackProcess.Run(["--headless", "--scene", "Game", "--seed", "4", "--dump-hierarchy", "--input", recording, "--data-dir", TestEngines.TempDirectory()]);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("FallChara", stdout, StringComparison.Ordinal);
    }
}
