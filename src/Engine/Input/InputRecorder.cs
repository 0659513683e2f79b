using System.Globalization;
using System.Numerics;
using System.Text;

namespace PoseStack.Engine.Input;

/// <summary>
/// Writes an input script of a live session. The host fills the snapshot from its devices, then
/// calls <see cref="Record"/> before the frame runs. Record writes the frame's events and rewrites
/// the snapshot to exactly what a replay of the script will give (positions rounded to the two
/// decimals written, right and middle buttons and the wheel cleared, finger ids outside 0 to 9
/// dropped, a finger that vanished without ending cancelled), so that the live frame and the
/// replayed frame are the same frame.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly TextWriter _writer;
    private readonly bool _ownsWriter;
    private readonly string _name;
    private readonly ScriptedInputState _state = new();
    private readonly char[] _line = new char[128];

    // A press is written once the next frame shows whether the key was let go at once (a tap,
    // "key") or held on ("keydown", with a "keyup" when it is let go).
    private readonly bool[] _pressPending = new bool[InputScriptSyntax.Keys.Length];
    private int _pressFrame;
    private long _lastFrame;
    private int _screenWidth;
    private int _screenHeight;
    private bool _disposed;

    /// <param name="writer">Receives the script text.</param>
    /// <param name="ownsWriter">Dispose the writer along with the recorder.</param>
    /// <param name="name">Names the recording in the error that a failed write throws.</param>
    public InputRecorder(TextWriter writer, bool ownsWriter = true, string name = "the recording")
    {
        ArgumentNullException.ThrowIfNull(writer);
        _writer = writer;
        _ownsWriter = ownsWriter;
        _name = name;
    }

    /// <summary>Creates (or replaces) the script file at <paramref name="path"/>.</summary>
    public static InputRecorder Create(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            var writer = new StreamWriter(Services.RegularFile.OpenWrite(path), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { NewLine = "\n" };
            return new InputRecorder(writer, name: path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            throw new InputScriptException(path, 0, $"cannot write the script: {Services.RegularFile.Reason(e)}", e);
        }
    }

    /// <summary>
    /// Records frame <paramref name="frame"/> (the one about to run) from the snapshot the host filled,
    /// and normalises the snapshot. A write that fails throws <see cref="InputScriptException"/>: a
    /// recording with holes would replay a different session, so the run had better stop.
    /// </summary>
    public void Record(PlatformInput input, long frame)
    {
        try
        {
            RecordFrame(input, frame);
        }
        catch (IOException e)
        {
            throw WriteFailed(e);
        }
    }

    /// <summary>Writes out what is still buffered; a failure throws <see cref="InputScriptException"/>. Dispose after it only closes.</summary>
    public void Finish()
    {
        if (_disposed)
        {
            return;
        }

        try
        {
            // Presses in the last frame recorded end there.
            SettlePresses(null);
            _writer.Flush();
        }
        catch (IOException e)
        {
            throw WriteFailed(e);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            SettlePresses(null);
            _writer.Flush();
            if (_ownsWriter)
            {
                _writer.Dispose();
            }
        }
        catch (IOException)
        {
            // Reported by Record or Finish already; closing a broken file cannot do more.
        }
    }

    private InputScriptException WriteFailed(IOException e) => new(_name, 0, $"cannot write the script: {Services.RegularFile.Reason(e)}", e);

    private void RecordFrame(PlatformInput input, long frame)
    {
        ArgumentNullException.ThrowIfNull(input);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (frame <= _lastFrame || frame > InputScriptSyntax.MaxFrame)
        {
            throw new ArgumentOutOfRangeException(nameof(frame), frame, $"frames must increase from {_lastFrame} and stay within {InputScriptSyntax.MaxFrame}");
        }

        var first = _lastFrame == 0;
        if (first)
        {
            WriteHeader(input);
        }

        _lastFrame = frame;
        var f = (int)frame;
        var wrote = SettlePresses(input);
        _state.BeginFrame();

        // First, so that the frame's positions are read against the size the frame has.
        wrote |= RecordScreen(input, f);
        wrote |= RecordMouse(input, f);
        wrote |= RecordTouches(input, f);
        wrote |= RecordKeys(input, f);

        if (input.FocusChange is bool focused)
        {
            var n = StartLine(f, "focus");
            n = Append(n, focused ? "on" : "off");
            Commit(n, InputScriptEvent.Focus(f, focused));
            wrote = true;
        }

        if (input.QuitRequested && !_state.QuitSeen)
        {
            Commit(StartLine(f, "quit"), InputScriptEvent.Quit(f));
            wrote = true;
        }

        _state.WriteTo(input);

        // A recording is most wanted after a crash, so what is written reaches the file at once;
        // the header with it, so a file that cannot be written stops the run at its first frame.
        if (wrote || first)
        {
            _writer.Flush();
        }
    }

    /// <summary>A window resized while recording: the replay has to take the same size at the same frame.</summary>
    private bool RecordScreen(PlatformInput input, int f)
    {
        var (width, height) = (input.ScreenWidth, input.ScreenHeight);
        if (width == _screenWidth && height == _screenHeight)
        {
            return false;
        }

        var first = _screenWidth == 0;
        _screenWidth = width;
        _screenHeight = height;
        if (first)
        {
            // The header names the starting size, which the replay is started with.
            return false;
        }

        var n = StartLine(f, "screen");
        n = AppendSide(n, width);
        n = AppendSide(n, height);
        Commit(n, InputScriptEvent.Screen(f, width, height));
        return true;
    }

    private int AppendSide(int n, int side)
    {
        _line[n++] = ' ';
        side.TryFormat(_line.AsSpan(n), out var written, default, CultureInfo.InvariantCulture);
        return n + written;
    }

    /// <summary>
    /// Writes the presses of the frame before as taps or as keys held on, from what this frame's
    /// snapshot (null: none, the recording ends) holds. Runs before the state starts the new frame,
    /// since the lines belong to the frame before.
    /// </summary>
    private bool SettlePresses(PlatformInput? input)
    {
        var wrote = false;
        for (var k = 0; k < _pressPending.Length; k++)
        {
            if (!_pressPending[k])
            {
                continue;
            }

            _pressPending[k] = false;
            var key = InputScriptSyntax.Keys[k];
            var heldOn = input is not null && input.GetKey(key) && !input.GetKeyDown(key);
            var n = StartLine(_pressFrame, heldOn ? "keydown" : "key");
            n = Append(n, InputScriptSyntax.KeyNames[k]);
            Commit(n, heldOn ? InputScriptEvent.KeyDown(_pressFrame, key) : InputScriptEvent.KeyPress(_pressFrame, key));
            wrote = true;
        }

        return wrote;
    }

    private bool RecordKeys(PlatformInput input, int f)
    {
        var wrote = false;
        for (var k = 0; k < InputScriptSyntax.Keys.Length; k++)
        {
            var key = InputScriptSyntax.Keys[k];
            // Let go, or pressed anew without a release seen in between (one lost outside the window).
            if (_state.IsKeyHeld(key) && (!input.GetKey(key) || input.GetKeyDown(key)))
            {
                var n = StartLine(f, "keyup");
                n = Append(n, InputScriptSyntax.KeyNames[k]);
                Commit(n, InputScriptEvent.KeyUp(f, key));
                wrote = true;
            }

            if (input.GetKeyDown(key))
            {
                // Held for this frame as replay holds it; the line follows with the next frame.
                _state.Apply(InputScriptEvent.KeyPress(f, key));
                _pressPending[k] = true;
                _pressFrame = f;
            }
        }

        return wrote;
    }

    private bool RecordMouse(PlatformInput input, int f)
    {
        var down = input.GetMouseButtonDown(0);
        var up = input.GetMouseButtonUp(0);
        var held = input.GetMouseButton(0);
        var p = input.MousePosition;
        var x = p.X;
        var y = input.FlipRow(p.Y);

        if (down && up)
        {
            // Both in one frame: held afterwards means it was released and pressed again.
            var first = held ? InputScriptEventKind.MouseUp : InputScriptEventKind.MouseDown;
            var second = held ? InputScriptEventKind.MouseDown : InputScriptEventKind.MouseUp;
            MouseLine(f, first, x, y);
            MouseLine(f, second, x, y);
            return true;
        }

        // A held state that changed without a press or release (one lost outside the window)
        // is written as the press or release it must have been.
        if (down || (held && !_state.MouseHeld))
        {
            MouseLine(f, InputScriptEventKind.MouseDown, x, y);
            return true;
        }

        if (up || (!held && _state.MouseHeld))
        {
            MouseLine(f, InputScriptEventKind.MouseUp, x, y);
            return true;
        }

        var n = StartLine(f, "move");
        n = AppendPosition(n, x, y, out var q);
        // The pointer's first appearance is written even where it stands at the start, so a replay sees it too.
        if (q == _state.MousePosition && (_state.PointerSeen || !input.PointerSeen))
        {
            return false;
        }

        Commit(n, InputScriptEvent.Mouse(f, InputScriptEventKind.MouseMove, q.X, q.Y));
        return true;
    }

    private void MouseLine(int f, InputScriptEventKind kind, float x, float y)
    {
        var n = StartLine(f, kind == InputScriptEventKind.MouseDown ? "down" : "up");
        n = AppendPosition(n, x, y, out var q);
        Commit(n, InputScriptEvent.Mouse(f, kind, q.X, q.Y));
    }

    private bool RecordTouches(PlatformInput input, int f)
    {
        var wrote = false;
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if ((uint)t.FingerId >= InputScriptSyntax.FingerCount)
            {
                continue;
            }

            var n = TouchLine(f, t.FingerId, t.Phase, t.Position.X, input.FlipRow(t.Position.Y), out var q);

            // A finger resting where it was is what replay fills in by itself; leave it out unless
            // the finger has a second touch this frame, which would take its place.
            if (t.Phase == TouchPhase.Stationary && _state.IsFingerDown(t.FingerId) && _state.FingerPosition(t.FingerId) == q
                && CountFinger(touches, t.FingerId) == 1)
            {
                continue;
            }

            Commit(n, InputScriptEvent.Touch(f, t.FingerId, t.Phase, q.X, q.Y));
            wrote = true;
        }

        for (var finger = 0; finger < InputScriptSyntax.FingerCount; finger++)
        {
            if (_state.IsFingerDown(finger) && CountFinger(touches, finger) == 0)
            {
                var last = _state.FingerPosition(finger);
                var n = TouchLine(f, finger, TouchPhase.Canceled, last.X, last.Y, out var q);
                Commit(n, InputScriptEvent.Touch(f, finger, TouchPhase.Canceled, q.X, q.Y));
                wrote = true;
            }
        }

        return wrote;
    }

    private int TouchLine(int f, int finger, TouchPhase phase, float x, float y, out Vector2 q)
    {
        var n = StartLine(f, "touch");
        _line[n++] = ' ';
        _line[n++] = (char)('0' + finger);
        n = Append(n, InputScriptSyntax.PhaseWord(phase));
        return AppendPosition(n, x, y, out q);
    }

    private static int CountFinger(List<TouchPoint> touches, int finger)
    {
        var count = 0;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == finger)
            {
                count++;
            }
        }

        return count;
    }

    private int StartLine(int frame, string word)
    {
        frame.TryFormat(_line, out var n, default, CultureInfo.InvariantCulture);
        return Append(n, word);
    }

    /// <summary>Appends a space and <paramref name="word"/>.</summary>
    private int Append(int n, string word)
    {
        _line[n++] = ' ';
        word.CopyTo(_line.AsSpan(n));
        return n + word.Length;
    }

    /// <summary>
    /// Appends " X Y" and reads the written text back as the parser will, so the event applied
    /// here and the one replayed from the file hold the same bits.
    /// </summary>
    private int AppendPosition(int n, float x, float y, out Vector2 q)
    {
        _line[n++] = ' ';
        var start = n;
        n += InputScriptSyntax.FormatCoordinate(x, _line.AsSpan(n));
        InputScriptSyntax.TryParseCoordinate(_line.AsSpan(start, n - start), out var qx);
        _line[n++] = ' ';
        start = n;
        n += InputScriptSyntax.FormatCoordinate(y, _line.AsSpan(n));
        InputScriptSyntax.TryParseCoordinate(_line.AsSpan(start, n - start), out var qy);
        q = new Vector2(qx, qy);
        return n;
    }

    private void Commit(int n, in InputScriptEvent e)
    {
        _line[n++] = '\n';
        _writer.Write(_line.AsSpan(0, n));
        _state.Apply(e);
    }

    private void WriteHeader(PlatformInput input)
    {
        _writer.Write("# input script recorded on a ");
        Span<char> number = stackalloc char[12];
        input.ScreenWidth.TryFormat(number, out var n, default, CultureInfo.InvariantCulture);
        _writer.Write(number[..n]);
        _writer.Write('x');
        input.ScreenHeight.TryFormat(number, out n, default, CultureInfo.InvariantCulture);
        _writer.Write(number[..n]);
        _writer.Write(" screen; replay it at that size\n");
    }
}
