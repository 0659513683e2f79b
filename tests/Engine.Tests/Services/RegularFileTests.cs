/*
 * Checks that RegularFile reads and creates ordinary files only, refusing folders, pipes and
 * devices with a readable reason instead of hanging on them. Each test case gets its own folder,
 * made in the constructor and deleted in Dispose, because xUnit builds a new instance per case.
 * MakeFifo and Link put the special files there.
 */
using System.Diagnostics;
using PoseStack.Engine.Services;

namespace PoseStack.Engine.Tests.Services;

public sealed class RegularFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "posestack-regular-file", Guid.NewGuid().ToString("N"));

    public RegularFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("folder", "it is a folder, not a file")]
    [InlineData("fifo", "it is a named pipe, not a regular file")]
    [InlineData("/dev/zero", "it is a device, not a regular file")]
    [InlineData("link to /dev/zero", "it is a device, not a regular file")]
    [InlineData("missing", "no such file")]
    public void AnythingButARegularFileIsRefusedAtOnce(string what, string reason)
    {
        // Named pipes and /dev/zero need a Unix system, so elsewhere the case passes without
        // checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var path = what switch
        {
            "folder" => _folder,
            "fifo" => MakeFifo(),
            "link to /dev/zero" => Link("/dev/zero"),
            "missing" => Path.Combine(_folder, "missing"),
            _ => what,
        };

        // Opening a pipe for reading normally blocks until a writer appears, so the time is
        // measured as well as the error.
        var clock = Stopwatch.StartNew();
        var e = Assert.ThrowsAny<IOException>(() => RegularFile.ReadAllBytes(path, 1024));

        Assert.Equal(reason, RegularFile.Reason(e));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "the open waited");
    }

    [Fact]
    public void ARegularFileIsReadWholeUpToItsLimit()
    {
        var path = Path.Combine(_folder, "text");
        // Three bytes of UTF-8 byte order mark and two letters make five. The limit counts all
        // five, though the text read back is only "hi": 5 is accepted and 4 refused.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);

        Assert.Equal("hi", RegularFile.ReadAllText(path, 5));
        Assert.Equal("it is larger than 4 bytes", Assert.Throws<IOException>(() => RegularFile.ReadAllBytes(path, 4)).Message);
        Assert.Equal("hi", RegularFile.ReadAllText(Link(path), 5));
    }

    [Fact]
    public void CreateNewReplacesAPipeWithAFileInsteadOfWaitingOnIt()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var fifo = MakeFifo();
        // Opening the existing pipe for writing would wait for a reader; the path must become a
        // new regular file, which the read below confirms.
        using (var stream = RegularFile.CreateNew(fifo))
        {
            stream.WriteByte(7);
        }

        Assert.Equal([7], RegularFile.ReadAllBytes(fifo, 1));
        Assert.Equal("it is a folder, not a file", Assert.Throws<IOException>(() => RegularFile.CreateNew(_folder)).Message);
    }

    private string MakeFifo()
    {
        var path = Path.Combine(_folder, "fifo");
        using var mkfifo = Process.Start("mkfifo", [path]);
        // The pipe exists for certain only once the tool has exited with 0.
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    private string Link(string target)
    {
        // A fresh name per call lets one test make several links in its folder.
        var path = Path.Combine(_folder, "link-" + Guid.NewGuid().ToString("N"));
        File.CreateSymbolicLink(path, target);
        return path;
    }
}
