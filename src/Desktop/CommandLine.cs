using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using PoseStack.Engine.Rendering;

namespace PoseStack.Desktop;

/// <summary>Parses the command line of <c>posestack</c> into <see cref="LaunchOptions"/> and writes its help.</summary>
public static class CommandLine
{
    private static readonly Option<bool> Help = Flag("--help", "list the options and exit", "-h");
    private static readonly Option<bool> Version = Flag("--version", "print the version and exit");
    private static readonly Option<string> Scene = Text("--scene", "NAME", "first scene after start-up (default Logo; Boot and the samples by name)");
    private static readonly Option<bool> Headless = Flag("--headless", "no window: fixed 1/60 s frames, as fast as it can run");
    private static readonly Option<bool> Unpaced = Flag("--unpaced", "in the window: the same 1/60 s game steps, frames as fast as they render");
    private static readonly Option<int?> Frames = Valued<int?>("--frames", "N", "stop after N frames", text => PositiveInt("--frames", text));
    private static readonly Option<StopCondition?> Until = Valued<StopCondition?>("--until", "clear|over|end", "stop when a round is won, lost, or either", text => UntilCondition(text));
    private static readonly Option<string> Input = Text("--input", "FILE", "replay an input script");
    private static readonly Option<string> Record = Text("--record", "FILE", "write an input script while you play");
    private static readonly Option<bool> Autoplay = Flag("--autoplay", "a built-in player poses the character and drops figures");
    private static readonly Option<int?> Seed = Valued<int?>("--seed", "N", "seed the shared random source (default: a fresh seed, logged)", text => Int("--seed", text));
    private static readonly Option<string> DataDir = Text("--data-dir", "DIR", "the per-app data folder (save file, log, analytics, settings)");
    private static readonly Option<(int Width, int Height)?> Screen = Valued<(int Width, int Height)?>("--screen", "WxH", "screen size in pixels (window size on the desktop, over the remembered one); default 540x960", text => ScreenSize(text));
    private static readonly Option<string> Language = Valued("--language", "NAME", "device language (English, Japanese, or any other name)", LanguageName);
    private static readonly Option<bool> Touch = Flag("--touch", "report a handheld: touches drive the game, the mouse acts as finger 0");
    private static readonly Option<string> Screenshot = Text("--screenshot", "FILE", "write the last frame as PNG on exit");
    private static readonly Option<string> AudioOut = Text("--audio-out", "FILE", "write the run's sound mix to a WAV file (in either host)");
    private static readonly Option<bool> Mute = Flag("--mute", "start with the sound muted (M unmutes)");
    private static readonly Option<bool> NoMusic = Flag("--no-music", "play the sound effects without the music");
    private static readonly Option<bool> DumpHierarchy = Flag("--dump-hierarchy", "print the scene object tree and a hash of the physics bodies' poses on exit");
    private static readonly Option<string> FrameTimes = Text("--frame-times", "FILE", "in the window: write each frame's update and draw times, bytes and kind on exit");

    /// <summary>Every option, in the order the help lists them.</summary>
    private static readonly Option[] Options =
    [
        Help, Version, Scene, Headless, Unpaced, Frames, Until, Input, Record, Autoplay, Seed, DataDir, Screen, Language, Touch, Screenshot, AudioOut, Mute, NoMusic, DumpHierarchy, FrameTimes,
    ];

    private static readonly RootCommand Root = BuildRoot();

    // Arguments are taken literally: "@file" is a file name, not a response file to expand, and
    // "-ab" is not two flags.
    private static readonly ParserConfiguration Configuration = new()
    {
        EnablePosixBundling = false,
        ResponseFileTokenReplacer = null,
    };

    /// <summary>Parses <paramref name="args"/>; a bad argument throws <see cref="CommandLineException"/> naming it.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var result = Root.Parse(args, Configuration);

        // Help wins over everything else, so "posestack --bogus --help" still shows it.
        if (result.GetValue(Help))
        {
            return new LaunchOptions { Help = true };
        }

        if (result.Errors.Count > 0)
        {
            throw new CommandLineException(Message(result, result.Errors[0]));
        }

        var o = new LaunchOptions
        {
            Version = result.GetValue(Version),
            Scene = result.GetValue(Scene),
            Headless = result.GetValue(Headless),
            Unpaced = result.GetValue(Unpaced),
            Frames = result.GetValue(Frames),
            Until = result.GetValue(Until),
            InputFile = result.GetValue(Input),
            RecordFile = result.GetValue(Record),
            Autoplay = result.GetValue(Autoplay),
            Seed = result.GetValue(Seed),
            DataDirectory = result.GetValue(DataDir),
            Language = result.GetValue(Language),
            Touch = result.GetValue(Touch),
            ScreenshotFile = result.GetValue(Screenshot),
            AudioOutFile = result.GetValue(AudioOut),
            Mute = result.GetValue(Mute),
            NoMusic = result.GetValue(NoMusic),
            DumpHierarchy = result.GetValue(DumpHierarchy),
            FrameTimesFile = result.GetValue(FrameTimes),
        };
        return result.GetValue(Screen) is { } size ? o with { ScreenWidth = size.Width, ScreenHeight = size.Height, ScreenChosen = true } : o;
    }

    /// <summary>The help text: a usage line, then one line per option.</summary>
    public static void WriteHelp(TextWriter output)
    {
        output.WriteLine("usage: posestack [options]");
        var width = 0;
        foreach (var option in Options)
        {
            width = System.Math.Max(width, Usage(option).Length);
        }

        foreach (var option in Options)
        {
            output.WriteLine($"  {Usage(option).PadRight(width)}  {option.Description}");
        }
    }

    /// <summary>Every option name the parser knows, for tests and the help.</summary>
    public static IEnumerable<string> OptionNames()
    {
        foreach (var option in Options)
        {
            yield return option.Name;
        }
    }

    private static RootCommand BuildRoot()
    {
        // The parser's own help and version options are replaced by ours, whose output the README
        // documents; its directives ("[diagram]") have no use here and would hide a stray argument.
        var root = new RootCommand("PoseStack");
        root.Options.Clear();
        root.Directives.Clear();
        foreach (var option in Options)
        {
            root.Options.Add(option);
        }

        return root;
    }

    private static string Usage(Option option) => option.HelpName is string value ? $"{option.Name} {value}" : option.Name;

    /// <summary>The one line for the first thing wrong, in this program's words.</summary>
    private static string Message(ParseResult result, ParseError error)
    {
        // A value the option's own parser refused carries its message already.
        if (error.SymbolResult is OptionResult { Tokens.Count: 0 } missing)
        {
            var option = missing.Option;
            return $"{option.Name} needs a value: {option.Name} {option.HelpName}";
        }

        if (error.SymbolResult is OptionResult or ArgumentResult)
        {
            return error.Message;
        }

        if (result.UnmatchedTokens.Count > 0)
        {
            var token = result.UnmatchedTokens[0];
            return token.StartsWith('-')
                ? $"unknown option '{token}' (see --help)"
                : $"unexpected argument '{token}' (see --help)";
        }

        return error.Message;
    }

    private static Option<bool> Flag(string name, string meaning, params string[] aliases) => new(name, aliases)
    {
        Description = meaning,
        // A flag takes no value: "--headless true" leaves "true" a stray argument, as it always was.
        Arity = ArgumentArity.Zero,
    };

    private static Option<string> Text(string name, string value, string meaning) => Valued(name, value, meaning, static text => text);

    /// <summary>
    /// An option with one value; given twice, the later value wins. Its parser sees the text and
    /// either returns the value or throws <see cref="CommandLineException"/> with the line to show.
    /// </summary>
    private static Option<T> Valued<T>(string name, string value, string meaning, Func<string, T> parse)
    {
        var option = new Option<T>(name)
        {
            Description = meaning,
            HelpName = value,
            // Each occurrence takes one value, and a repeated option collects all of them.
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
        };
        option.CustomParser = result =>
        {
            var text = result.Tokens[^1].Value;
            // A following option is not a value: "--scene --bogus" forgot the name.
            if (text.Length == 0 || text.StartsWith("--", StringComparison.Ordinal))
            {
                result.AddError($"{name} needs a value: {name} {value}");
                return default;
            }

            try
            {
                return parse(text);
            }
            catch (CommandLineException e)
            {
                result.AddError(e.Message);
                return default;
            }
        };
        return option;
    }

    private static int Int(string option, string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw new CommandLineException($"{option} takes a whole number, not '{text}'");
        }

        return value;
    }

    private static int PositiveInt(string option, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value <= 0)
        {
            throw new CommandLineException($"{option} takes a positive whole number, not '{text}'");
        }

        return value;
    }

    private static StopCondition UntilCondition(string text) => text switch
    {
        "clear" => StopCondition.Clear,
        "over" => StopCondition.Over,
        "end" => StopCondition.End,
        _ => throw new CommandLineException($"--until takes clear, over or end, not '{text}'"),
    };

    private static (int Width, int Height) ScreenSize(string text)
    {
        // Parsed as 64-bit numbers so that a huge side is refused as too large, not misread as malformed.
        var x = text.AsSpan().IndexOfAny('x', 'X');
        if (x <= 0
            || !long.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !long.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            || width <= 0 || height <= 0)
        {
            throw new CommandLineException($"--screen takes WIDTHxHEIGHT in pixels, e.g. 540x960, not '{text}'");
        }

        if (!ScreenLimits.Fits(width, height))
        {
            throw new CommandLineException($"--screen {width}x{height} is too large: the screen is {ScreenLimits.Description}");
        }

        return ((int)width, (int)height);
    }

    /// <summary>A language name as the platform spells it: "japanese" becomes "Japanese"; unknown names stay as given.</summary>
    private static string LanguageName(string text)
    {
        foreach (var culture in CultureInfo.GetCultures(CultureTypes.NeutralCultures))
        {
            if (culture.Name.Length > 0 && string.Equals(culture.EnglishName, text, StringComparison.OrdinalIgnoreCase))
            {
                return culture.EnglishName;
            }
        }

        return text;
    }
}
