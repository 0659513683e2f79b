using System.Text;
using PoseStack.Engine.Services;

namespace PoseStack.Engine;

/// <summary>
/// A text file that lines are appended to and that never grows past a cap: when a line would take
/// it over, the file moves to NAME.1 (replacing the older one) and a new file starts, so a long
/// run keeps its latest lines and the disk is never filled by them. Write failures reach the caller.
/// </summary>
public sealed class CappedTextFile : IDisposable
{
    /// <summary>1 MiB: days of log or thousands of rounds of analytics, and nothing a disk would miss.</summary>
    public const long DefaultCap = 1L << 20;

    public const string OlderSuffix = ".1";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly bool _keepOpen;
    private FileStream? _stream;
    private long _length = -1;
    private byte[] _bytes = new byte[256];

    /// <param name="keepOpen">Hold the file open between lines (a log); otherwise open and close it for each line (rare events).</param>
    public CappedTextFile(string path, long cap = DefaultCap, bool keepOpen = true)
    {
        Path = System.IO.Path.GetFullPath(path);
        Cap = cap;
        _keepOpen = keepOpen;
    }

    public string Path { get; }

    public long Cap { get; }

    /// <summary>Appends <paramref name="line"/> and a newline, moving the full file aside first when needed.</summary>
    public void AppendLine(string line) => AppendLine(line.AsSpan());

    /// <inheritdoc cref="AppendLine(string)"/>
    public void AppendLine(ReadOnlySpan<char> line)
    {
        // The bytes go through a buffer kept for the next line: a log line written in a frame that
        // must not allocate allocates nothing here.
        var length = Utf8.GetByteCount(line) + 1;
        if (_bytes.Length < length)
        {
            _bytes = new byte[Math.Max(length, _bytes.Length * 2)];
        }

        Utf8.GetBytes(line, _bytes);
        _bytes[length - 1] = (byte)'\n';
        var bytes = _bytes.AsSpan(0, length);
        try
        {
            var stream = Open();
            if (_length > 0 && _length + bytes.Length > Cap)
            {
                Close();
                File.Move(Path, Path + OlderSuffix, overwrite: true);
                stream = Open();
            }

            stream.Write(bytes);
            stream.Flush();
            _length += bytes.Length;
        }
        catch
        {
            // The length on disk is unknown after a failed write; the next line reads it again.
            Close();
            throw;
        }

        if (!_keepOpen)
        {
            Close();
        }
    }

    public void Dispose() => Close();

    private FileStream Open()
    {
        if (_stream is null)
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            _stream = RegularFile.OpenAppend(Path);
            _length = _stream.Length;
        }

        return _stream;
    }

    private void Close()
    {
        var stream = _stream;
        _stream = null;
        _length = -1;
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // Every byte was flushed with its line; a close that fails loses nothing more.
        }
    }
}
