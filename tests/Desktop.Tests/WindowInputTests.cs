using System.Drawing;
using System.Globalization;
using Xunit.Abstractions;

namespace PoseStack.Desktop.Tests;

/// <summary>
/// Input that a polled device state loses, sent to the real window from outside the process:
/// pointer moves in screen coordinates (as remote desktops and automation tools send them) while a
/// button is held, and presses released at once (a tap on a touchpad, a quick key).
/// </summary>
public class WindowInputTests(ITestOutputHelper output)
{
    private const int Seed = 7;
    private const int Width = 360;
    private const int Height = 640;
    private const int Tries = 10;
    private const int SettleFrames = 30;
    private const int RestFrames = 40;
    private const string Hand = "HandleHandL";

    [DisplayFact("xdotool")]
    public void ADragFollowsThePointerWhileTheButtonIsHeldAndIsRecordedAsPlayed()
    {
        using var round = ReferenceRound.StartPosing(Seed, Width, Height);
        var hand = round.HandleOnScreen(Hand);
        // Up and outwards, within the arm's reach, in three stops.
        Point[] stops = [hand + new Size(-7, -13), hand + new Size(-14, -27), hand + new Size(-20, -40)];
        // The same drag in this process: the pose at each stop once the hand has come to it.
        round.Mouse(new Point(Width * 9 / 10, hand.Y), held: false, frames: RestFrames);
        var rest = round.Capture();
        round.Mouse(hand, held: true, frames: SettleFrames);
        var posed = new List<Frame>();
        foreach (var stop in stops)
        {
            round.Mouse(stop, held: true, frames: SettleFrames);
            posed.Add(round.Capture());
        }

        var data = TestEngines.TempDirectory();
        var script = Path.Combine(data, "drag.txt");

        var display = DisplayServer.Display;
        using var run = new PosestackProcess([.. round.Arguments, "--unpaced", "--record", script, "--data-dir", data], display);
        var window = OpenWindow(run, display);
        var origin = X11Client.WindowOrigin(display, window);
        Screen(display, origin, new Point(Width * 9 / 10, hand.Y));
        // No sooner than the reference presses: the character is still settling into its pose before.
        WindowScreenshot.AfterFrame(run, display, round.PosingFrame + 10 + RestFrames);

        // Held a while before it moves, as in the reference: a move in the very next frame poses the
        // limb a little differently depending on where that frame falls between two physics steps.
        X11Client.Xdotool(display, "mousemove", $"{origin.X + hand.X}", $"{origin.Y + hand.Y}", "mousedown", "1");
        WindowScreenshot.AfterFrame(run, display, WindowScreenshot.Take(run, display).Frame + SettleFrames);
        var held = new List<WindowScreenshot>();
        foreach (var stop in stops)
        {
            Screen(display, origin, stop);
            var arrived = WindowScreenshot.Take(run, display);
            held.Add(WindowScreenshot.AfterFrame(run, display, arrived.Frame + SettleFrames));
        }

        // Escape quits before its frame is recorded, so the release is seen to a frame of its own first.
        X11Client.Xdotool(display, "mouseup", "1");
        WindowScreenshot.Take(run, display);
        X11Client.Xdotool(display, "key", "Escape");
        Assert.Equal(0, run.WaitForExit(20));

        // The recording holds the press, a move to each stop while held, and the release.
        var lines = File.ReadAllLines(script);
        var down = Array.FindIndex(lines, l => l.EndsWith($" down {hand.X} {hand.Y}", StringComparison.Ordinal));
        var up = Array.FindIndex(lines, l => l.Contains(" up ", StringComparison.Ordinal));
        Assert.True(down >= 0 && up > down, $"no press on the hand and release after it:\n{string.Join('\n', lines)}");
        foreach (var stop in stops)
        {
            var move = Array.FindIndex(lines, down, up - down, l => l.EndsWith($" move {stop.X} {stop.Y}", StringComparison.Ordinal));
            Assert.True(move > down, $"no move to {stop} while held:\n{string.Join('\n', lines)}");
        }

        // Each frame the window showed while held has the hand at its stop, as the same drag in this
        // process has it, and is the frame that the recording replays to.
        // The character and the pointer's hand cursor around it; the flowers beside it turn with time.
        var character = Rectangle.FromLTRB(hand.X - 70, hand.Y - 90, hand.X + 70, hand.Y + 50);
        var previous = rest;
        for (var i = 0; i < held.Count; i++)
        {
            var shot = held[i].Read();
            var atStop = FrameDifference.Between(shot, posed[i], character);
            var fromBefore = FrameDifference.Between(posed[i], previous, character);
            var replayed = FrameDifference.Between(shot, Replay(round.Arguments, script, held[i].Frame));
            output.WriteLine($"stop {i + 1}, frame {held[i].Frame}: against the pose there {atStop}; the pose before against it {fromBefore}; against the replay {replayed}");
            Assert.False(fromBefore.IsSame, $"stop {i + 1}: the reference pose did not change ({fromBefore})");
            Assert.True(atStop.IsSame, $"stop {i + 1}: the window's frame {held[i].Frame} does not show the hand there ({atStop})");
            Assert.True(replayed.IsSame, $"stop {i + 1}: the window's frame {held[i].Frame} is not the replayed one ({replayed})");
            previous = posed[i];
        }
    }

    /// <summary>A click on Drop!, the same click on the touch path (the mouse as finger 0), or Space.</summary>
    [DisplayTheory("xdotool")]
    [InlineData("click")]
    [InlineData("touch")]
    [InlineData("space")]
    public void AQuickClickOnDropOrAnInstantSpaceDropsAFigureEveryTime(string how)
    {
        using var round = ReferenceRound.StartPosing(Seed, Width, Height);
        var drop = round.DropButton;
        var display = DisplayServer.Display;
        var dropped = 0;
        for (var attempt = 1; attempt <= Tries; attempt++)
        {
            // Paced, as played: xdotool's key press lasts some milliseconds, which a frame of 1/60 s
            // swallows as often as not, while an unpaced frame would see it down.
            string[] touch = how == "touch" ? ["--touch"] : [];
            using var run = new PosestackProcess([.. round.Arguments, .. touch, "--dump-hierarchy", "--data-dir", TestEngines.TempDirectory()], display);
            var window = OpenWindow(run, display);
            X11Client.Xdotool(display, "mousemove", "--window", window, $"{drop.X}", $"{drop.Y + 60}");
            var posing = WindowScreenshot.AfterFrame(run, display, round.PosingFrame + 10);
            if (how != "space")
            {
                X11Client.Xdotool(display, "mousemove", "--window", window, $"{drop.X}", $"{drop.Y}", "click", "1");
            }
            else
            {
                X11Client.Xdotool(display, "key", "space");
            }

            // The snapshot becomes a figure within a few frames.
            WindowScreenshot.AfterFrame(run, display, posing.Frame + 30);
            X11Client.RequestClose(display, window);
            Assert.Equal(0, run.WaitForExit(20));
            var scene = run.Stdout[run.Stdout.IndexOf("scene Game\n", StringComparison.Ordinal)..];
            var figures = WindowPointerTests.FigureLine().Matches(scene).Count;
            Assert.True(figures <= 1, $"{figures} figures from one {how}\n{run.Stdout}");
            dropped += figures;
        }

        output.WriteLine($"{how}: {dropped} of {Tries} dropped a figure (posing from frame {round.PosingFrame})");
        Assert.Equal(Tries, dropped);
    }

    [DisplayFact("xdotool")]
    public void AnInstantEscapeQuitsEveryTime()
    {
        var display = DisplayServer.Display;
        var quit = 0;
        for (var attempt = 1; attempt <= Tries; attempt++)
        {
            // Paced, as played: the key is down for less than a frame.
            using var run = new PosestackProcess(["--frames", "100000", "--data-dir", TestEngines.TempDirectory()], display);
            var window = OpenWindow(run, display);
            X11Client.Xdotool(display, "mousemove", "--window", window, "100", "100", "key", "Escape");
            if (run.WaitForOutput("frames in", 5))
            {
                Assert.Equal(0, run.WaitForExit(10));
                quit++;
            }
        }

        output.WriteLine($"Escape: {quit} of {Tries} quit");
        Assert.Equal(Tries, quit);
    }

    /// <summary>Waits for the window to show its first frame, so that what is sent next reaches it; returns its id.</summary>
    private static string OpenWindow(PosestackProcess run, string display)
    {
        Assert.True(run.WaitForOutput("first frame presented (window)", 30), run.Stdout + run.Stderr);
        return X11Client.FindWindow(display, "PoseStack");
    }

    /// <summary>Moves the pointer to a point of the window with a plain move in screen coordinates.</summary>
    private static void Screen(string display, Point origin, Point inWindow) =>
        X11Client.Xdotool(display, "mousemove", $"{origin.X + inWindow.X}", $"{origin.Y + inWindow.Y}");

    /// <summary>The recorded script replayed headless to a frame: what that frame drew.</summary>
    private static Frame Replay(string[] round, string script, long frame)
    {
        var data = TestEngines.TempDirectory();
        var file = Path.Combine(data, "replayed.png");
        var (code, stdout, stderr) = PosestackProcess.Run([.. round, "--headless", "--input", script, "--frames", frame.ToString(CultureInfo.InvariantCulture), "--screenshot", file, "--data-dir", data]);
        Assert.True(code == 0 && File.Exists(file), $"exit {code}\n{stdout}\n{stderr}");
        return Frame.ReadPng(file);
    }
}
