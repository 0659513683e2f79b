using System.Text.Json;
using PoseStack.Desktop.Hosting;

namespace PoseStack.Desktop.Tests;

/// <summary>Fullscreen and the remembered window, driven by real key presses and window moves from outside.</summary>
public class WindowFullscreenTests
{
    /// <summary>The virtual display the tests start; a display given in DISPLAY may differ, so it is read.</summary>
    private static (int Width, int Height) DisplaySize(string display)
    {
        var words = X11Client.Xdotool(display, "getdisplaygeometry").Split(' ');
        return (int.Parse(words[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    [DisplayFact("xdotool")]
    public void F11AndAltEnterToggleFullscreenAndTheNextStartRestoresTheWindow()
    {
        var display = DisplayServer.Display;
        var (screenWidth, screenHeight) = DisplaySize(display);
        var data = TestEngines.TempDirectory();

        using (var first = new PosestackProcess(["--scene", "Game", "--frames", "100000", "--dump-hierarchy", "--data-dir", data], display))
        {
            Assert.True(first.WaitForOutput("window: 540x960", 30), first.Stdout + first.Stderr);
            Assert.DoesNotContain("window: restored", first.Stdout, StringComparison.Ordinal);
            var window = X11Client.FindWindow(display, "PoseStack");
            X11Client.Xdotool(display, "windowmove", window, "100", "50");
            X11Client.Xdotool(display, "windowsize", window, "600", "700");
            Assert.True(first.WaitForOutput("window: screen 600x700", 10), first.Stdout);
            // Without a window manager the pointer gives the window its focus.
            X11Client.Xdotool(display, "mousemove", "--window", window, "20", "20");
            // Into the round's posing, where Enter alone would drop the figure.
            Assert.True(first.WaitForOutput("first frame presented (window)", 10), first.Stdout);
            Thread.Sleep(2500);

            // Alt+Enter goes fullscreen, and drops nothing on the way.
            X11Client.PressKeys(display, "alt", "Return");
            Assert.True(first.WaitForOutput($"window: fullscreen {screenWidth}x{screenHeight}", 10), first.Stdout);
            Assert.True(first.WaitForOutput($"window: screen {screenWidth}x{screenHeight}", 10), first.Stdout);
            Assert.Equal((0, 0, screenWidth, screenHeight), X11Client.Geometry(display, window));

            // F11 leaves fullscreen for the window as it was.
            X11Client.Xdotool(display, "key", "F11");
            Assert.True(first.WaitForOutput("window: windowed 600x700", 10), first.Stdout);
            Assert.Equal((100, 50, 600, 700), X11Client.Geometry(display, window));

            // The earlier toggle's lines are still in the output: wait for this one's own.
            X11Client.Xdotool(display, "key", "F11");
            Assert.True(first.WaitForOutput($"window: fullscreen {screenWidth}x{screenHeight}", 10, times: 2), first.Stdout);
            Assert.True(first.WaitForOutput($"window: screen {screenWidth}x{screenHeight}", 10, times: 2), first.Stdout);
            X11Client.RequestClose(display, window);
            Assert.Equal(0, first.WaitForExit(20));
            // A drop would have left a falling figure in the tree.
            Assert.Contains("Charas", first.Stdout, StringComparison.Ordinal);
            Assert.DoesNotContain("FallChara", first.Stdout, StringComparison.Ordinal);
        }

        using (var saved = JsonDocument.Parse(File.ReadAllText(WindowSettings.PathIn(data))))
        {
            var root = saved.RootElement;
            Assert.Equal((600, 700, 100, 50, true), (root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32(), root.GetProperty("x").GetInt32(), root.GetProperty("y").GetInt32(), root.GetProperty("fullscreen").GetBoolean()));
        }

        using (var second = new PosestackProcess(["--frames", "100000", "--data-dir", data], display))
        {
            Assert.True(second.WaitForOutput("window: restored 600x700 at 100,50, fullscreen", 30), second.Stdout + second.Stderr);
            Assert.True(second.WaitForOutput($"window: screen {screenWidth}x{screenHeight}", 10), second.Stdout);
            var window = X11Client.FindWindow(display, "PoseStack");
            Assert.Equal((0, 0, screenWidth, screenHeight), X11Client.Geometry(display, window));

            X11Client.Xdotool(display, "mousemove", "--window", window, "20", "20");
            X11Client.WaitForFocus(display, window);
            X11Client.Xdotool(display, "key", "F11");
            Assert.True(second.WaitForOutput("window: windowed 600x700", 10), second.Stdout);
            Assert.Equal((100, 50, 600, 700), X11Client.Geometry(display, window));
            X11Client.RequestClose(display, window);
            Assert.Equal(0, second.WaitForExit(20));
        }

        // A size on the command line wins over the remembered window, and fullscreen with it.
        using (var third = new PosestackProcess(["--frames", "100000", "--screen", "400x700", "--data-dir", data], display))
        {
            Assert.True(third.WaitForOutput("window: 400x700", 30), third.Stdout + third.Stderr);
            var thirdWindow = X11Client.FindWindow(display, "PoseStack");
            Assert.Equal((400, 700), X11Client.Geometry(display, thirdWindow) is var (_, _, w, h) ? (w, h) : default);
            Assert.DoesNotContain("restored", third.Stdout, StringComparison.Ordinal);
            Assert.DoesNotContain("fullscreen", third.Stdout, StringComparison.Ordinal);
        }

        // A remembered window below the least one (kept by an older build, or edited) opens at the least.
        File.WriteAllText(WindowSettings.PathIn(data), """{"width":200,"height":300,"fullscreen":false}""");
        using var fourth = new PosestackProcess(["--frames", "100000", "--data-dir", data], display);
        Assert.True(fourth.WaitForOutput("window: 200x300 is below the least window of 360x640; opening at 360x640", 30), fourth.Stdout + fourth.Stderr);
        Assert.True(fourth.WaitForOutput("window: 360x640,", 10), fourth.Stdout);
    }
}
