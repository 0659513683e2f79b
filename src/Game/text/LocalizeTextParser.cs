namespace BaseSystem;

/// <summary>
/// Reads a text table: lines of id, comma, text. Kept apart from the manager so that it can be fed
/// any text at all; whatever the input, it either adds entries or stops at a repeated id.
/// </summary>
public static class LocalizeTextParser
{
    private const string LineBreakTag = "<br>";

    /// <summary>
    /// Adds every entry of <paramref name="source"/> to <paramref name="table"/> in file order. Lines end
    /// at a line feed alone, so a carriage return before it stays in the text. A line without a comma is
    /// skipped. Returns false at the first id already in the table, naming it and its 1-based line; the
    /// entries before that line stay added.
    /// </summary>
    public static bool Fill(string source, Dictionary<string, string> table, out string? duplicateId, out int duplicateLine)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(table);
        duplicateId = null;
        duplicateLine = 0;
        var start = 0;
        var lineNumber = 0;
        while (start <= source.Length)
        {
            var end = source.IndexOf('\n', start);
            if (end < 0)
            {
                end = source.Length;
            }

            lineNumber++;
            var comma = source.AsSpan(start, end - start).IndexOf(',');
            if (comma >= 0)
            {
                var line = source.Substring(start, end - start);
                var id = line[..comma];
                if (!table.TryAdd(id, TextOf(line, comma)))
                {
                    duplicateId = id;
                    duplicateLine = lineNumber;
                    return false;
                }
            }

            start = end + 1;
        }

        return true;
    }

    /// <summary>
    /// The text of a line whose id ends at <paramref name="comma"/>. The cut is measured on the id as
    /// written but made after the line breaks are replaced, so each tag in the id costs the text three
    /// more characters; a text too short for that is empty rather than an error.
    /// </summary>
    private static string TextOf(string line, int comma)
    {
        var replaced = line.Replace(LineBreakTag, "\n", StringComparison.Ordinal);
        var cut = System.Math.Min(comma + 1, replaced.Length);
        return replaced[cut..].Trim('"');
    }
}
