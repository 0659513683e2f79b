namespace PoseStack.Tests.Scripts;

/// <summary>
/// A committed script of a won round and the command line it replays under, which its first line
/// names ("# posestack --seed N --screen WxH [--scene NAME]"): the figure-count round "Game"
/// played from start-up through the logo with the mouse and with the keyboard alone, and the
/// height round "GameHeight" started on itself. Compiled into each test project.
/// </summary>
internal sealed class WinningRound
{
    /// <summary>The figure-count round, from start-up, with the mouse.</summary>
    public static readonly WinningRound Mouse = new("winning-round.txt", "Game", "");

    /// <summary>The figure-count round, from start-up, with the keyboard alone.</summary>
    public static readonly WinningRound Keys = new("winning-round-keys.txt", "Game", " -- --keys");

    /// <summary>The height round, started directly, with the mouse.</summary>
    public static readonly WinningRound Height = new("winning-height-round.txt", "GameHeight", " -- --scene GameHeight");

    private readonly string _fileName;

    private WinningRound(string fileName, string scene, string makerArguments)
    {
        _fileName = fileName;
        Scene = scene;
        Regenerate = "regenerate it with: dotnet run -c Release --project tools/ScriptMaker" + makerArguments;
    }

    /// <summary>The round's scene, which the script wins.</summary>
    public string Scene { get; }

    public string Regenerate { get; }

    public string ScriptPath => Path.Combine(AppContext.BaseDirectory, "Scripts", _fileName);

    /// <summary>"mouse", "keys" or "height", for test cases that run each.</summary>
    public static WinningRound Named(string name) => name switch
    {
        "mouse" => Mouse,
        "keys" => Keys,
        "height" => Height,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "mouse, keys or height"),
    };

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

    /// <summary>The value after <paramref name="name"/> among the replay arguments, or null when it is not there.</summary>
    public string? OptionalArgument(string name)
    {
        var args = ReplayArguments();
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The value after <paramref name="name"/> among the replay arguments.</summary>
    public string Argument(string name) =>
        OptionalArgument(name) ?? throw new FormatException($"{ScriptPath} names no {name}; {Regenerate}");

    public override string ToString() => Scene;
}
