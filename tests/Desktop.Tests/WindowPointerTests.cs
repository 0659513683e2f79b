using System.Drawing;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace PoseStack.Desktop.Tests;

/// <summary>
/// A round in the real window played with real pointer events from outside the process: xdotool
/// presses a hand handle, drags it and presses the on-screen drop button. The places come from the
/// same round run in this process, and so do the frames the window must show.
/// </summary>
public partial class WindowPointerTests(ITestOutputHelper output)
{
    private const int Seed = 7;
    private const int Width = 360;
    private const int Height = 640;
    private const int HoldFrames = 20;
    private const int DragSteps = 20;
    private const string Hand = "HandleHandL";

    [DisplayFact("xdotool")]
    public void DraggingAHandAndPressingDropPosesAndDropsAFigure()
    {
        using var round = ReferenceRound.StartPosing(Seed, Width, Height);
        var hand = round.HandleOnScreen(Hand);
        // Up and outwards, within the arm's reach.
        var target = hand + new Size(-20, -40);
        // Empty sky beside the character, where the pointer waits between the moves.
        var aside = new Point(Width * 9 / 10, hand.Y);
        var drop = round.DropButton;

        round.Mouse(aside, held: false, frames: 40);
        var rest = round.Capture();
        var restHand = round.HandleOnCharacter(Hand);
        DragIn(round, hand, target);
        var posed = round.Capture();
        var moved = round.HandleOnCharacter(Hand) - restHand;
        Assert.True(moved.Length() > 0.3f, $"the reference drag moved the hand only {moved}");
        round.Mouse(drop, held: true);
        round.Mouse(drop, held: false);
        round.StepUntil(() => !round.Posing.ActiveInHierarchy, 30);
        round.WaitForPosing();
        Assert.Equal(1, round.Figures.ChildCount);
        round.Mouse(drop, held: false, frames: 40);
        var landed = round.Capture();
        var progress = round.RectOnScreen("GameCanvas/Progress");
        var dropButton = round.RectOnScreen("IKMode/PoseCanvas/DropButton");

        var display = DisplayServer.Display;
        using var run = new PosestackProcess([.. round.Arguments, "--data-dir", TestEngines.TempDirectory(), "--dump-hierarchy"], display);
        Assert.True(run.WaitForOutput($"window: {Width}x{Height}", 30), run.Stdout + run.Stderr);
        var window = X11Client.FindWindow(display, "PoseStack");

        // The pointer parked over the window also gives it the keyboard (no window manager here), for
        // F12. A window that has only just opened misses a move, so the move is repeated until seen.
        WaitForFrame(run, display, "the round to be posed", shot => FrameDifference.Between(shot, rest), () =>
            X11Client.Xdotool(display, "mousemove", "--window", window, $"{aside.X}", $"{aside.Y}"));

        var drag = new List<string> { "mousemove", "--window", window, $"{hand.X}", $"{hand.Y}", "mousedown", "1", "sleep", Seconds(HoldFrames) };
        for (var i = 1; i <= DragSteps; i++)
        {
            var p = Lerp(hand, target, i / (float)DragSteps);
            drag.AddRange(["mousemove", "--window", window, $"{p.X}", $"{p.Y}", "sleep", Seconds(1)]);
        }

        drag.AddRange(["mouseup", "1"]);
        X11Client.Xdotool(display, [.. drag]);
        var shotPosed = WaitForFrame(run, display, "the drag's pose", shot => FrameDifference.Between(shot, posed));
        var fromRest = FrameDifference.Between(shotPosed, rest);
        Assert.False(fromRest.IsSame, $"the posed window frame is still the rest frame ({fromRest})");

        X11Client.Xdotool(display, "mousemove", "--window", window, $"{drop.X}", $"{drop.Y}", "click", "1");
        WaitForFrame(run, display, "one figure counted and the character posable again", shot =>
        {
            var count = FrameDifference.Between(shot, landed, progress);
            var button = FrameDifference.Between(shot, landed, dropButton);
            return count.Over > button.Over ? count : button;
        });

        X11Client.RequestClose(display, window);
        Assert.Equal(0, run.WaitForExit(20));
        var scene = run.Stdout[run.Stdout.IndexOf("scene Game\n", StringComparison.Ordinal)..];
        Assert.True(FigureLine().Matches(scene).Count == 1 && PosingLine().IsMatch(scene), $"not one figure with the character posable again:\n{run.Stdout}");
        Assert.DoesNotContain("ゲームオーバー", run.Stdout, StringComparison.Ordinal);
    }

    /// <summary>The same drag as the window gets: press on the handle, hold, move in steps, let go, and wait for the hand cursor to arrive.</summary>
    private static void DragIn(ReferenceRound round, Point from, Point to)
    {
        round.Mouse(from, held: true, frames: HoldFrames);
        for (var i = 1; i <= DragSteps; i++)
        {
            round.Mouse(Lerp(from, to, i / (float)DragSteps), held: true);
        }

        round.Mouse(to, held: false, frames: 40);
    }

    private static Point Lerp(Point a, Point b, float t) =>
        new((int)MathF.Round(a.X + (b.X - a.X) * t), (int)MathF.Round(a.Y + (b.Y - a.Y) * t));

    private static string Seconds(int frames) => (frames / 60.0).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Saves the window's frame with F12 until one compares as the same frame; fails with the closest seen.</summary>
    private Frame WaitForFrame(PosestackProcess run, string display, string what, Func<Frame, FrameDifference> compare, Action? beforeEach = null)
    {
        FrameDifference? closest = null;
        for (var attempt = 0; attempt < 60; attempt++)
        {
            beforeEach?.Invoke();
            var shot = WindowScreenshot.Take(run, display).Read();
            var difference = compare(shot);
            if (difference.IsSame)
            {
                output.WriteLine($"{what}: {difference} after {attempt + 1} screenshots");
                return shot;
            }

            closest = closest is { } c && c.Over <= difference.Over ? c : difference;
            Thread.Sleep(250);
        }

        Assert.Fail($"the window never showed {what}; closest: {closest}\n{run.Stdout}");
        return null!;
    }

    /// <summary>A figure on the tower, in the hierarchy printed on exit.</summary>
    [GeneratedRegex(@"\n    FallChara \[")]
    internal static partial Regex FigureLine();

    [GeneratedRegex(@"\n  IKMode \[[^\]]*\]\n")]
    private static partial Regex PosingLine();
}
