/*
 * Checks that recorded input, written as a text script, replays to the same input the game saw
 * live. A test fills a PlatformInput as a window host would, passes it to InputRecorder.Record,
 * then compares the script text or feeds it through InputScript.Parse and InputScriptPlayer.
 * Within a frame the order is EndFrame, fill, Record, and on replay EndFrame, Apply. Record also
 * rewrites the snapshot to what the script can carry, so live state is compared after that call.
 * SimulatedHost generates a long random session and keeps its own account of what happened;
 * another test measures memory allocated per frame.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using PoseStack.Engine.Input;

namespace PoseStack.Engine.Tests;

public class InputRecorderTests
{
    private const int Width = 540;
    private const int Height = 960;

    [Fact]
    public void WritesOnlyWhatReplayCannotInfer()
    {
        var writer = new StringWriter();
        using var recorder = new InputRecorder(writer);
        var input = new PlatformInput { ScreenWidth = Width, ScreenHeight = Height };
        var frame = 0;
        void Frame(Action<PlatformInput> fill)
        {
            // EndFrame has to come before the fill: it drops the last frame's touches and
            // one-frame button flags, which would otherwise be recorded again.
            input.EndFrame();
            fill(input);
            recorder.Record(input, ++frame);
        }

        Frame(i => i.MousePosition = new Vector2(10.004f, i.FlipRow(20)));
        // Positions are written to two decimals, so 10.004 and 10.001 both read 10 and this frame
        // needs no line.
        Frame(i => i.MousePosition = new Vector2(10.001f, i.FlipRow(20)));
        Frame(i => i.SetMouseButton(0, true, false, true));
        Frame(i => i.Touches.Add(new TouchPoint(2, TouchPhase.Began, new Vector2(5.557f, i.FlipRow(7)))));
        // A resting finger gets no line, as replay keeps it in place by itself.
        Frame(i => i.Touches.Add(new TouchPoint(2, TouchPhase.Stationary, new Vector2(5.557f, i.FlipRow(7)))));
        // Finger 2 is missing from this frame without having ended, so it is written as cancelled
        // at its last position. Finger 12 has an id the script does not carry and leaves no line.
        Frame(i => i.Touches.Add(new TouchPoint(12, TouchPhase.Began, new Vector2(1, 1))));
        Frame(i =>
        {
            i.SetKey(Key.Escape, true, true);
            i.FocusChange = false;
        });
        // Escape is still held from the frame before and needs no line here. Space is down in this
        // frame alone and becomes a single key line, while Escape, held for two frames, gets
        // keydown at 7 and keyup at 9.
        Frame(i =>
        {
            i.SetKey(Key.Escape, false, true);
            i.SetKey(Key.Space, true, true);
            i.SetMouseButton(0, false, true, false);
            i.QuitRequested = true;
        });
        Frame(i =>
        {
            i.SetKey(Key.Escape, false, false);
            i.SetKey(Key.Space, false, false);
        });

        Assert.Equal(
            """
            # input script recorded on a 540x960 screen; replay it at that size
            1 move 10 20
            3 down 10 20
            4 touch 2 began 5.56 7
            6 touch 2 canceled 5.56 7
            7 focus off
            7 keydown Escape
            8 up 10 20
            8 quit
            8 key Space
            9 keyup Escape

            """,
            writer.ToString());

        // The snapshot was rewritten to what replay gives: the finger that vanished was cancelled
        // and the unknown finger is gone.
        Assert.Empty(input.Touches);
    }

    [Fact]
    public void ThePointersFirstAppearanceIsWrittenEvenAtTheCornerItIsCountedFrom()
    {
        var writer = new StringWriter();
        using var recorder = new InputRecorder(writer);
        var input = new PlatformInput { ScreenWidth = Width, ScreenHeight = Height };
        input.MousePosition = new Vector2(0, input.FlipRow(0));
        // The pointer sits at 0 0 but has not been seen yet, so this frame must write no move.
        recorder.Record(input, 1);
        input.PointerSeen = true;
        recorder.Record(input, 2);
        recorder.Record(input, 3);

        // The script must end with frame 2's line, so frame 3, where nothing changed, has added
        // none.
        Assert.EndsWith("\n2 move 0 0\n", writer.ToString(), StringComparison.Ordinal);
        var replayed = new PlatformInput { ScreenWidth = Width, ScreenHeight = Height };
        var player = new InputScriptPlayer(InputScript.Parse(writer.ToString()));
        player.Apply(replayed, 1);
        // Replay has to tell a pointer that never appeared from one resting at 0 0; without the
        // written move the two would look alike.
        Assert.False(replayed.PointerSeen);
        player.Apply(replayed, 2);
        Assert.True(replayed.PointerSeen);
    }

    [Fact]
    public void AResizeWhileRecordingIsReplayedAtItsFrameAndPositionsAreReadAgainstIt()
    {
        var writer = new StringWriter();
        var input = new PlatformInput();
        input.SetScreen(Width, Height);
        using (var recorder = new InputRecorder(writer))
        {
            for (var frame = 1; frame <= 4; frame++)
            {
                input.EndFrame();
                if (frame == 3)
                {
                    // The window was resized: the host takes the new size, then the pointer's row.
                    input.SetScreen(800, 600);
                }

                input.MousePosition = new Vector2(10, input.FlipRow(20 + frame));
                recorder.Record(input, frame);
            }
        }

        var lines = writer.ToString().Split('\n');
        // The slice drops the header comment and the empty string after the last newline. The
        // screen line comes before the move of its frame, because that move's row is measured
        // against the new height.
        Assert.Equal(["1 move 10 21", "2 move 10 22", "3 screen 800 600", "3 move 10 23", "4 move 10 24"], lines[1..^1]);

        var replayed = new PlatformInput();
        replayed.SetScreen(Width, Height);
        var player = new InputScriptPlayer(InputScript.Parse(writer.ToString()));
        var seen = new List<(int, int, float)>();
        for (var frame = 1; frame <= 4; frame++)
        {
            replayed.EndFrame();
            player.Apply(replayed, frame);
            // FlipRow turns the Y back into a script row using the current screen height, so a
            // resize applied too late would show as a wrong row in frame 3.
            seen.Add((replayed.ScreenWidth, replayed.ScreenHeight, replayed.FlipRow(replayed.MousePosition.Y)));
        }

        Assert.Equal([(540, 960, 21f), (540, 960, 22f), (800, 600, 23f), (800, 600, 24f)], seen);
        // The screen line has to update what depends on the size as well: 800 by 600 turns the
        // portrait screen to landscape and widens the safe area.
        Assert.Equal(DeviceOrientation.LandscapeLeft, replayed.Orientation);
        Assert.Equal(new Rect(0, 0, 800, 600), replayed.SafeArea);
    }

    [Fact]
    public void ReplayOfARecordedSessionGivesTheSameSnapshotEveryFrame()
    {
        const int frames = 400;
        var host = new SimulatedHost(seed: 7);
        var writer = new StringWriter();
        var live = new List<string>();
        using (var recorder = new InputRecorder(writer))
        {
            var input = new PlatformInput { ScreenWidth = Width, ScreenHeight = Height };
            for (var frame = 1; frame <= frames; frame++)
            {
                input.EndFrame();
                host.Fill(input, frame);
                recorder.Record(input, frame);
                host.AssertFaithful(input, frame);
                // The snapshot is described after Record has rounded and rewritten it; described
                // earlier, it would hold positions and buttons that no script could give back.
                live.Add(Describe(input, frame));
            }
        }

        var script = InputScript.Parse(writer.ToString(), "recorded");
        var player = new InputScriptPlayer(script);
        var replay = new PlatformInput { ScreenWidth = Width, ScreenHeight = Height };
        for (var frame = 1; frame <= frames; frame++)
        {
            replay.EndFrame();
            player.Apply(replay, frame);
            Assert.Equal(live[frame - 1], Describe(replay, frame));
        }

        // The session exercised what it is meant to: presses, resting fingers left to replay,
        // vanished fingers, foreign finger ids, rounding.
        Assert.True(host.Counts.All(c => c.Value > 3), string.Join(", ", host.Counts));
        // Reports counts one for the pointer and one for each touch in each frame, so a recorder
        // that wrote everything would not stay below it.
        Assert.True(script.Events.Count < host.Counts["reports"], "resting fingers and a still pointer should not be written");
    }

    [Fact]
    public void RecordingAndReplayAllocateNothingPerFrame()
    {
        // Each frame carries a move, a touch and a button line, with a key and a focus change
        // every fiftieth frame. The positions keep changing, so the recorder has something to
        // write throughout.
        var script = new StringBuilder();
        for (var f = 1; f <= 600; f++)
        {
            script.Append(CultureInfo.InvariantCulture, $"{f} move {f % 500}.25 {f % 700}.5\n");
            script.Append(CultureInfo.InvariantCulture, $"{f} touch {f % 4} {(f % 8 == 0 ? "began" : "moved")} {f % 300}.75 {f % 300}\n");
            script.Append(CultureInfo.InvariantCulture, $"{f} {(f % 30 < 15 ? "down" : "up")} 3.5 4.25\n");
            if (f % 50 == 0)
            {
                script.Append(CultureInfo.InvariantCulture, $"{f} key space\n{f} focus {(f % 100 == 0 ? "on" : "off")}\n");
            }
        }

        var parsed = InputScript.Parse(script.ToString());

        // The runtime itself allocates now and then while it tiers up methods on a loaded machine, so
        // the session is played twice: a per-frame allocation shows in both plays, the runtime's in one.
        var allocated = Math.Min(AllocatedPlaying(parsed), AllocatedPlaying(parsed));
        Assert.Equal(0, allocated);
    }

    /// <summary>Bytes this thread allocates replaying and recording frames 101-600 of <paramref name="script"/>.</summary>
    private static long AllocatedPlaying(InputScript script)
    {
        var player = new InputScriptPlayer(script);
        // The writer formats and buffers the text as usual, but the bytes go nowhere, so no
        // growing buffer is counted.
        using var recorder = new InputRecorder(new StreamWriter(Stream.Null));
        var input = new PlatformInput { ScreenWidth = Width, ScreenHeight = Height };
        long allocated = 0;
        for (var f = 1; f <= 600; f++)
        {
            input.EndFrame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            player.Apply(input, f);
            recorder.Record(input, f);
            // The first 100 frames are left out as a warm-up, in which code is compiled and
            // collections may grow to their working size.
            if (f > 100)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        return allocated;
    }

    /// <summary>Every field of the snapshot that input fills, with floats to the bit.</summary>
    private static string Describe(PlatformInput input, int frame)
    {
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"frame {frame}: L {input.GetMouseButtonDown(0)} {input.GetMouseButtonUp(0)} {input.GetMouseButton(0)}");
        for (var b = 1; b < 3; b++)
        {
            s.Append(CultureInfo.InvariantCulture, $" B{b} {input.GetMouseButtonDown(b)} {input.GetMouseButtonUp(b)} {input.GetMouseButton(b)}");
        }

        s.Append(CultureInfo.InvariantCulture, $" at {Bits(input.MousePosition)} wheel {input.ScrollWheel:R} touches");
        // Touches are listed in their stored order, so replay must match the order of the fingers
        // as well as their state.
        foreach (var t in input.Touches)
        {
            s.Append(CultureInfo.InvariantCulture, $" [{t.FingerId} {t.Phase} {Bits(t.Position)}]");
        }

        s.Append(" keys");
        foreach (var key in Enum.GetValues<Key>())
        {
            s.Append(CultureInfo.InvariantCulture, $" {(input.GetKeyDown(key) ? 'D' : '-')}{(input.GetKey(key) ? 'H' : '-')}");
        }

        // A missing focus change is spelled out as none, which keeps it apart from a change to
        // false.
        s.Append(CultureInfo.InvariantCulture, $" focus {input.FocusChange?.ToString() ?? "none"} quit {input.QuitRequested}");
        return s.ToString();
    }

    /// <summary>
    /// The raw bits in hexadecimal show differences that printed decimals could hide, such as 0
    /// against -0.
    /// </summary>
    private static string Bits(Vector2 v) => $"{BitConverter.SingleToInt32Bits(v.X):X8},{BitConverter.SingleToInt32Bits(v.Y):X8}";

    /// <summary>
    /// A window host's devices over a session: a wandering pointer with presses, clicks inside one
    /// frame and presses lost outside the window; fingers that begin, move, rest, end, cancel or
    /// vanish unreported, in shuffled order; keys held for several frames; the right button and the
    /// wheel; focus changes and a quit.
    /// </summary>
    private sealed class SimulatedHost(int seed)
    {
        /// <summary>
        /// Key numbers index the arrays and are cast back to Key, which needs the enum's values to
        /// run from 0 without gaps.
        /// </summary>
        private static readonly int KeyCount = Enum.GetValues<Key>().Length;

        /// <summary>
        /// All choices draw from this one generator in a fixed order, so adding, removing or moving
        /// a draw changes the whole session after it.
        /// </summary>
        private readonly Random _random = new(seed);
        /// <summary>
        /// A null entry means that finger is off the screen; the index is the finger id.
        /// </summary>
        private readonly Vector2?[] _fingers = new Vector2?[5];
        /// <summary>
        /// The last frame, inclusive, in which each key is held. Frames count from 1, so the
        /// initial 0 means not held.
        /// </summary>
        private readonly int[] _keyHeldUntil = new int[KeyCount];
        private readonly bool[] _keyDown = new bool[KeyCount];
        /// <summary>
        /// The host's own copy of the touches it sent. It is needed because Record rewrites
        /// input.Touches before AssertFaithful compares them.
        /// </summary>
        private readonly List<TouchPoint> _reported = [];
        private readonly List<int> _vanished = [];
        private Vector2 _pointer = new(200.123f, 300.456f);
        private bool _held;
        /// <summary>
        /// The press and release that replay should show, which differ from those reported when the
        /// change happened outside the window.
        /// </summary>
        private (bool Down, bool Up) _buttonAsReplayed;

        /// <summary>
        /// Tallies of the cases met; the session test needs each above 3, so a new seed or changed
        /// odds must still reach them all.
        /// </summary>
        public Dictionary<string, int> Counts { get; } = new()
        {
            ["reports"] = 0,
            ["press"] = 0,
            ["click in one frame"] = 0,
            ["repress"] = 0,
            ["lost press"] = 0,
            ["still pointer"] = 0,
            ["rest"] = 0,
            ["vanish"] = 0,
            ["foreign id"] = 0,
            ["key"] = 0,
        };

        public void Fill(PlatformInput input, int frame)
        {
            FillMouse(input);
            FillTouches(input);
            for (var k = 0; k < KeyCount; k++)
            {
                _keyDown[k] = _random.NextDouble() < 0.02;
                if (_keyDown[k])
                {
                    // Next(0, 5) gives 0 to 4, so a key is held for one to five frames. A new
                    // press while it is held replaces the old end, possibly with an earlier one.
                    _keyHeldUntil[k] = frame + _random.Next(0, 5);
                    Counts["key"]++;
                }

                input.SetKey((Key)k, _keyDown[k], frame <= _keyHeldUntil[k]);
            }

            // A script cannot carry the right button or the wheel; they are set here so that
            // AssertFaithful can check that Record cleared them.
            input.SetMouseButton(1, false, false, _random.NextDouble() < 0.2);
            input.ScrollWheel = _random.NextDouble() < 0.1 ? 1.5f : 0f;
            input.FocusChange = frame switch { 100 => false, 150 => true, _ => null };
            // The quit request is repeated in each frame from 390 on, so its recording is tested
            // over several frames and not just once.
            input.QuitRequested = frame >= 390;
            Counts["reports"] += input.Touches.Count + 1;
        }

        /// <summary>The recorder may only round positions and turn what a script cannot carry into what it can.</summary>
        public void AssertFaithful(PlatformInput recorded, int frame)
        {
            Assert.Equal((_buttonAsReplayed.Down, _buttonAsReplayed.Up, _held), (recorded.GetMouseButtonDown(0), recorded.GetMouseButtonUp(0), recorded.GetMouseButton(0)));
            // Rounding to hundredths moves each axis by at most 0.005, a distance of at most about
            // 0.0071, just inside the limit.
            Assert.True(Vector2.Distance(recorded.MousePosition, _pointer) < 0.0075f, $"frame {frame}: pointer {recorded.MousePosition} for {_pointer}");
            Assert.False(recorded.GetMouseButton(1) || recorded.ScrollWheel != 0f);

            var expected = new List<(int Id, TouchPhase Phase)>();
            foreach (var t in _reported)
            {
                // Ids of 10 and above are left out of the expected list, so the comparison below
                // fails if Record lets one through.
                if (t.FingerId < 10)
                {
                    expected.Add((t.FingerId, t.Phase));
                    // Single also fails when the finger is missing or recorded twice.
                    var match = recorded.Touches.Single(r => r.FingerId == t.FingerId);
                    Assert.True(Vector2.Distance(match.Position, t.Position) < 0.0075f, $"frame {frame}: finger {t.FingerId} at {match.Position} for {t.Position}");
                }
            }

            foreach (var id in _vanished)
            {
                expected.Add((id, TouchPhase.Canceled));
            }

            // Both sides are sorted by finger id because the host shuffles its touches. Comparing
            // whole lists also catches touches that should not be there.
            Assert.Equal(expected.OrderBy(e => e.Id), recorded.Touches.Select(t => (t.FingerId, t.Phase)).OrderBy(e => e.FingerId));
            for (var k = 0; k < KeyCount; k++)
            {
                Assert.Equal((_keyDown[k], frame <= _keyHeldUntil[k]), (recorded.GetKeyDown((Key)k), recorded.GetKey((Key)k)));
            }

            Assert.Equal(frame switch { 100 => false, 150 => true, _ => (bool?)null }, recorded.FocusChange);
            Assert.Equal(frame >= 390, recorded.QuitRequested);
        }

        private void FillMouse(PlatformInput input)
        {
            if (_random.NextDouble() < 0.3)
            {
                Counts["still pointer"]++;
            }
            else
            {
                _pointer += new Vector2((float)(_random.NextDouble() * 9 - 4.5), (float)(_random.NextDouble() * 9 - 4.5));
            }

            // A roll below 0.05 presses or releases. From 0.05 to 0.1 both edges fall in one
            // frame: a click if the button was up, or a release and new press if it was held, and
            // _held stays as it was.
            bool down = false, up = false;
            var roll = _random.NextDouble();
            if (roll < 0.05)
            {
                down = !_held;
                up = _held;
                _held = !_held;
                Counts["press"]++;
            }
            else if (roll < 0.1 && !_held)
            {
                down = up = true;
                Counts["click in one frame"]++;
            }
            else if (roll < 0.1 && _held)
            {
                down = up = true;
                Counts["repress"]++;
            }

            _buttonAsReplayed = (down, up);
            // The reported edges stay false while the held state flips, so going from up to held
            // must replay as (true, false), a plain press.
            if (roll is >= 0.1 and < 0.12)
            {
                // The press or release happened outside the window: replay can only show it as one.
                _held = !_held;
                _buttonAsReplayed = (_held, !_held);
                Counts["lost press"]++;
            }

            input.SetMouseButton(0, down, up, _held);
            input.MousePosition = _pointer;
        }

        private void FillTouches(PlatformInput input)
        {
            // The lists describe the current frame only and are read by AssertFaithful after
            // Record, so they are emptied here and not after use.
            _vanished.Clear();
            _reported.Clear();
            for (var id = 0; id < _fingers.Length; id++)
            {
                var roll = _random.NextDouble();
                if (_fingers[id] is not Vector2 p)
                {
                    if (roll < 0.1)
                    {
                        // Dividing by 97 and 93 gives long fractions, such as 1000 / 97 =
                        // 10.309..., so rounding is put to the test. The largest x, 53,999 / 97,
                        // is about 556.7, a little past the screen's 540.
                        _fingers[id] = new Vector2(_random.Next(0, Width * 100) / 97f, _random.Next(0, Height * 100) / 93f);
                        _reported.Add(new TouchPoint(id, TouchPhase.Began, _fingers[id]!.Value));
                    }
                }
                else if (roll < 0.35)
                {
                    _reported.Add(new TouchPoint(id, TouchPhase.Stationary, p));
                    Counts["rest"]++;
                }
                else if (roll < 0.85)
                {
                    _fingers[id] = p + new Vector2((float)_random.NextDouble() * 20 - 10, (float)_random.NextDouble() * 20 - 10);
                    _reported.Add(new TouchPoint(id, TouchPhase.Moved, _fingers[id]!.Value));
                }
                else if (roll < 0.95)
                {
                    _fingers[id] = null;
                    _reported.Add(new TouchPoint(id, roll < 0.92 ? TouchPhase.Ended : TouchPhase.Canceled, p));
                }
                else
                {
                    _fingers[id] = null;
                    // Nothing is reported for this finger, so the recorder must notice the gap
                    // itself. Its slot is free again, and the same id may begin anew in the next
                    // frame.
                    _vanished.Add(id);
                    Counts["vanish"]++;
                }
            }

            if (_random.NextDouble() < 0.05)
            {
                // Id 12 lies outside the five tracked fingers and keeps no state, so it appears as
                // a new touch each time.
                _reported.Add(new TouchPoint(12, TouchPhase.Began, new Vector2(3, 3)));
                Counts["foreign id"]++;
            }

            // The platform's order is its own.
            input.Touches.AddRange(_reported.OrderBy(_ => _random.Next()));
        }
    }
}
