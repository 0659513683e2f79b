namespace PoseStack.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the log as kept in memory.</summary>
public readonly record struct LogEntry(long Frame, LogLevel Level, string Message);

/// <summary>
/// The engine's log: info, warning and error lines to standard output and, once a data folder is
/// known, to "posestack.log" in it. Recent entries stay in memory for tests and the developer screens.
/// </summary>
public sealed class Logger : IDisposable
{
    private const int KeptEntries = 4096;

    private readonly Func<long> _frame;
    private readonly Queue<LogEntry> _recent = new();
    private readonly object _gate = new();
    private StreamWriter? _file;

    internal Logger(Func<long> frame)
    {
        _frame = frame;
    }

    /// <summary>Echo lines to standard output (on by default).</summary>
    public bool WriteToConsole { get; set; } = true;

    public int ErrorCount { get; private set; }

    public int WarningCount { get; private set; }

    public event Action<LogEntry>? Written;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Starts (or moves) the log file; the file is appended to, so earlier runs stay readable.</summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    /// <summary>A copy of the entries still kept in memory, oldest first.</summary>
    public List<LogEntry> RecentEntries()
    {
        lock (_gate)
        {
            return [.. _recent];
        }
    }

    public bool Contains(string text)
    {
        lock (_gate)
        {
            foreach (var e in _recent)
            {
                if (e.Message.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(_frame(), level, message);
        var line = $"[{LevelMark(level)} {entry.Frame}] {message}";
        lock (_gate)
        {
            if (level == LogLevel.Error)
            {
                ErrorCount++;
            }
            else if (level == LogLevel.Warning)
            {
                WarningCount++;
            }

            _recent.Enqueue(entry);
            if (_recent.Count > KeptEntries)
            {
                _recent.Dequeue();
            }

            if (WriteToConsole)
            {
                Console.Out.WriteLine(line);
            }

            _file?.WriteLine(line);
        }

        Written?.Invoke(entry);
    }

    private static char LevelMark(LogLevel level) => level switch
    {
        LogLevel.Warning => 'W',
        LogLevel.Error => 'E',
        _ => 'I',
    };
}
