/*
 * Pins how LineText turns any text into one visible log line: Escape writes control, separator and
 * direction characters as backslash codes, and Cut shortens text without escaping it.
 */
namespace PoseStack.Engine.Tests;

public sealed class LineTextTests
{
    [Theory]
    [InlineData("plain /tmp/save", "plain /tmp/save")]
    [InlineData("two\nlines", "two\\nlines")]
    [InlineData("cr\r\ttab\0nul", "cr\\r\\ttab\\0nul")]
    [InlineData("sep\u2028para\u2029", "sep\\u2028para\\u2029")]
    [InlineData("bidi\u202Eevil\u2066", "bidi\\u202eevil\\u2066")]
    [InlineData("c1\u0085del\u007f", "c1\\u0085del\\u007f")]
    [InlineData("ゲームクリア 😀", "ゲームクリア 😀")]
    public void EscapesWhatWouldBreakOrHideALine(string text, string expected) =>
        Assert.Equal(expected, LineText.Escape(text));

    [Fact]
    public void LongTextIsCutWithACount()
    {
        // Ten characters less the four kept leaves six to report.
        Assert.Equal("abcd... (6 more characters)", LineText.Escape("abcdefghij", 4));
        Assert.Equal("ab\ncd... (3 more characters)", LineText.Cut("ab\ncdefg", 5));
        Assert.Equal("short", LineText.Cut("short", 5));

        // Half a surrogate pair is not text; a whole pair is never split.
        Assert.Equal("lone\\ud800half", LineText.Escape("lone\uD800half"));
        // The emoji takes two UTF-16 units, so a limit of 2 would split it; only "a" stays and
        // four of five units are counted as cut.
        Assert.Equal("a... (4 more characters)", LineText.Cut("a😀bc", 2));
    }
}
