using System.Globalization;
using System.Text.RegularExpressions;

namespace PoseStack.Desktop.Tests;

/// <summary>A frame the window saved when F12 was pressed in it: the file and the frame's number.</summary>
internal sealed partial record WindowScreenshot(string Path, long Frame)
{
    /// <summary>Presses F12 in the window (the keyboard follows the pointer, which must be over it) and waits for the file it logs.</summary>
    public static WindowScreenshot Take(PosestackProcess run, string display)
    {
        var before = Line().Matches(run.Stdout).Count;
        // A window that has only just opened may miss the first press.
        for (var attempt = 0; attempt < 10; attempt++)
        {
            X11Client.Xdotool(display, "key", "F12");
            for (var wait = 0; wait < 20; wait++)
            {
                var shots = Line().Matches(run.Stdout);
                if (shots.Count > before)
                {
                    var last = shots[^1];
                    return new WindowScreenshot(last.Groups[1].Value, long.Parse(last.Groups[2].Value, CultureInfo.InvariantCulture));
                }

                Assert.False(run.HasExited, $"posestack exited\n{run.Stdout}\n{run.Stderr}");
                Thread.Sleep(50);
            }
        }

        Assert.Fail($"F12 saved no screenshot\n{run.Stdout}");
        return null!;
    }

    /// <summary>Takes screenshots until the window has run past <paramref name="frame"/>.</summary>
    public static WindowScreenshot AfterFrame(PosestackProcess run, string display, long frame)
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var shot = Take(run, display);
            if (shot.Frame > frame)
            {
                return shot;
            }

            Thread.Sleep(100);
        }

        Assert.Fail($"the window never got past frame {frame}\n{run.Stdout}");
        return null!;
    }

    public Frame Read() => Tests.Frame.ReadPng(Path);

    [GeneratedRegex(@"screenshot: (\S+-frame(\d+)\.png)\n")]
    private static partial Regex Line();
}
