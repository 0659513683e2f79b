/*
 * Turns script text into an array of input events ordered by frame, which is then exposed
 * read-only. Load reads a file and passes its text to Parse, which works in one pass: cut a line,
 * strip its comment, split it into token ranges, and let ParseEvent pick the event by its second
 * token. A LineReader carries the line, its number and its tokens through that step, so field
 * checks and error messages share one source. The first fault ends the parse with an exception, so
 * no partial script is returned. Frame order is checked along the way and restored at the end if
 * needed.
 */
using System.Globalization;
using PoseStack.Engine.Services;

namespace PoseStack.Engine.Input;

/// <summary>
/// A parsed input script: the events of a session, ordered by frame, events of one frame in file
/// order. Text: one event per line, "#" starts a comment, blank lines are ignored:
/// <c>FRAME down|move|up X Y</c> (left mouse button), <c>FRAME touch ID PHASE X Y</c>,
/// <c>FRAME key NAME</c> (a tap), <c>FRAME keydown|keyup NAME</c> (a key held over frames),
/// <c>FRAME focus on|off</c>, <c>FRAME quit</c>. Positions are pixels from
/// the top-left of the screen. Any fault is an <see cref="InputScriptException"/>; sizes are
/// capped so that hostile input cannot exhaust memory.
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// The longest form, touch, has six tokens: frame, word and four fields. Parse allocates one
    /// slot more than this limit, so an overlong line still yields a count too high for any form
    /// and is rejected by ExpectFields.
    /// </summary>
    private const int MaxTokens = 7;

    private readonly InputScriptEvent[] _events;

    /// <summary>
    /// Expects events already ordered by frame, as LastFrame is simply taken from the final
    /// element. Parse, the caller, sorts beforehand. The 0 for an empty script cannot be confused
    /// with a real frame, since frame numbers start at 1.
    /// </summary>
    private InputScript(string name, InputScriptEvent[] events)
    {
        Name = name;
        _events = events;
        LastFrame = events.Length == 0 ? 0 : events[^1].Frame;
    }

    /// <summary>The file path, or the name given with the text.</summary>
    public string Name { get; }

    /// <summary>
    /// Wraps the same array that EventSpan exposes, without copying, so both views show the same
    /// events in the same order.
    /// </summary>
    public IReadOnlyList<InputScriptEvent> Events => _events;

    /// <summary>The last frame with an event; 0 for a script without events.</summary>
    public int LastFrame { get; }

    internal ReadOnlySpan<InputScriptEvent> EventSpan => _events;

    /// <summary>Reads and parses a script file (UTF-8); only a regular file is read, and at most <see cref="InputScriptSyntax.MaxScriptSize"/> bytes of it.</summary>
    public static InputScript Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            text = RegularFile.ReadAllText(path, InputScriptSyntax.MaxScriptSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            // Line number 0 marks a fault of the whole file rather than of one line. Parse is
            // called outside the try, so its errors keep their own line numbers.
            throw new InputScriptException(path, 0, $"cannot read the script: {RegularFile.Reason(e)}", e);
        }

        return Parse(text, path);
    }

    /// <summary>Parses script text; <paramref name="name"/> names it in error messages.</summary>
    public static InputScript Parse(string text, string name = "input script")
    {
        ArgumentNullException.ThrowIfNull(text);
        // Load limits bytes, while this limits UTF-16 characters, and it also covers text handed
        // in directly.
        if (text.Length > InputScriptSyntax.MaxScriptSize)
        {
            throw new InputScriptException(name, 0, $"the script is larger than {InputScriptSyntax.MaxScriptSize} characters");
        }

        var events = new List<InputScriptEvent>();
        var tokens = new Range[MaxTokens + 1];
        var sorted = true;
        var span = text.AsSpan();
        // A leading byte order mark would otherwise become part of the first token, and a frame
        // number there would fail to parse.
        if (span.Length > 0 && span[0] == '\uFEFF')
        {
            span = span[1..];
        }

        var lineNumber = 0;
        while (span.Length > 0)
        {
            // Blank and comment lines are counted too, so the number in an error matches the one
            // an editor shows.
            lineNumber++;
            var end = span.IndexOf('\n');
            var line = end < 0 ? span : span[..end];
            // A last line without a newline leaves an empty span, which ends the loop. For "a\nb"
            // the newline is at index 1, so the line is "a" and the rest starts at index 2.
            span = end < 0 ? [] : span[(end + 1)..];
            if (line.Length > 0 && line[^1] == '\r')
            {
                line = line[..^1];
            }

            // Measured before the comment is cut, so a long comment counts towards the limit.
            if (line.Length > InputScriptSyntax.MaxLineLength)
            {
                throw new InputScriptException(name, lineNumber, $"the line is longer than {InputScriptSyntax.MaxLineLength} characters");
            }

            var comment = line.IndexOf('#');
            if (comment >= 0)
            {
                // Cutting from the end leaves the indexes of the remaining characters unchanged,
                // so the position reported below still fits the line. Text inside a comment is not
                // checked for control characters.
                line = line[..comment];
            }

            // A NUL or another control character is no part of any word or number; taken as a
            // separator it would let a line read differently here than in an editor.
            for (var i = 0; i < line.Length; i++)
            {
                if (line[i] != '\t' && LineText.IsUnsafe(line[i]))
                {
                    throw new InputScriptException(name, lineNumber, $"character {i + 1} is a control character ({LineText.Escape(line.Slice(i, 1))}), which no event takes");
                }
            }

            var count = Tokenize(line, tokens);
            if (count == 0)
            {
                continue;
            }

            // Tested after empty lines are skipped, so only events count, and before parsing, so a
            // line over the cap reports the cap and not its own syntax.
            if (events.Count == InputScriptSyntax.MaxEvents)
            {
                throw new InputScriptException(name, lineNumber, $"the script has more than {InputScriptSyntax.MaxEvents} events");
            }

            // The token array is reused from line to line, and slots from count onwards may hold
            // ranges of an earlier line. Code behind the reader must therefore check the count
            // before it asks for a token.
            var e = ParseEvent(new LineReader(name, lineNumber, line, tokens, count));
            // Comparing with the previous event is enough to detect disorder: frames 1, 5, 3 clear
            // the flag at 3. A script already in order skips the sort.
            if (events.Count > 0 && e.Frame < events[^1].Frame)
            {
                sorted = false;
            }

            events.Add(e);
        }

        // OrderBy is stable: events of one frame keep their file order.
        var array = sorted ? events.ToArray() : events.OrderBy(e => e.Frame).ToArray();
        return new InputScript(name, array);
    }

    /// <summary>Splits on spaces and tabs; returns how many tokens, or MaxTokens + 1 when there are more.</summary>
    private static int Tokenize(ReadOnlySpan<char> line, Range[] tokens)
    {
        // Stores ranges into the line instead of copying text. For two spaces, "3", a tab and
        // "key", the ranges are 2..3 and 4..7 and the result is 2.
        var count = 0;
        var i = 0;
        while (i < line.Length)
        {
            while (i < line.Length && (line[i] == ' ' || line[i] == '\t'))
            {
                i++;
            }

            // Reached when the line ends in blanks; without this check an empty token would be
            // added.
            if (i == line.Length)
            {
                break;
            }

            var start = i;
            while (i < line.Length && line[i] != ' ' && line[i] != '\t')
            {
                i++;
            }

            // Tested only once a further token is found, so the array can fill completely, and the
            // rest of an overlong line is ignored.
            if (count == tokens.Length)
            {
                return count;
            }

            tokens[count++] = start..i;
        }

        return count;
    }

    /// <summary>
    /// Needs at least one token, which Parse ensures by skipping empty lines. The frame is checked
    /// first, so a bad frame number is reported ahead of a bad event word. Words match in either
    /// case.
    /// </summary>
    private static InputScriptEvent ParseEvent(LineReader r)
    {
        var frame = r.Frame();
        if (r.Count < 2)
        {
            throw r.Fail($"an event is missing after the frame number {frame}");
        }

        var word = r.Token(1);
        if (word.Equals("down", StringComparison.OrdinalIgnoreCase))
        {
            return Mouse(r, frame, InputScriptEventKind.MouseDown, "down");
        }

        if (word.Equals("move", StringComparison.OrdinalIgnoreCase))
        {
            return Mouse(r, frame, InputScriptEventKind.MouseMove, "move");
        }

        if (word.Equals("up", StringComparison.OrdinalIgnoreCase))
        {
            return Mouse(r, frame, InputScriptEventKind.MouseUp, "up");
        }

        if (word.Equals("touch", StringComparison.OrdinalIgnoreCase))
        {
            // The count has to be checked before tokens 2 to 5 are read. Fields are then parsed
            // left to right, so the leftmost bad one is reported.
            r.ExpectFields("touch", 4, "ID PHASE X Y");
            var finger = r.Finger(2);
            if (!InputScriptSyntax.TryParsePhase(r.Token(3), out var phase))
            {
                throw r.Fail($"bad touch phase {InputScriptSyntax.Quote(r.Token(3))} (expected {string.Join(", ", InputScriptSyntax.PhaseWords)})");
            }

            return InputScriptEvent.Touch(frame, finger, phase, r.Coordinate(4, "X"), r.Coordinate(5, "Y"));
        }

        // The three key events share one shape and differ only in kind; null means the word is
        // none of them and the tests below go on.
        var keyKind = word.Equals("key", StringComparison.OrdinalIgnoreCase) ? InputScriptEventKind.KeyPress
            : word.Equals("keydown", StringComparison.OrdinalIgnoreCase) ? InputScriptEventKind.KeyDown
            : word.Equals("keyup", StringComparison.OrdinalIgnoreCase) ? InputScriptEventKind.KeyUp
            : (InputScriptEventKind?)null;
        if (keyKind is InputScriptEventKind kind)
        {
            // Gives messages the lower-case word, however the script spelled it.
            var what = kind switch
            {
                InputScriptEventKind.KeyDown => "keydown",
                InputScriptEventKind.KeyUp => "keyup",
                _ => "key",
            };
            r.ExpectFields(what, 1, "NAME");
            if (!InputScriptSyntax.TryParseKey(r.Token(2), out var key))
            {
                throw r.Fail($"unknown key {InputScriptSyntax.Quote(r.Token(2))} (expected one of {string.Join(", ", InputScriptSyntax.KeyNames)})");
            }

            return new InputScriptEvent { Frame = frame, Kind = kind, Key = key };
        }

        if (word.Equals("focus", StringComparison.OrdinalIgnoreCase))
        {
            r.ExpectFields("focus", 1, "on|off");
            var state = r.Token(2);
            if (state.Equals("on", StringComparison.OrdinalIgnoreCase))
            {
                return InputScriptEvent.Focus(frame, true);
            }

            if (state.Equals("off", StringComparison.OrdinalIgnoreCase))
            {
                return InputScriptEvent.Focus(frame, false);
            }

            throw r.Fail($"focus must be on or off, not {InputScriptSyntax.Quote(state)}");
        }

        if (word.Equals("quit", StringComparison.OrdinalIgnoreCase))
        {
            // With no fields to describe, the empty usage makes ExpectFields leave out the
            // expected form from its message.
            r.ExpectFields("quit", 0, "");
            return InputScriptEvent.Quit(frame);
        }

        throw r.Fail($"unknown event {InputScriptSyntax.Quote(word)} (expected down, move, up, touch, key, keydown, keyup, focus or quit)");
    }

    private static InputScriptEvent Mouse(LineReader r, int frame, InputScriptEventKind kind, string word)
    {
        r.ExpectFields(word, 2, "X Y");
        return InputScriptEvent.Mouse(frame, kind, r.Coordinate(2, "X"), r.Coordinate(3, "Y"));
    }

    /// <summary>The tokens of one line and where they came from, for parsing and for error messages.</summary>
    private readonly ref struct LineReader(string name, int lineNumber, ReadOnlySpan<char> line, Range[] tokens, int count)
    {
        /// <summary>
        /// A span parameter of a primary constructor cannot be captured by members, so it is copied
        /// to a field, unlike the other parameters.
        /// </summary>
        private readonly ReadOnlySpan<char> _line = line;

        public int Count => count;

        public ReadOnlySpan<char> Token(int index) => _line[tokens[index]];

        /// <summary>
        /// Returns the exception instead of throwing it, so callers write "throw" themselves and
        /// the compiler knows the path ends there.
        /// </summary>
        public InputScriptException Fail(string problem) => new(name, lineNumber, problem);

        public int Frame()
        {
            var token = Token(0);
            // NumberStyles.None accepts digits only, with no sign or blanks. A number too large
            // for int fails here as well, so 99999999999 drops to the digit test below and gets
            // the same "beyond the last frame" message as one just over MaxFrame.
            if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
            {
                if (frame == 0)
                {
                    throw Fail("the frame number must be 1 or more, not 0");
                }

                if (frame <= InputScriptSyntax.MaxFrame)
                {
                    return frame;
                }
            }

            if (AllDigits(token))
            {
                throw Fail($"frame {InputScriptSyntax.Quote(token)} is beyond the last frame allowed ({InputScriptSyntax.MaxFrame})");
            }

            if (token.Length > 1 && token[0] == '-' && AllDigits(token[1..]))
            {
                throw Fail($"the frame number must be 1 or more, not {InputScriptSyntax.Quote(token)}");
            }

            throw Fail($"bad frame number {InputScriptSyntax.Quote(token)}");
        }

        /// <summary>The event word at index 1 takes exactly the fields in <paramref name="usage"/>.</summary>
        public void ExpectFields(string word, int expected, string usage)
        {
            // The frame and the event word are not fields: a touch line of six tokens gives 4.
            var found = count - 2;
            if (found < expected)
            {
                throw Fail($"'{word}' is missing fields: expected FRAME {word} {usage}");
            }

            if (found > expected)
            {
                // Quotes the first surplus token: "5 quit now" has one field where none is
                // expected, so token 2, "now", is shown.
                throw Fail($"extra field {InputScriptSyntax.Quote(Token(2 + expected))} after '{word}'" + (usage.Length == 0 ? "" : $": expected FRAME {word} {usage}"));
            }
        }

        public int Finger(int index)
        {
            var token = Token(index);
            // Only the upper bound needs a test, because without a sign the parsed value cannot be
            // negative.
            if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out var finger) && finger < InputScriptSyntax.FingerCount)
            {
                return finger;
            }

            throw Fail($"the finger id must be 0 to {InputScriptSyntax.FingerCount - 1}, not {InputScriptSyntax.Quote(token)}");
        }

        public float Coordinate(int index, string axis)
        {
            var token = Token(index);
            // InputRecorder reads its own output back through this same method, so recorded and
            // replayed positions agree bit for bit. Parsing differently here would break that
            // match.
            if (InputScriptSyntax.TryParseCoordinate(token, out var value))
            {
                return value;
            }

            throw Fail($"bad number {InputScriptSyntax.Quote(token)} for {axis} (pixels, at most {InputScriptSyntax.MaxCoordinate:0} either way)");
        }

        private static bool AllDigits(ReadOnlySpan<char> token)
        {
            if (token.IsEmpty)
            {
                return false;
            }

            foreach (var c in token)
            {
                // Compares with ASCII digits because char.IsDigit also accepts digits of other
                // scripts, which int.TryParse rejects; those would then be misreported as a frame
                // number too large.
                if (c is < '0' or > '9')
                {
                    return false;
                }
            }

            return true;
        }
    }
}
