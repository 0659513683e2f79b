namespace PoseStack.Tests.Scripts;

/// <summary>
/// A committed script of a won round of scene "Game" and the command line it replays under,
/// which its first line names ("# posestack --seed N --screen WxH"): one played with the mouse,
/// one with the keyboard alone. Compiled into each test project.
/// </summary>
internal sealed class WinningRound
{
    public static readonly WinningRound Mouse = new("winning-round.txt", "");

    public static readonly WinningRound Keys = new("winning-round-keys.txt", " -- --keys");

    private readonly string _fileName;
    private readonly string _makerArguments;

    private WinningRound(string fileName, string makerArguments)
    {
        _fileName = fileName;
        _makerArguments = makerArguments;
    }

    /// <summary>"mouse" or "keys", for test cases that run both.</summary>
    public static WinningRound Named(string name) => name switch
    {
        "mouse" => Mouse,
        "keys" => Keys,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "mouse or keys"),
    };

    public string Regenerate => $"regenerate it with: dotnet run -c Release --project tools/ScriptMaker{_makerArguments}";

    public string ScriptPath => Path.Combine(AppContext.BaseDirectory, "Scripts", _fileName);

    /// <summary>The arguments after "posestack" on the script's first line.</summary>
    public string[] ReplayArguments()
    {
        var first = File.ReadLines(ScriptPath).First();
        var words = first.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 2 || words[0] != "#" || words[1] != "posestack")
        {
            throw new FormatException($"{ScriptPath} does not start with '# posestack ARGS' but with '{first}'; {Regenerate}");
        }

        return words[2..];
    }

    /// <summary>The value after <paramref name="name"/> among the replay arguments.</summary>
    public string Argument(string name)
    {
        var args = ReplayArguments();
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : throw new FormatException($"{ScriptPath} names no {name}; {Regenerate}");
    }
}
