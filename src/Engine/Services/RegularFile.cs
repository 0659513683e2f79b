using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace PoseStack.Engine.Services;

/// <summary>
/// Opens files that come from outside (the save, input scripts, text tables) only when they are
/// regular files, and without blocking: a named pipe would wait for a writer for ever, a device
/// like /dev/zero never ends, and a folder gives the platform's "access denied". Everything else
/// is refused with an <see cref="IOException"/> whose message says why in a few words.
/// </summary>
public static class RegularFile
{
    // Linux open(2) flags, the same on every architecture .NET runs on there.
    private const int ReadOnly = 0;
    private const int WriteOnly = 1;
    private const int Create = 0x40;
    private const int Truncate = 0x200;
    private const int Append = 0x400;
    private const int GetFlags = 3;
    private const int SetFlags = 4;
    private const int NoControllingTerminal = 0x100;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    // statx(2): the file behind a descriptor (empty path), asking for its type only.
    private const int EmptyPath = 0x1000;
    private const uint TypeMask = 0x1;
    private const int StatxSize = 256;
    private const int ModeOffset = 28;

    private const int FileTypeBits = 0xF000;
    private const int Fifo = 0x1000;
    private const int CharacterDevice = 0x2000;
    private const int Folder = 0x4000;
    private const int BlockDevice = 0x6000;
    private const int Regular = 0x8000;
    private const int Socket = 0xC000;

    /// <summary>Opens <paramref name="path"/> for reading; anything but a regular file throws <see cref="IOException"/>.</summary>
    public static FileStream OpenRead(string path)
    {
        CheckPath(path);
        return OperatingSystem.IsLinux() ? OpenReadLinux(path) : OpenReadManaged(path);
    }

    /// <summary>
    /// Opens <paramref name="path"/> for appending, creating it when missing; a pipe or a device in
    /// its place throws <see cref="IOException"/> instead of blocking or writing into it.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        CheckPath(path);
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path))
            {
                throw new IOException(Describe(Folder));
            }

            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }

        // rw-r--r--, narrowed further by the process's umask.
        return OpenChecked(open(path, WriteOnly | Append | Create | NonBlocking | CloseOnExec | NoControllingTerminal, 0x1A4), path, FileAccess.Write);
    }

    /// <summary>
    /// Creates or truncates <paramref name="path"/> for an output the user named (a recording, a
    /// screenshot). A device such as /dev/null is written as it is, but a named pipe that nobody
    /// reads is refused with <see cref="IOException"/> rather than waited on for ever.
    /// </summary>
    public static FileStream OpenWrite(string path)
    {
        CheckPath(path);
        if (!OperatingSystem.IsLinux())
        {
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        }

        var fd = open(path, WriteOnly | Create | Truncate | NonBlocking | CloseOnExec | NoControllingTerminal, 0x1A4);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw new IOException(errno == 6 ? "it is a named pipe that nobody reads" : Marshal.GetPInvokeErrorMessage(errno).ToLowerInvariant());
        }

        // Opened without waiting; written with waiting, so a reader that is slow loses nothing.
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        _ = fcntl(fd, SetFlags, fcntl(fd, GetFlags, 0) & ~NonBlocking);
        return new FileStream(handle, FileAccess.Write, bufferSize: 0);
    }

    /// <summary>The whole file, refused with <see cref="IOException"/> when it holds more than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        using var stream = OpenRead(path);

        // The length is checked before anything is allocated; a file growing meanwhile is cut at the limit and refused.
        if (stream.Length > maxBytes)
        {
            throw new IOException($"it is larger than {maxBytes} bytes");
        }

        var buffer = new byte[(int)stream.Length];
        var length = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        if (length < buffer.Length)
        {
            Array.Resize(ref buffer, length);
        }
        else if (stream.ReadByte() >= 0)
        {
            throw new IOException($"it grew while being read and holds more than {maxBytes} bytes");
        }

        return buffer;
    }

    /// <summary>The file as UTF-8 text (a byte order mark dropped, bad bytes replaced); the limit is in bytes.</summary>
    public static string ReadAllText(string path, int maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false).GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>
    /// Creates an empty regular file at <paramref name="path"/>, first removing whatever was there
    /// (an old file, a link, a named pipe), so a write never lands on a device or waits on a pipe.
    /// </summary>
    public static FileStream CreateNew(string path)
    {
        CheckPath(path);
        if (Directory.Exists(path))
        {
            throw new IOException("it is a folder, not a file");
        }

        File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    /// <summary>A NUL would end the path early for the C library, and a different file would be opened.</summary>
    private static void CheckPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            throw new IOException("the path holds a NUL character");
        }
    }

    /// <summary>A few words on why a file operation failed, without the path (the caller names the file).</summary>
    public static string Reason(Exception e) => e switch
    {
        FileNotFoundException => "no such file",
        DirectoryNotFoundException => "a folder on its path does not exist",
        UnauthorizedAccessException => "permission denied",
        PathTooLongException => "the path is too long",
        _ => WithoutPath(e.Message),
    };

    /// <summary>The platform's error texts end in " : 'PATH'"; the caller names the file already.</summary>
    private static string WithoutPath(string message)
    {
        var at = message.LastIndexOf(" : '", StringComparison.Ordinal);
        return at > 0 && message.EndsWith('\'') ? message[..at] : message;
    }

    private static FileStream OpenReadLinux(string path) =>
        OpenChecked(open(path, ReadOnly | NonBlocking | CloseOnExec | NoControllingTerminal, 0), path, FileAccess.Read);

    private static FileStream OpenChecked(int fd, string path, FileAccess access)
    {
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno == 2 ? new FileNotFoundException("no such file", path) : new IOException(Marshal.GetPInvokeErrorMessage(errno).ToLowerInvariant());
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            // The type is read from the open descriptor, so the file checked is the file read.
            var kind = FileType(fd);
            if (kind != Regular)
            {
                throw new IOException(Describe(kind));
            }

            return new FileStream(handle, access, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static FileStream OpenReadManaged(string path)
    {
        if (Directory.Exists(path))
        {
            throw new IOException(Describe(Folder));
        }

        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new IOException("it is not a regular file");
        }

        return stream;
    }

    private static unsafe int FileType(int fd)
    {
        var buffer = stackalloc byte[StatxSize];
        if (statx(fd, "", EmptyPath, TypeMask, buffer) != 0)
        {
            throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()).ToLowerInvariant());
        }

        return *(ushort*)(buffer + ModeOffset) & FileTypeBits;
    }

    private static string Describe(int kind) => kind switch
    {
        Folder => "it is a folder, not a file",
        Fifo => "it is a named pipe, not a regular file",
        CharacterDevice or BlockDevice => "it is a device, not a regular file",
        Socket => "it is a socket, not a regular file",
        _ => "it is not a regular file",
    };

#pragma warning disable SA1300, IDE1006 // the C library's own names
    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int command, int argument);

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);
#pragma warning restore SA1300, IDE1006
}
