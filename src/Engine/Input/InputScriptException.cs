namespace PoseStack.Engine.Input;

/// <summary>
/// An input script that cannot be read or played: the message is one line naming the script, the
/// line (when one is to blame) and what is wrong, fit to print as it is before exiting.
/// </summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException(string source, int lineNumber, string problem, Exception? inner = null)
        : base(lineNumber > 0 ? $"{source} line {lineNumber}: {problem}" : $"{source}: {problem}", inner)
    {
        ScriptName = source;
        LineNumber = lineNumber;
        Problem = problem;
    }

    /// <summary>The file path, or the name given to a script parsed from text.</summary>
    public string ScriptName { get; }

    /// <summary>1-based; 0 when the fault is the file as a whole (missing, unreadable, too large).</summary>
    public int LineNumber { get; }

    public string Problem { get; }
}
