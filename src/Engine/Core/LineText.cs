using System.Globalization;
using System.Text;

namespace PoseStack.Engine;

/// <summary>
/// Makes outside text fit one line of a message: control characters, line and paragraph
/// separators, bidirectional overrides and lone surrogates are written as escapes (\n, \t, \u2028),
/// and overlong text is cut. A file name or a script token with a newline in it would otherwise
/// split an error into two lines, or make the second look like the program's own.
/// </summary>
public static class LineText
{
    /// <summary>What error lines keep of one outside value; enough to recognise a path.</summary>
    public const int MaxShown = 512;

    /// <summary><paramref name="text"/> as one line of at most about <paramref name="maxLength"/> characters, escapes included.</summary>
    public static string Escape(ReadOnlySpan<char> text, int maxLength = MaxShown)
    {
        if (!NeedsWork(text, maxLength))
        {
            return text.ToString();
        }

        var shown = new StringBuilder(System.Math.Min(text.Length, maxLength) + 16);
        var i = 0;
        for (; i < text.Length && shown.Length < maxLength; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                shown.Append(c).Append(text[++i]);
                continue;
            }

            if (!IsUnsafe(c))
            {
                shown.Append(c);
                continue;
            }

            switch (c)
            {
                case '\n': shown.Append("\\n"); break;
                case '\r': shown.Append("\\r"); break;
                case '\t': shown.Append("\\t"); break;
                case '\0': shown.Append("\\0"); break;
                default: shown.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }
        }

        if (i < text.Length)
        {
            shown.Append(CultureInfo.InvariantCulture, $"... ({text.Length - i} more characters)");
        }

        return shown.ToString();
    }

    /// <summary>
    /// <paramref name="text"/> cut to <paramref name="maxLength"/> characters with a note of how much
    /// was left out; line breaks stay. For log lines, whose values may be as long as a save value.
    /// </summary>
    public static string Cut(string text, int maxLength)
    {
        if (text.Length <= maxLength)
        {
            return text;
        }

        // Never split a surrogate pair: half a character is not text.
        var keep = char.IsHighSurrogate(text[maxLength - 1]) ? maxLength - 1 : maxLength;
        return string.Create(CultureInfo.InvariantCulture, $"{text.AsSpan(0, keep)}... ({text.Length - keep} more characters)");
    }

    /// <summary>True for characters that break, hide or reorder a line when printed as they are.</summary>
    public static bool IsUnsafe(char c) =>
        char.IsControl(c)
        || char.IsSurrogate(c)
        || c is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    private static bool NeedsWork(ReadOnlySpan<char> text, int maxLength)
    {
        if (text.Length > maxLength)
        {
            return true;
        }

        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }

            if (IsUnsafe(c))
            {
                return true;
            }
        }

        return false;
    }
}
