/*
 * Checks the desktop program's argument handling at two levels. Whole command lines go through
 * Program.Run by way of the Run helper and are judged by exit code and captured output; these
 * lines all end in a usage error, the help or the version. Argument arrays go straight to
 * CommandLine.Parse and are judged by the LaunchOptions that come back. The tests share no state,
 * so their order does not matter.
 */
using PoseStack.Desktop;

namespace PoseStack.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row is a command line and the text its error must contain. An option is not taken as
    /// another's value, so "--scene --headless" blames --scene. A flag takes no value, so the
    /// "true" after --headless is a stray word.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("stray", "stray")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames -3", "--frames")]
    [InlineData("--frames 2.5", "--frames")]
    [InlineData("--frames many", "many")]
    [InlineData("--frames 99999999999", "99999999999")]
    [InlineData("--seed abc", "--seed")]
    [InlineData("--screen 540", "540")]
    [InlineData("--screen 0x960", "0x960")]
    [InlineData("--screen 540x", "540x")]
    [InlineData("--screen x960", "x960")]
    [InlineData("--screen 540x-960", "540x-960")]
    [InlineData("--screen wide", "--screen")]
    [InlineData("--scene", "--scene")]
    [InlineData("--scene --headless", "--scene")]
    [InlineData("--scene Nowhere --headless", "Nowhere")]
    [InlineData("--until later", "later")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--headless --language", "--language")]
    [InlineData("--headless true", "true")]
    [InlineData("--scene --bogus", "--scene")]
    [InlineData("@args.txt", "@args.txt")]
    public void BadArgumentsExitTwoWithOneLineNamingTheArgument(string line, string named)
    {
        var (code, stdout, stderr) = Run(line);

        Assert.Equal(Program.ExitUsage, code);
        Assert.Equal("", stdout);
        // Without the trim, the closing newline would split off a second, empty entry and the
        // single-line check would fail.
        var lines = stderr.TrimEnd('\n').Split('\n');
        Assert.Single(lines);
        Assert.Contains(named, lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void HelpListsEveryOptionOnItsOwnLineAndWinsOverBadArguments()
    {
        // The bad argument stands first, so help has to win even over an error met before it.
        var (code, stdout, stderr) = Run("--bogus --help");

        Assert.Equal(Program.ExitOk, code);
        Assert.Equal("", stderr);
        var lines = stdout.Split('\n');
        foreach (var option in CommandLine.OptionNames())
        {
            // The trailing space keeps a name from matching a longer one that starts the same:
            // "--screen" would otherwise also find the line of "--screenshot".
            Assert.Single(lines, l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));
        }

        Assert.DoesNotContain(lines, l => l.Contains("not available", StringComparison.Ordinal));
    }

    [Fact]
    public void VersionPrintsTheGamesVersionAlone()
    {
        var (code, stdout, stderr) = Run("--version --headless");

        Assert.Equal(Program.ExitOk, code);
        Assert.Equal("", stderr);
        // The whole output is compared, so a log line or banner next to the version fails the
        // test.
        Assert.Equal($"posestack {BaseSystem.CommonDefines.GAME_VERSION}\n", stdout);
    }

    [Fact]
    public void DefaultsLeaveTheMachineToChoose()
    {
        var o = CommandLine.Parse([]);

        // This holds for whatever the defaults are, so the checks below pin the values themselves.
        Assert.Equal(new LaunchOptions(), o);
        Assert.Null(o.Scene);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        Assert.Null(o.Language);
        Assert.Equal((540, 960), (o.ScreenWidth, o.ScreenHeight));
        // Tells the default 540x960 apart from a size that was asked for; giving --screen sets it
        // to true.
        Assert.False(o.ScreenChosen);
    }

    [Fact]
    public void EveryValueLandsInItsOption()
    {
        // "-7" is accepted as the seed although it starts with a dash. The language comes back in
        // its proper spelling, "Japanese".
        var o = CommandLine.Parse(
            ["--scene", "Boot", "--headless", "--unpaced", "--frames", "12", "--seed", "-7", "--data-dir", "/tmp/x", "--screen", "720x1280",
             "--language", "japanese", "--dump-hierarchy", "--touch", "--until", "over", "--input", "a", "--record", "b",
             "--autoplay", "--screenshot", "c.png", "--audio-out", "d.wav", "--mute", "--no-music"]);

        // Comparing the whole object also catches a value that lands in a second option by
        // mistake.
        Assert.Equal(
            new LaunchOptions
            {
                Scene = "Boot",
                Headless = true,
                Unpaced = true,
                Frames = 12,
                Seed = -7,
                DataDirectory = "/tmp/x",
                ScreenWidth = 720,
                ScreenHeight = 1280,
                ScreenChosen = true,
                Language = "Japanese",
                DumpHierarchy = true,
                Touch = true,
                Until = StopCondition.Over,
                InputFile = "a",
                RecordFile = "b",
                Autoplay = true,
                ScreenshotFile = "c.png",
                AudioOutFile = "d.wav",
                Mute = true,
                NoMusic = true,
            },
            o);
    }

    /// <summary>
    /// Known languages match in any letter case; a name that is not known passes through instead of
    /// being refused.
    /// </summary>
    [Theory]
    [InlineData("english", "English")]
    [InlineData("FRENCH", "French")]
    [InlineData("Klingon", "Klingon")]
    public void LanguagesTakeThePlatformsSpelling(string given, string expected) =>
        Assert.Equal(expected, CommandLine.Parse(["--language", given]).Language);

    /// <summary>
    /// The separator may be a capital X, and 1 is accepted as a side where 0 is a usage error.
    /// </summary>
    [Theory]
    [InlineData("720x1280", 720, 1280)]
    [InlineData("1X1", 1, 1)]
    public void ScreenSizesParse(string text, int width, int height)
    {
        var o = CommandLine.Parse(["--screen", text]);
        Assert.Equal((width, height), (o.ScreenWidth, o.ScreenHeight));
    }

    [Fact]
    public void ALaterValueReplacesAnEarlierOne() =>
        Assert.Equal(9, CommandLine.Parse(["--frames", "3", "--frames", "9"]).Frames);

    private static (int Code, string Stdout, string Stderr) Run(string line)
    {
        // Fixed newlines let the tests split and compare output the same way on every platform.
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        // Splitting at spaces means that no argument given here can contain one.
        var code = Program.Run(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
