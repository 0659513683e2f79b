/*
 * Pins down the table format LocalizeTextParser.Fill reads: one entry a line, id before the first
 * comma, text after it. Hand-written tables fix the exact results, quirks included, and a repeated
 * id must stop the fill while the earlier entries stay. A seeded fuzz test then has Mutate damage
 * the real tables and CheckOne compare each result with rules worked out from the source text
 * alone. Fill adds to the dictionary it is given, so each check starts with a table of its own.
 */
using System.Text;
using BaseSystem;

namespace PoseStack.Game.Tests.Text;

public class LocalizeTextParserTests
{
    /// <summary>
    /// Each row is a source and the expected ids and texts, alternating in file order. Quotes are
    /// stripped from both ends of a text however many there are, so three on each side of x leave
    /// x. In "a&lt;br&gt;b,0123456789" the id is 6 characters as written, so the cut falls after 7;
    /// the replaced line is "a", a line break, "b" and a comma, only 4, so 3 digits go too. With
    /// two tags the cut at 9 lies past the 5 characters left, which gives an empty text.
    /// </summary>
    public static TheoryData<string, string[]> Tables => new()
    {
        // Only the first comma separates.
        { "greeting,Hello, world", ["greeting", "Hello, world"] },
        { "x,\"\"\"x\"\"\"", ["x", "x"] },

        // A doubled quote inside stays doubled.
        { "q,\"x\"\"y\"", ["q", "x\"\"y"] },
        { "title,\"Tap<br>to start\"", ["title", "Tap\nto start"] },

        // The cut is measured on the id as written and made after the replacement: three characters lost per tag in the id.
        { "a<br>b,0123456789", ["a<br>b", "3456789"] },
        { "<br><br>,ab", ["<br><br>", ""] },

        // Carriage returns stay, so a closing quote before one stays too.
        { "a,\"one\"\r\nb,two\r\n", ["a", "one\"\r", "b", "two\r"] },

        // No header row; lines without a comma and empty lines are skipped; nothing is trimmed.
        { "id,text\n\nnote\n sp ,  padded  \n,no id\nempty,\nquotes,\"\"\"\"", ["id", "text", " sp ", "  padded  ", "", "no id", "empty", "", "quotes", ""] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void ParsesEntriesInFileOrder(string source, string[] expected)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        Assert.True(LocalizeTextParser.Fill(source, table, out var duplicate, out _));
        Assert.Null(duplicate);

        var flat = new List<string>();
        // Comparing file order relies on the dictionary enumerating in insertion order, which
        // holds as long as nothing is removed from it.
        foreach (var (id, text) in table)
        {
            flat.Add(id);
            flat.Add(text);
        }

        Assert.Equal(expected, flat);
    }

    [Fact]
    public void RepeatedIdStopsAtItsLineKeepingTheEntriesBefore()
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal) { ["old"] = "kept" };
        Assert.False(LocalizeTextParser.Fill("a,1\nA,case differs\nb,2\na,3\nc,4", table, out var duplicate, out var line));
        Assert.Equal("a", duplicate);
        Assert.Equal(4, line);
        Assert.Equal(new Dictionary<string, string> { ["old"] = "kept", ["a"] = "1", ["A"] = "case differs", ["b"] = "2" }, table);

        // An id already in the table counts as repeated too.
        Assert.False(LocalizeTextParser.Fill("\nold,again", table, out duplicate, out line));
        Assert.Equal(("old", 2), (duplicate, line));
    }

    [Fact]
    public async Task MutatedTablesGiveEntriesOrTheRepeatedIdAndNothingElse()
    {
        var seeds = new[]
        {
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Text", "TextRWN07_English.txt")),
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Text", "TextRWN07_Japanese.txt")),
            "a,\"x<br>y\"\r\nb<br>,\"\"\"\"\n,,,,\n\"\",\"\"\n<br><br><br>,<",
        };
        // Whole and broken tags, quote and comma runs, every kind of line end, a null character,
        // lone surrogates and a byte order mark: fragments likely to upset searching and cutting.
        string[] pieces = ["<br>", "<br", "br>", "\"", "\"\"\"", ",", ",,,,,,", "\r", "\n", "\r\n", "\0", "\uD800", "\uDC00", "\uFEFF", "字"];

        // Run on another thread, because a loop inside the parser would block this one and the
        // time limit could never fire.
        var work = Task.Run(() =>
        {
            // A fixed seed makes every run produce the same sources, so a failure can be repeated.
            var rng = new Random(20261223);
            for (var round = 0; round < 4000; round++)
            {
                var source = Mutate(seeds[rng.Next(seeds.Length)], rng, pieces);
                CheckOne(source);
            }
        });

        // A parser stuck in a loop fails the test with a time-out instead of holding the run.
        await work.WaitAsync(TimeSpan.FromSeconds(60));
    }

    private static string Mutate(string seed, Random rng, string[] pieces)
    {
        var text = seed;
        // One to seven changes are stacked, so later ones work on text that is already damaged.
        var steps = rng.Next(1, 8);
        for (var s = 0; s < steps; s++)
        {
            switch (rng.Next(6))
            {
                case 0:
                    // Byte flips in the encoded file, read back as a file read would.
                    var bytes = Encoding.UTF8.GetBytes(text);
                    // The length check matters because an earlier cut can leave the text empty,
                    // and indexing an empty array would throw.
                    for (var k = rng.Next(1, 6); k > 0 && bytes.Length > 0; k--)
                    {
                        bytes[rng.Next(bytes.Length)] ^= (byte)(1 << rng.Next(8));
                    }

                    text = Encoding.UTF8.GetString(bytes);
                    break;
                case 1:
                    // The + 1 allows insertion at the very end and keeps the call valid for an
                    // empty text.
                    text = text.Insert(rng.Next(text.Length + 1), pieces[rng.Next(pieces.Length)]);
                    break;
                case 2:
                    text = text[..rng.Next(text.Length + 1)];
                    break;
                case 3:
                    // A run of 1000 to 19999 copies of one printable character, which may itself
                    // be a comma, a quote or "<".
                    text = text.Insert(rng.Next(text.Length + 1), new string((char)rng.Next(0x20, 0x7f), rng.Next(1000, 20000)));
                    break;
                case 4:
                    var run = new StringBuilder();
                    for (var k = rng.Next(10, 400); k > 0; k--)
                    {
                        run.Append(rng.Next(3) switch { 0 => ',', 1 => '"', _ => '<' });
                    }

                    text = text.Insert(rng.Next(text.Length + 1), run.ToString());
                    break;
                default:
                    // A line copied elsewhere: the usual way a table gains a repeated id.
                    var lines = text.Split('\n');
                    text = text + "\n" + lines[rng.Next(lines.Length)];
                    break;
            }
        }

        return text;
    }

    private static void CheckOne(string source)
    {
        var lines = source.Split('\n');
        // Each line with a comma should give exactly one entry, so this count, made without the
        // parser, is what the table size is held against.
        var entryLines = 0;
        foreach (var l in lines)
        {
            if (l.Contains(','))
            {
                entryLines++;
            }
        }

        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var complete = LocalizeTextParser.Fill(source, table, out var duplicate, out var line);
        if (complete)
        {
            Assert.Null(duplicate);
            Assert.Equal(entryLines, table.Count);
        }
        else
        {
            Assert.NotNull(duplicate);
            Assert.True(table.ContainsKey(duplicate));
            Assert.InRange(line, 1, lines.Length);
            // The id must be reported as written in the source, with any tag intact, and the line
            // number must point at the repeat.
            Assert.StartsWith(duplicate + ",", lines[line - 1], StringComparison.Ordinal);
            // Strictly fewer, since the repeated line itself added nothing.
            Assert.True(table.Count < entryLines);
        }

        // These rules hold for a partly filled table too. Tags are checked only in texts, because
        // ids keep theirs.
        foreach (var (id, text) in table)
        {
            Assert.DoesNotContain(',', id);
            Assert.DoesNotContain('\n', id);
            Assert.False(text.StartsWith('"') || text.EndsWith('"'), "a surrounding quote was left on a text");
            Assert.DoesNotContain("<br>", text, StringComparison.Ordinal);
        }
    }
}
