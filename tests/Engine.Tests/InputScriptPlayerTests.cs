/*
 * Checks how a parsed script drives PlatformInput frame by frame: which state lasts until another
 * event changes it, and which is gone in the next frame. Four tests step through frames with Play
 * and compare the input with expected values; one runs a real engine instead. Scripts count y down
 * from the top of the screen while input counts it up, so expected heights are ScreenHeight minus
 * the scripted y.
 */
using System.Numerics;
using PoseStack.Engine.Input;

namespace PoseStack.Engine.Tests;

public class InputScriptPlayerTests
{
    /// <summary>
    /// Closes the previous input frame before applying the new one, so that one-frame state such as
    /// a press is not carried over.
    /// </summary>
    private static PlatformInput Play(InputScriptPlayer player, PlatformInput input, long frame)
    {
        input.EndFrame();
        player.Apply(input, frame);
        return input;
    }

    [Fact]
    public void MouseButtonPersistsAcrossFramesAndPositionsTurnYUp()
    {
        // Frame 9 presses and then releases, so both edges are reported but the button ends up not
        // held, at the last position: 600 - 8 = 592. Frame 11 has the opposite order, so the
        // button ends up held.
        const string text = """
            2 move 10 20
            3 down 100 200.5
            5 move 110 210
            7 up 120 220
            9 down 5 6
            9 up 7 8
            11 up 1 1
            11 down 2 3
            """;
        var player = new InputScriptPlayer(InputScript.Parse(text));
        var input = new PlatformInput { ScreenWidth = 400, ScreenHeight = 600 };

        // frame, went down, went up, held, position (y up on a 600-pixel screen); the pointer is
        // seen from its first line on, and until then stands at the top-left corner it counts from
        (bool Down, bool Up, bool Held, float X, float Y)[] expected =
        [
            (false, false, false, 0, 600),
            (false, false, false, 10, 580),
            (true, false, true, 100, 399.5f),
            (false, false, true, 100, 399.5f),
            (false, false, true, 110, 390),
            (false, false, true, 110, 390),
            (false, true, false, 120, 380),
            (false, false, false, 120, 380),
            (true, true, false, 7, 592),
            (false, false, false, 7, 592),
            (true, true, true, 2, 597),
            (false, false, true, 2, 597),
        ];
        for (var frame = 1; frame <= expected.Length; frame++)
        {
            Play(player, input, frame);
            var e = expected[frame - 1];
            Assert.True(
                (e.Down, e.Up, e.Held, new Vector2(e.X, e.Y), frame >= 2) == (input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), input.GetMouseButton(0), input.MousePosition, input.PointerSeen),
                $"frame {frame}: down {input.GetMouseButtonDown(0)} up {input.GetMouseButtonUp(0)} held {input.GetMouseButton(0)} at {input.MousePosition} seen {input.PointerSeen}");
        }
    }

    [Fact]
    public void FingerDownWithoutEventIsReportedStationaryAtItsLastPosition()
    {
        const string text = """
            1 touch 0 began 10 10
            2 touch 3 began 50 60
            3 touch 3 canceled 55 65
            4 touch 0 moved 20 30
            5 touch 7 moved 1 2
            6 touch 0 ended 25 35
            """;
        var player = new InputScriptPlayer(InputScript.Parse(text));
        var input = new PlatformInput { ScreenHeight = 100 };
        TouchPoint T(int id, TouchPhase phase, float x, float yDown) => new(id, phase, new Vector2(x, 100 - yDown));

        // Order counts: touches with an event in the frame come first, then the fingers still down
        // without one. An ended or canceled finger is listed at its final position and is gone in
        // the next frame. Frame 7 lies past the script's end, yet finger 7 stays down.
        TouchPoint[][] expected =
        [
            [T(0, TouchPhase.Began, 10, 10)],
            [T(3, TouchPhase.Began, 50, 60), T(0, TouchPhase.Stationary, 10, 10)],
            [T(3, TouchPhase.Canceled, 55, 65), T(0, TouchPhase.Stationary, 10, 10)],
            [T(0, TouchPhase.Moved, 20, 30)],

            // A touch whose start was not in the script is down all the same.
            [T(7, TouchPhase.Moved, 1, 2), T(0, TouchPhase.Stationary, 20, 30)],
            [T(0, TouchPhase.Ended, 25, 35), T(7, TouchPhase.Stationary, 1, 2)],
            [T(7, TouchPhase.Stationary, 1, 2)],
        ];
        for (var frame = 1; frame <= expected.Length; frame++)
        {
            Play(player, input, frame);
            Assert.Equal(expected[frame - 1], input.Touches);
        }
    }

    [Fact]
    public void KeysFocusAndQuitLastTheirFrameAndTheScriptReportsItsEnd()
    {
        var player = new InputScriptPlayer(InputScript.Parse("2 key space\n2 key F12\n3 focus off\n4 focus on\n4 quit\n"));
        var input = new PlatformInput();
        Assert.Equal(4, player.LastFrame);

        Play(player, input, 1);
        Assert.False(input.GetKeyDown(Key.Space) || input.FocusChange.HasValue || input.QuitRequested || player.IsFinished);

        Play(player, input, 2);
        Assert.True(input.GetKeyDown(Key.Space) && input.GetKey(Key.Space) && input.GetKeyDown(Key.F12));
        Assert.False(input.GetKeyDown(Key.Escape));

        Play(player, input, 3);
        // No keyup line is needed: a key event holds its key for one frame.
        Assert.False(input.GetKeyDown(Key.Space) || input.GetKey(Key.Space) || input.GetKey(Key.F12));
        // FocusChange is nullable, and this assertion fails on null as well as on true, so it also
        // proves that a change was reported.
        Assert.False(input.FocusChange);

        Play(player, input, 4);
        Assert.True(input.FocusChange);
        Assert.True(input.QuitRequested);
        Assert.True(player.IsFinished);

        Play(player, input, 5);
        Assert.Null(input.FocusChange);
        // Unlike the focus change, a quit request stays set after its frame.
        Assert.True(input.QuitRequested);

        Assert.True(new InputScriptPlayer(InputScript.Parse("")).IsFinished);
    }

    [Fact]
    public void EngineFramesSeeTheScriptedFocusAndQuit()
    {
        using var engine = TestEngines.Create();
        var player = new InputScriptPlayer(InputScript.Parse("2 focus off\n3 down 10 40\n3 quit\n"));
        var seen = new List<(bool Focused, bool Held, Vector2 Mouse, bool Quit)>();
        while (!player.IsFinished)
        {
            // Input is applied before the frame runs, so it goes under the number the coming frame
            // will have. Applying frame 3 finishes the player, but that frame still runs, which
            // gives three entries in the list.
            player.Apply(engine.Input, engine.Time.FrameCount + 1);
            engine.RunFrame(TestEngines.Frame);
            seen.Add((engine.IsFocused, engine.Input.GetMouseButton(0), engine.Input.MousePosition, engine.QuitRequested));
        }

        var h = engine.Input.ScreenHeight;
        Assert.Equal([(true, false, new Vector2(0, h), false), (false, false, new Vector2(0, h), false), (false, true, new Vector2(10, h - 40), true)], seen);
    }

    [Fact]
    public void SkippedFramesKeepWhatPersistsButReportNothing()
    {
        var player = new InputScriptPlayer(InputScript.Parse("2 down 1 1\n2 touch 1 began 4 4\n3 key space\n3 focus off\n"));
        // The first Apply jumps straight to frame 5, past the whole script. The held button and
        // the finger survive, the finger as Stationary at y 10 - 4 = 6, while the press, the key
        // and the focus change are not reported.
        var input = Play(player, new PlatformInput { ScreenHeight = 10 }, 5);

        Assert.True(input.GetMouseButton(0));
        Assert.False(input.GetMouseButtonDown(0) || input.GetKeyDown(Key.Space) || input.FocusChange.HasValue);
        Assert.Equal([new TouchPoint(1, TouchPhase.Stationary, new Vector2(4, 6))], input.Touches);
        Assert.True(player.IsFinished);
        // Frame 5 has already been applied, and a frame cannot be applied twice.
        Assert.Throws<ArgumentOutOfRangeException>(() => player.Apply(input, 5));
    }
}
