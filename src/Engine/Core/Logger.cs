using System.Globalization;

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
/// known, to "posestack.log" in it (capped, with one older file kept). Recent entries stay in memory
/// for tests and the developer screens. Logging never throws: a log file that cannot be written
/// any more gives one warning on standard error, and its lines go there instead.
/// </summary>
public sealed class Logger : IDisposable
{
    /// <summary>Longer messages are cut: a save value or a dumped record may be megabytes long.</summary>
    public const int MaxMessageLength = 2048;

    private const int KeptEntries = 4096;

    private readonly Func<long> _frame;
    // Full size from the start: a line then never grows it, so one written in a frame that must not
    // allocate (a constant message) allocates nothing.
    private readonly Queue<LogEntry> _recent = new(KeptEntries + 1);
    private readonly object _gate = new();

    /// <summary>The line being written, its mark and frame before the message; reused under the gate.</summary>
    private char[] _line = new char[MaxMessageLength + 64];
    private CappedTextFile? _file;
    private bool _toStandardError;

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

    /// <summary>The log file, or null when there is none or it could not be written.</summary>
    public string? FilePath => _file?.Path;

    /// <summary>
    /// Starts (or moves) the log file; the file is appended to, so earlier runs stay readable. It is
    /// opened with the first line, and a failure then moves the log to standard error.
    /// </summary>
    public void OpenFile(string path, long cap = CappedTextFile.DefaultCap)
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = new CappedTextFile(path, cap);
            _toStandardError = false;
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

    private void Write(LogLevel level, string message, bool fallBack = true)
    {
        // Warnings and errors are one line each, whatever text they carry; info may span lines (a dump).
        message = level == LogLevel.Info ? LineText.Cut(message, MaxMessageLength) : LineText.Escape(message, MaxMessageLength);
        var entry = new LogEntry(_frame(), level, message);
        string? lostFile = null;
        lock (_gate)
        {
            var line = FormatLine(entry);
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
                try
                {
                    Console.Out.WriteLine(line);
                }
                catch (IOException)
                {
                    // Standard output is gone (a closed pipe, a full disk); the file still has the line.
                    WriteToConsole = false;
                }
            }

            if (_file is not null)
            {
                try
                {
                    _file.AppendLine(line);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    lostFile = $"cannot write the log file {LineText.Escape(_file.Path)}: {LineText.Escape(Services.RegularFile.Reason(e))}; the log goes to standard error from here on";
                    _file.Dispose();
                    _file = null;
                    _toStandardError = true;

                    // The one warning, on standard error for whoever watches the run, before the lines that follow it there.
                    WriteStandardError("posestack: " + lostFile);
                }
            }

            // Lines already on standard output are not repeated; with no echo the log's own place is standard error.
            if (_toStandardError && !WriteToConsole && fallBack)
            {
                WriteStandardError(line);
            }
        }

        Written?.Invoke(entry);
        if (lostFile is not null)
        {
            // And in the log itself, for the developer screens and standard output.
            Write(LogLevel.Warning, lostFile, fallBack: false);
        }
    }

    /// <summary>"[I 123] message" in the reused buffer, grown only for a message longer than any before.</summary>
    private ReadOnlySpan<char> FormatLine(LogEntry entry)
    {
        var needed = entry.Message.Length + 24;
        if (_line.Length < needed)
        {
            _line = new char[needed];
        }

        var span = _line.AsSpan();
        span[0] = '[';
        span[1] = LevelMark(entry.Level);
        span[2] = ' ';
        entry.Frame.TryFormat(span[3..], out var digits, default, CultureInfo.InvariantCulture);
        var at = 3 + digits;
        span[at++] = ']';
        span[at++] = ' ';
        entry.Message.CopyTo(span[at..]);
        return span[..(at + entry.Message.Length)];
    }

    private static void WriteStandardError(ReadOnlySpan<char> line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (IOException)
        {
            // Nowhere left to report to; the game goes on.
        }
    }

    private static char LevelMark(LogLevel level) => level switch
    {
        LogLevel.Warning => 'W',
        LogLevel.Error => 'E',
        _ => 'I',
    };
}
