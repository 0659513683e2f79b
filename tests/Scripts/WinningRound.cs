namespace PoseStack.Tests.Scripts;

/// <summary>
/// A committed script of a won round and the command line it replays under, which its first line
/// names ("# posestack --seed N --screen WxH [--scene NAME]"): one for the figure-count round
/// "Game", played from start-up through the logo, and one for the height round "GameHeight".
/// Compiled into each test project.
/// </summary>
internal sealed class WinningRound
{
    /// <summary>The figure-count round, from start-up.</summary>
    public static readonly WinningRound Figures = new("winning-round.txt", "Game", "");

    /// <summary>The height round, started directly.</summary>
    public static readonly WinningRound Height = new("winning-height-round.txt", "GameHeight", " -- --scene GameHeight");

    private WinningRound(string file, string scene, string makerArguments)
    {
        File = file;
        Scene = scene;
        Regenerate = "regenerate it with: dotnet run -c Release --project tools/ScriptMaker" + makerArguments;
    }

    /// <summary>The script's file name in tests/Scripts.</summary>
    public string File { get; }

    /// <summary>The round's scene, which the script wins.</summary>
    public string Scene { get; }

    public string Regenerate { get; }

    public string ScriptPath => Path.Combine(AppContext.BaseDirectory, "Scripts", File);

    /// <summary>The arguments after "posestack" on the script's first line.</summary>
    public string[] ReplayArguments()
    {
        var first = System.IO.File.ReadLines(ScriptPath).First();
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
