/*
 * Checks what the script parser accepts, what it refuses and how its errors read. Parse takes text
 * and an optional source name, while Load reads a file and uses its path as that name. Both report
 * failures as InputScriptException, whose LineNumber counts from 1 and is 0 for a file that cannot
 * be read. The tests match message text, so rewording an error means changing them as well.
 */
using PoseStack.Engine.Input;

namespace PoseStack.Engine.Tests;

public class InputScriptTests
{
    /// <summary>
    /// Each row is one bad line and a part of the message it must give. Character positions count
    /// from 1: after the six characters of "5 down", the NUL is character 7. Coordinates have a
    /// tighter limit than their type: 1e30 fits a float but is refused. The keys "1" and
    /// "Space,Escape" must fail, although Enum.TryParse would accept both forms.
    /// </summary>
    [Theory]
    [InlineData("5 jump 1 2", "unknown event 'jump'")]
    [InlineData("x down 1 2", "bad frame number 'x'")]
    [InlineData("5.5 down 1 2", "bad frame number")]
    [InlineData("0 down 1 2", "must be 1 or more")]
    [InlineData("-3 down 1 2", "must be 1 or more, not '-3'")]
    [InlineData("100000001 quit", "beyond the last frame")]
    [InlineData("99999999999999999999999 quit", "beyond the last frame")]
    [InlineData("5", "missing after the frame")]
    [InlineData("5 down 1", "missing fields")]
    [InlineData("5 down 1 2 3", "extra field '3'")]
    [InlineData("5 up abc 2", "bad number 'abc' for X")]
    [InlineData("5 move 1,5 2", "bad number '1,5' for X")]
    [InlineData("5 move 1 NaN", "bad number 'NaN' for Y")]
    [InlineData("5 move 1 Infinity", "bad number")]
    [InlineData("5 move 1 1e30", "bad number '1e30'")]
    [InlineData("5 move 1000000.5 0", "bad number")]
    [InlineData("5 touch 0 pressed 1 2", "bad touch phase 'pressed'")]
    [InlineData("5 touch 10 began 1 2", "finger id must be 0 to 9, not '10'")]
    [InlineData("5 touch -1 began 1 2", "finger id")]
    [InlineData("5 touch 0 began 1", "missing fields")]
    [InlineData("5 touch 0 began 1 2 3 4 5 6", "extra field '3'")]
    [InlineData("5 key Meta", "unknown key 'Meta'")]
    [InlineData("5 keydown Meta", "unknown key 'Meta'")]
    [InlineData("5 keyup", "missing fields")]
    [InlineData("5 keydown Left Right", "extra field 'Right'")]
    [InlineData("5 key 1", "unknown key '1'")]
    [InlineData("5 key Space,Escape", "unknown key")]
    [InlineData("5 key", "missing fields")]
    [InlineData("5 focus maybe", "on or off, not 'maybe'")]
    [InlineData("5 quit now", "extra field 'now'")]
    [InlineData("5 down\u00001 2", "character 7 is a control character (\\0)")]
    [InlineData("5 move 1\u0000 1", "character 9 is a control character (\\0)")]
    [InlineData("5 move 1\u001b 1", "control character (\\u001b)")]
    [InlineData("5 key\u2028space", "control character (\\u2028)")]
    [InlineData("5 touch 0 began\r 1 2", "control character (\\r)")]
    public void MalformedLineIsRejectedWithItsLineNumber(string line, string problem)
    {
        // The bad line comes third, after a comment and a valid event, so the expected number
        // proves that comment lines are counted.
        var text = "# a good start\n1 down 0 0\n" + line + "\n7 up 0 0\n";
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "test.txt"));
        Assert.Equal(3, e.LineNumber);
        Assert.StartsWith("test.txt line 3: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void OverlongLineIsRejectedBeforeItIsRead()
    {
        // The second line has 13 + 600 = 613 characters, nearly all of them in a comment, so the
        // limit applies to the raw line, before the comment is cut off.
        var text = "1 quit\n2 key space #" + new string('x', 600) + "\n";
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "long.txt"));
        Assert.Equal("long.txt line 2: the line is longer than 512 characters", e.Message);

        // A quoted token never floods the one error line.
        e = Assert.Throws<InputScriptException>(() => InputScript.Parse("1 " + new string('z', 400), "t"));
        // That line has 402 characters, within the limit, so it fails on its frame field instead.
        // A message under 200 characters means the 400-character token was shortened.
        Assert.True(e.Message.Length < 200, e.Message);
    }

    [Fact]
    public void CommentsBlankLinesAndLayoutAreIgnoredAndFramesSortStably()
    {
        // Mixes a byte order mark, both line endings, tabs, upper case and a last line without a
        // newline.
        const string text =
            "\uFEFF# recorded by hand\r\n" +
            "\r\n" +
            "   \t \n" +
            "3 key ESCAPE   # trailing comment\n" +
            "\t2\tdown\t10.5\t-20\r\n" +
            "3 touch 4 began 1e2 0.25\n" +
            "#3 quit\n" +
            "2 MOVE 11 21\n" +
            "1 focus off\n" +
            "3 focus on";
        var script = InputScript.Parse(text);

        // Events are sorted by frame, but those of one frame keep their order in the text: focus
        // off moves to the front, while in frame 2 the press stays ahead of the move.
        InputScriptEvent[] expected =
        [
            InputScriptEvent.Focus(1, false),
            InputScriptEvent.Mouse(2, InputScriptEventKind.MouseDown, 10.5f, -20f),
            InputScriptEvent.Mouse(2, InputScriptEventKind.MouseMove, 11f, 21f),
            InputScriptEvent.KeyPress(3, Key.Escape),
            InputScriptEvent.Touch(3, 4, TouchPhase.Began, 100f, 0.25f),
            InputScriptEvent.Focus(3, true),
        ];
        Assert.Equal(expected, script.Events);
        Assert.Equal(3, script.LastFrame);
    }

    [Fact]
    public void EmptyOrCommentOnlyScriptHasNoEvents()
    {
        var script = InputScript.Parse("# nothing\n\n   \n");
        Assert.Empty(script.Events);
        // Zero is below the first legal frame, so it cannot be mistaken for a real one.
        Assert.Equal(0, script.LastFrame);
    }

    [Fact]
    public void FileErrorsNameTheFile()
    {
        var dir = Directory.CreateTempSubdirectory("posestack-scripts").FullName;
        var missing = Path.Combine(dir, "missing.txt");
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(missing));
        Assert.Equal(0, e.LineNumber);
        Assert.StartsWith(missing + ": cannot read the script", e.Message);

        // A directory exists but cannot be read as a file; it must give the same exception type,
        // not a bare IO or access error.
        e = Assert.Throws<InputScriptException>(() => InputScript.Load(dir));
        Assert.StartsWith(dir + ": cannot read the script", e.Message);

        var bad = Path.Combine(dir, "bad.txt");
        File.WriteAllText(bad, "1 down 0 0\n2 drag 1 1\n");
        e = Assert.Throws<InputScriptException>(() => InputScript.Load(bad));
        Assert.StartsWith(bad + " line 2: unknown event 'drag'", e.Message);

        var good = Path.Combine(dir, "good.txt");
        File.WriteAllText(good, "4 quit\n");
        Assert.Equal(4, InputScript.Load(good).LastFrame);
    }

    [Fact]
    public void OversizedInputIsRefusedWithoutReadingItAll()
    {
        var dir = Directory.CreateTempSubdirectory("posestack-scripts").FullName;
        var huge = Path.Combine(dir, "huge.txt");
        using (var stream = File.Create(huge))
        {
            // Gives the file a length of 209,715,200 bytes without the test having to write the
            // content.
            stream.SetLength(200L * 1024 * 1024);
        }

        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(huge));
        Assert.Contains("larger than", e.Message);

        // A device reports no length and never ends, so it is not read at all.
        if (File.Exists("/dev/zero"))
        {
            e = Assert.Throws<InputScriptException>(() => InputScript.Load("/dev/zero"));
            Assert.Equal("/dev/zero: cannot read the script: it is a device, not a regular file", e.Message);
        }

        var manyEvents = string.Concat(Enumerable.Repeat("1 quit\n", 1_000_001));
        e = Assert.Throws<InputScriptException>(() => InputScript.Parse(manyEvents, "many"));
        // The limit is 1,000,000 events and each line holds one, so the error falls on the first
        // line beyond it.
        Assert.Equal(1_000_001, e.LineNumber);
        Assert.Contains("more than 1000000 events", e.Message);
    }
}
