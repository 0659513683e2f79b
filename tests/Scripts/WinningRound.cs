namespace PoseStack.Tests.Scripts;

/// <summary>
/// The committed script of a won round of scene "Game" and the command line it replays under,
/// which its first line names ("# posestack --seed N --screen WxH"). Compiled into each test project.
/// </summary>
internal static class WinningRound
{
    public const string Regenerate = "regenerate it with: dotnet run -c Release --project tools/ScriptMaker";

    public static string ScriptPath => Path.Combine(AppContext.BaseDirectory, "Scripts", "winning-round.txt");

    /// <summary>The arguments after "posestack" on the script's first line.</summary>
    public static string[] ReplayArguments()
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
    public static string Argument(string name)
    {
        var args = ReplayArguments();
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : throw new FormatException($"{ScriptPath} names no {name}; {Regenerate}");
    }
}
