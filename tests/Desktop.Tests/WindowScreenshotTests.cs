using System.Drawing;
using System.Text;
using Xunit.Abstractions;

namespace PoseStack.Desktop.Tests;

/// <summary>
/// One seeded, scripted session run headless (software rasteriser) and in the window (GPU): the
/// screenshots of its last frame agree, and the comparison tells a frame of motion or another pose apart.
/// </summary>
public class WindowScreenshotTests(ITestOutputHelper output)
{
    private const int Seed = 11;
    private const int Width = 360;
    private const int Height = 640;
    private const int HoldFrames = 5;
    private const int DragSteps = 20;

    [DisplayFact]
    public void AScriptedDragEndsOnTheSameFrameInTheWindowAsHeadless()
    {
        using var round = ReferenceRound.StartPosing(Seed, Width, Height);
        var start = round.PosingFrame + 10;
        var drag = Script(DragScript(start, round.HandleOnScreen("HandleHandL"), new Size(-20, -40)));
        var otherDrag = Script(DragScript(start, round.HandleOnScreen("HandleHandR"), new Size(20, -40)));
        // Halfway through the drag, so that the frame before shows the arm elsewhere.
        var last = start + HoldFrames + DragSteps / 2;

        var window = Screenshot(round.Arguments, drag, last, DisplayServer.Display);
        var headless = Screenshot(round.Arguments, drag, last);
        var frameBefore = Screenshot(round.Arguments, drag, last - 1);
        var otherPose = Screenshot(round.Arguments, otherDrag, last);

        var same = FrameDifference.Between(window, headless);
        var early = FrameDifference.Between(window, frameBefore);
        var other = FrameDifference.Between(window, otherPose);
        output.WriteLine($"window against headless: {same}\nagainst the frame before: {early}\nagainst the other hand dragged: {other}");
        Assert.True(same.IsSame, $"the window's frame is not the headless one: {same}");
        Assert.False(early.IsSame, $"one frame earlier passes as the same frame: {early}");
        Assert.False(other.IsSame, $"another pose passes as the same frame: {other}");
    }

    /// <summary>Presses on a handle, holds it, drags it by an offset in steps and lets go.</summary>
    private static string DragScript(long frame, Point from, Size by)
    {
        var script = new StringBuilder();
        script.Append($"{frame} down {from.X} {from.Y}\n");
        for (var i = 1; i <= HoldFrames + DragSteps; i++)
        {
            var t = Math.Max(0, i - HoldFrames) / (float)DragSteps;
            script.Append($"{frame + i} move {from.X + by.Width * t:0} {from.Y + by.Height * t:0}\n");
        }

        script.Append($"{frame + HoldFrames + DragSteps + 1} up {from.X + by.Width} {from.Y + by.Height}\n");
        return script.ToString();
    }

    private static string Script(string text)
    {
        var path = Path.Combine(TestEngines.TempDirectory(), "drag.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Replays the script on the round for some frames, in the window when a display is given, else headless.</summary>
    private static Frame Screenshot(string[] round, string script, long frames, string? display = null)
    {
        var data = TestEngines.TempDirectory();
        var file = Path.Combine(data, "last.png");
        string[] args = [.. round, "--data-dir", data, "--input", script, "--frames", $"{frames}", "--screenshot", file];
        var (code, stdout, stderr) = PosestackProcess.Run(display is null ? [.. args, "--headless"] : [.. args, "--unpaced"], display);
        Assert.True(code == 0 && File.Exists(file), $"exit {code}\n{stdout}\n{stderr}");
        return Frame.ReadPng(file);
    }
}
