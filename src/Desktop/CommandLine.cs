using System.Globalization;

namespace PoseStack.Desktop;

/// <summary>Parses the command line of <c>posestack</c> into <see cref="LaunchOptions"/> and writes its help.</summary>
public static class CommandLine
{
    /// <summary>Every option, in the order the help lists them.</summary>
    private static readonly (string Name, string Value, string Meaning)[] Options =
    [
        ("--help", "", "list the options and exit"),
        ("--scene", "NAME", "first scene after start-up (default Logo; Boot and the samples by name)"),
        ("--headless", "", "no window: fixed 1/60 s frames, as fast as it can run"),
        ("--frames", "N", "stop after N frames"),
        ("--until", "clear|over|end", "stop when a round is won, lost, or either"),
        ("--input", "FILE", "replay an input script"),
        ("--record", "FILE", "write an input script while you play"),
        ("--autoplay", "", "a built-in player poses the character and drops figures"),
        ("--seed", "N", "seed the shared random source (default: a fresh seed, logged)"),
        ("--data-dir", "DIR", "the per-app data folder (save file, log, analytics)"),
        ("--screen", "WxH", "screen size in pixels (window size on the desktop); default 540x960"),
        ("--language", "NAME", "device language (English, Japanese, or any other name)"),
        ("--touch", "", "report a handheld: touches drive the game, the mouse acts as finger 0"),
        ("--screenshot", "FILE", "write the last frame as PNG on exit"),
        ("--audio-out", "FILE", "write the run's sound mix to a WAV file (in either host)"),
        ("--mute", "", "start with the sound muted (M unmutes)"),
        ("--no-music", "", "play the sound effects without the music"),
        ("--dump-hierarchy", "", "print the scene object tree on exit"),
    ];

    /// <summary>Parses <paramref name="args"/>; a bad argument throws <see cref="CommandLineException"/> naming it.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        // Help wins over everything else, so "posestack --bogus --help" still shows it.
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] is "--help" or "-h")
            {
                return new LaunchOptions { Help = true };
            }
        }

        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            o = arg switch
            {
                "--scene" => o with { Scene = Value(args, ref i) },
                "--headless" => o with { Headless = true },
                "--frames" => o with { Frames = PositiveInt(arg, Value(args, ref i)) },
                "--until" => o with { Until = Until(Value(args, ref i)) },
                "--input" => o with { InputFile = Value(args, ref i) },
                "--record" => o with { RecordFile = Value(args, ref i) },
                "--autoplay" => o with { Autoplay = true },
                "--seed" => o with { Seed = Int(arg, Value(args, ref i)) },
                "--data-dir" => o with { DataDirectory = Value(args, ref i) },
                "--screen" => Screen(o, Value(args, ref i)),
                "--language" => o with { Language = Language(Value(args, ref i)) },
                "--touch" => o with { Touch = true },
                "--screenshot" => o with { ScreenshotFile = Value(args, ref i) },
                "--audio-out" => o with { AudioOutFile = Value(args, ref i) },
                "--mute" => o with { Mute = true },
                "--no-music" => o with { NoMusic = true },
                "--dump-hierarchy" => o with { DumpHierarchy = true },
                _ when arg.StartsWith('-') => throw new CommandLineException($"unknown option '{arg}' (see --help)"),
                _ => throw new CommandLineException($"unexpected argument '{arg}' (see --help)"),
            };
        }

        return o;
    }

    /// <summary>The help text: a usage line, then one line per option.</summary>
    public static void WriteHelp(TextWriter output)
    {
        output.WriteLine("usage: posestack [options]");
        var width = 0;
        foreach (var (name, value, _) in Options)
        {
            width = System.Math.Max(width, Usage(name, value).Length);
        }

        foreach (var (name, value, meaning) in Options)
        {
            output.WriteLine($"  {Usage(name, value).PadRight(width)}  {meaning}");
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

    private static string Usage(string name, string value) => value.Length == 0 ? name : $"{name} {value}";

    /// <summary>The value after option <c>args[i]</c>; moves <paramref name="i"/> onto it.</summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        var option = args[i];
        // A following option is not a value: "--scene --headless" forgot the name.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            throw new CommandLineException($"{option} needs a value: {option} {ValueName(option)}");
        }

        i++;
        return args[i];
    }

    private static string ValueName(string option)
    {
        foreach (var (name, value, _) in Options)
        {
            if (name == option)
            {
                return value;
            }
        }

        return "VALUE";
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

    private static StopCondition Until(string text) => text switch
    {
        "clear" => StopCondition.Clear,
        "over" => StopCondition.Over,
        "end" => StopCondition.End,
        _ => throw new CommandLineException($"--until takes clear, over or end, not '{text}'"),
    };

    private static LaunchOptions Screen(LaunchOptions o, string text)
    {
        var x = text.AsSpan().IndexOfAny('x', 'X');
        if (x <= 0
            || !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            || width <= 0 || height <= 0)
        {
            throw new CommandLineException($"--screen takes WIDTHxHEIGHT in pixels, e.g. 540x960, not '{text}'");
        }

        return o with { ScreenWidth = width, ScreenHeight = height };
    }

    /// <summary>A language name as the platform spells it: "japanese" becomes "Japanese"; unknown names stay as given.</summary>
    private static string Language(string text)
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
