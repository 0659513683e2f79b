/*
 * Feeds randomly damaged input scripts to the parser and checks that each one either plays to its
 * end or is refused with a short InputScriptException. The test loop edits the valid Seed with
 * Mutate, then parses the text directly or, for one case in eight, damages its bytes with
 * FlipBytes and loads them from disk. Scripts that parse go on to PlayThrough. One seeded Random
 * drives all of it, so an added or removed draw changes the cases that follow.
 */
using System.Diagnostics;
using System.Text;
using PoseStack.Engine.Input;

namespace PoseStack.Engine.Tests;

public class InputScriptFuzzTests
{
    /// <summary>
    /// Valid as it stands, so one or two edits leave it close enough to the grammar to reach deep
    /// into the parser.
    /// </summary>
    private const string Seed = """
        # a session
        1 move 10.5 20.25
        2 down 100 200   # press
        3 move 101 201
        4 up 102 202
        5 touch 0 began 50 60
        6 touch 0 moved 51 61
        6 touch 1 began 5 6
        8 touch 0 stationary 51 61
        9 touch 0 ended 52 62
        9 touch 1 canceled 5 6
        10 key space
        11 key Escape
        12 focus off
        13 focus on
        14 quit
        """;

    private static readonly string[] Tokens =
    [
        " ", "\t", "\n", "\r\n", "\r", "#", "-", ".", "e", "0", "9", "down", "touch", "key", "focus", "quit", "began", "on",
        "99999999999999999999", "1e39", "-1e-400", "1e308", "NaN", "-Infinity", "\u221E", "0x10", "1_000", "+5", "-0",
        "\u0661\u0662", "\uFF11", "\u00A0", "\0", "\uFEFF", "\uD800", "\u00E9", "2147483648", "100000000", "100000001",
    ];

    [Fact]
    public async Task MutatedScriptsParseOrFailCleanlyAndQuickly()
    {
        var dir = Directory.CreateTempSubdirectory("posestack-fuzz").FullName;
        int parsed = 0, rejected = 0;
        long slowest = 0;
        // The loop is synchronous, so it runs on a pool thread; otherwise a hang in the parser
        // would block the test itself and the timeout below could not fire. The captured counters
        // are read only after the task has ended.
        var run = Task.Run(() =>
        {
            var random = new Random(2024);
            for (var i = 0; i < 4000; i++)
            {
                var text = Mutate(random, Seed);
                var viaFile = i % 8 == 0;
                byte[]? bytes = null;
                if (viaFile)
                {
                    bytes = FlipBytes(random, Encoding.UTF8.GetBytes(text));
                    File.WriteAllBytes(Path.Combine(dir, "case.txt"), bytes);
                }

                var clock = Stopwatch.StartNew();
                try
                {
                    var script = viaFile ? InputScript.Load(Path.Combine(dir, "case.txt")) : InputScript.Parse(text, "fuzz");
                    PlayThrough(script);
                    parsed++;
                }
                catch (InputScriptException e)
                {
                    rejected++;
                    Assert.True(e.Message.Length < 400 && e.Message.IndexOfAny(['\n', '\r', '\0']) < 0, $"not one printable line: {Show(e.Message)}");
                    Assert.InRange(e.LineNumber, 0, text.Length + 1);
                }
                catch (Exception e)
                {
                    // Failed assertions from PlayThrough land here too, so they are reported with
                    // the script that caused them.
                    Assert.Fail($"{e.GetType().Name} for {Show(viaFile ? Encoding.UTF8.GetString(bytes!) : text)}: {e}");
                }

                slowest = Math.Max(slowest, clock.ElapsedMilliseconds);
            }
        });

        try
        {
            await run.WaitAsync(TimeSpan.FromSeconds(120));
        }
        catch (TimeoutException)
        {
            Assert.Fail("fuzzing did not finish: a script hangs the parser");
        }

        Assert.True(slowest < 500, $"slowest script took {slowest} ms");

        // Both paths were exercised, not just the error path.
        Assert.True(parsed > 150 && rejected > 150, $"{parsed} parsed, {rejected} rejected");
    }

    /// <summary>Plays every frame that has events; what comes out must be a sane snapshot.</summary>
    private static void PlayThrough(InputScript script)
    {
        var player = new InputScriptPlayer(script);
        var input = new PlatformInput();
        // Zero lies below the first legal frame, 1, so the first event is not skipped. Events are
        // sorted by frame, so comparing with the last one is enough to apply each frame once; a
        // second Apply for the same frame would throw.
        long last = 0;
        foreach (var e in script.Events)
        {
            if (e.Frame == last)
            {
                continue;
            }

            last = e.Frame;
            input.EndFrame();
            player.Apply(input, last);
            Assert.True(float.IsFinite(input.MousePosition.X) && float.IsFinite(input.MousePosition.Y));
            foreach (var t in input.Touches)
            {
                Assert.InRange(t.FingerId, 0, 9);
                Assert.True(float.IsFinite(t.Position.X) && float.IsFinite(t.Position.Y));
            }
        }

        Assert.True(player.IsFinished);
    }

    private static string Mutate(Random random, string text)
    {
        var s = new StringBuilder(text);
        var steps = random.Next(1, 3);
        for (var step = 0; step < steps; step++)
        {
            var at = s.Length == 0 ? 0 : random.Next(s.Length);
            switch (random.Next(7))
            {
                case 0:
                    for (var k = random.Next(1, 6); k > 0 && s.Length > 0; k--)
                    {
                        s[random.Next(s.Length)] = (char)random.Next(0, 128);
                    }

                    break;
                case 1:
                    s.Insert(at, Tokens[random.Next(Tokens.Length)]);
                    break;
                case 2:
                    // The count is clipped to the text left after the position, because Remove
                    // throws when it runs past the end.
                    s.Remove(at, Math.Min(random.Next(1, 20), s.Length - at));
                    break;
                case 3:
                    s.Length = at;
                    break;
                case 4:
                    var lines = s.ToString().Split('\n');
                    var line = lines[random.Next(lines.Length)];
                    // Up to 299 copies go in at a position that may lie inside another line, so
                    // the first can join onto a fragment.
                    s.Insert(at, string.Concat(Enumerable.Repeat(line + "\n", random.Next(1, 300))));
                    break;
                case 5:
                    // Inserts 400 to 2999 equal characters, a range that spans the parser's limit
                    // of 512 per line.
                    s.Insert(at, new string((char)random.Next('0', 'z'), random.Next(400, 3000)));
                    break;
                default:
                    s.Insert(at, " " + random.NextInt64(long.MinValue, long.MaxValue) + (random.Next(2) == 0 ? "" : "." + random.Next()));
                    break;
            }
        }

        return s.ToString();
    }

    /// <summary>Byte damage the text path cannot show: broken UTF-8 sequences.</summary>
    private static byte[] FlipBytes(Random random, byte[] bytes)
    {
        for (var k = random.Next(0, 4); k > 0 && bytes.Length > 0; k--)
        {
            bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
        }

        return bytes;
    }

    private static string Show(string text)
    {
        var shown = text.Length > 300 ? text[..300] + "..." : text;
        // Backslashes are doubled first; done later, this would also double the ones added for \n,
        // \r and \0.
        return "\"" + shown.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\r", "\\r").Replace("\0", "\\0") + "\"";
    }
}
