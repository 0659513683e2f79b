using System.Diagnostics;
using PoseStack.Game.Tests.Persistence;

namespace PoseStack.Desktop.Tests;

/// <summary>
/// The real executable in machines that work against it: files that are not files, folders it cannot
/// write, sizes beyond what it can draw, damaged saves, outputs that cannot be written, a full disk.
/// Each run must end, with its exit code and at most one line on standard error, no stack trace,
/// and the save it found still readable or kept aside as where.bytes.bad.
/// </summary>
public sealed class HostileEnvironmentTests
{
    private const string GoodRecords = "DVK=2020/09/07\nFirstPlay=1\nmine=kept\n";

    /// <summary>A case: sets up the machine in its folder and returns the arguments; the run's exit code; the one line on standard error (null for none).</summary>
    private sealed record Case(Func<Folder, string[]> Arrange, int Exit, string? Line);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["a file as the data folder"] = new(f => ["--data-dir", f.File("file")], 2, "file cannot be used: it is a file, not a folder"),
        ["a data folder under a file"] = new(f => ["--data-dir", Path.Combine(f.File("file"), "data")], 2, "/file is a file, not a folder"),
        ["a device as the data folder"] = new(_ => ["--data-dir", "/dev/null"], 2, "the data folder /dev/null cannot be used: it is a file, not a folder"),
        ["a named pipe as the save"] = new(f => f.Run(() => f.Fifo(f.Save)), 0, null),
        ["a link to /dev/zero as the save"] = new(f => f.Run(() => File.CreateSymbolicLink(f.Save, "/dev/zero"), replace: true), 0, null),
        ["a named pipe as the script"] = new(f => f.Run("--input", f.Fifo(f.Path("script.txt"))), 2, "script.txt: cannot read the script: it is a named pipe, not a regular file"),
        ["a device as the script"] = new(f => f.Run("--input", "/dev/zero"), 2, "/dev/zero: cannot read the script: it is a device, not a regular file"),
        ["a folder as the script"] = new(f => f.Run("--input", f.Data), 2, "data: cannot read the script: it is a folder, not a file"),
        ["a NUL in a script token"] = new(f => f.Run("--input", f.File("script.txt", "5 move 1\0 1\n")), 2, "script.txt line 1: character 9 is a control character (\\0), which no event takes"),
        ["a newline in a file name"] = new(f => f.Run("--input", f.Path("two\nlines\u2028")), 2, "two\\nlines\\u2028: cannot read the script: no such file"),
        ["a screen whose pixels overflow 32 bits"] = new(f => f.Run("--screen", "65536x65536", "--screenshot", f.Path("shot.png")), 2, "--screen 65536x65536 is too large: the screen is at most 16384 pixels a side and 67108864 pixels in all"),
        ["a screen past the pixel budget"] = new(f => f.Run("--screen", "16384x16384"), 2, "--screen 16384x16384 is too large"),
        ["a screen wider than any texture"] = new(f => f.Run("--screen", "2147483647x1"), 2, "--screen 2147483647x1 is too large"),
        ["a flipped bit in the save"] = new(f => f.Run(() => f.FlipBit(40, 3)), 0, null),
        ["a key twice in the save"] = new(f => f.Run(() => File.WriteAllBytes(f.Save, SaveFileFormat.Write("mine=first\nmine=kept\nDVK=2020/09/07\nFirstPlay=1\n"))), 0, null),
        ["a recording that cannot be written"] = new(f => f.Run("--record", "/dev/full"), 1, "/dev/full: cannot write the script: No space left on device"),
        ["a recording into a pipe nobody reads"] = new(f => f.Run("--record", f.Fifo(f.Path("rec.txt"))), 2, "rec.txt: cannot write the script: it is a named pipe that nobody reads"),
        ["a screenshot that cannot be written"] = new(f => f.Run("--screenshot", "/dev/full"), 1, "screenshot: cannot write /dev/full: No space left on device"),
        ["a screenshot under a file"] = new(f => f.Run("--screenshot", Path.Combine(f.File("file"), "shot.png")), 1, "screenshot: cannot write"),
        ["a sound file that cannot be written"] = new(f => f.Run("--audio-out", "/dev/full"), 2, "--audio-out '/dev/full' cannot be written: No space left on device"),
        ["a sound file into a pipe nobody reads"] = new(f => f.Run("--audio-out", f.Fifo(f.Path("mix.wav"))), 2, "mix.wav' cannot be written: it is a named pipe that nobody reads"),
        ["a sound file in a folder's place"] = new(f => f.Run("--audio-out", f.Data), 2, "data' cannot be written: "),
        ["a sound file under a file"] = new(f => f.Run("--audio-out", Path.Combine(f.File("file"), "mix.wav")), 2, "mix.wav' cannot be written: "),
    };

    public static TheoryData<string> CaseNames() => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void EachEndsInItsExitCodeAndAtMostOneLineAndKeepsTheSave(string name)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var folder = new Folder();
        var c = Cases[name];
        var args = c.Arrange(folder);
        var original = folder.SaveIsSpecial ? null : File.ReadAllBytes(folder.Save);

        var (code, stdout, stderr) = PosestackProcess.Run(args, timeoutSeconds: 30);

        var output = $"{name}: exit {code}\nstderr:\n{stderr}\nstdout:\n{stdout}";
        Assert.True(c.Exit == code, output);
        Assert.True(c.Line is null ? stderr.Length == 0 : stderr.Count(ch => ch == '\n') == 1 && stderr.StartsWith("posestack: ", StringComparison.Ordinal) && stderr.Contains(c.Line, StringComparison.Ordinal), output);
        Assert.DoesNotContain("\n   at ", stdout + stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", stdout + stderr, StringComparison.Ordinal);
        folder.AssertSaveKept(original, name);
    }

    [TmpfsFact]
    public void AFullDiskLetsTheRunFinishAndKeepsTheLastGoodSave()
    {
        using var disk = Tmpfs.Mount("size=256k");
        var data = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(data);
        var save = Path.Combine(data, "where.bytes");
        var good = SaveFileFormat.Write(GoodRecords);
        File.WriteAllBytes(save, good);
        var script = Path.Combine(TestEngines.TempDirectory(), "script.txt");
        File.WriteAllText(script, "3 key F12\n4 key F12\n5 focus off\n6 focus on\n7 key F12\n# keeps the run going until the round ends\n9000 focus on\n");
        disk.Fill();

        // A round played, screenshots taken, focus lost: every write the game makes meets the full disk.
        var (code, stdout, stderr) = PosestackProcess.Run(["--headless", "--autoplay", "--until", "end", "--input", script, "--seed", "2", "--data-dir", data], timeoutSeconds: 60);

        var output = $"exit {code}\nstderr:\n{stderr}\nstdout:\n{stdout}";
        Assert.True(code == 0, output);
        Assert.True(stderr.Count(ch => ch == '\n') == 1 && stderr.Contains("cannot write the log file", StringComparison.Ordinal) && stderr.Contains("No space left on device", StringComparison.Ordinal), output);
        Assert.Contains("a round ended", stdout, StringComparison.Ordinal);

        // Each kind of failure is reported once, though each met the full disk more than once.
        Assert.Equal(1, Count(stdout, "] LocalSaveData.Save : No space left on device"));
        Assert.Equal(1, Count(stdout, "] screenshot: cannot write"));
        Assert.Equal(1, Count(stdout, "] analytics: cannot write"));
        Assert.Equal(good, File.ReadAllBytes(save));
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "screenshots")));
    }

    [TmpfsFact]
    public void AReadOnlyDataFolderIsRefusedBeforeTheGameStarts()
    {
        using var disk = Tmpfs.Mount("ro,size=64k");

        var (code, stdout, stderr) = PosestackProcess.Run(["--headless", "--frames", "3", "--data-dir", Path.Combine(disk.Path, "data")], timeoutSeconds: 30);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Equal($"posestack: the data folder {Path.Combine(disk.Path, "data")} cannot be used: Read-only file system\n", stderr);
    }

    [Fact]
    public void KillingTheProcessInTheMidstOfWritesNeverLeavesABrokenSave()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The save sample stores its record at every press of its button; losing focus writes it: a write every four frames.
        var root = TestEngines.TempDirectory();
        var data = Path.Combine(root, "data");
        var script = Path.Combine(root, "saves.txt");
        using (var writer = new StreamWriter(script))
        {
            for (var frame = 1; frame < 20_000; frame += 4)
            {
                writer.Write($"{frame} down 50 50\n{frame + 1} up 50 50\n{frame + 2} focus off\n{frame + 3} focus on\n");
            }
        }

        var random = new Random(15);
        for (var kill = 0; kill < 8; kill++)
        {
            using (var run = new PosestackProcess(["--headless", "--scene", "SampleSave", "--input", script, "--data-dir", data]))
            {
                Assert.True(run.WaitForOutput("Save[TestKey]", 30), run.Stdout + run.Stderr);
                Thread.Sleep(random.Next(0, 200));

                // Disposing a running process kills it with SIGKILL: no quit, no save, no flush.
            }

            var entries = SaveFileFormat.TryReadEntries(File.ReadAllBytes(Path.Combine(data, "where.bytes")));
            Assert.True(entries is not null && entries["DVK"] == "2020/09/07", $"kill {kill}: the save is broken");
        }

        var (code, stdout, stderr) = PosestackProcess.Run(["--headless", "--frames", "3", "--data-dir", data], timeoutSeconds: 30);
        Assert.True(code == 0 && stderr.Length == 0, stdout + stderr);
        Assert.DoesNotContain("LocalSaveData.Load :", stdout, StringComparison.Ordinal);
        Assert.Contains("Load [TestKey]{\"playData\"", stdout, StringComparison.Ordinal);
    }

    private static int Count(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + 1, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    /// <summary>A case's folder: a data folder holding a good save, and room for the case's own files.</summary>
    private sealed class Folder : IDisposable
    {
        public Folder()
        {
            Root = TestEngines.TempDirectory();
            Data = System.IO.Path.Combine(Root, "data");
            Directory.CreateDirectory(Data);
            System.IO.File.WriteAllBytes(Save, SaveFileFormat.Write(GoodRecords));
        }

        public string Root { get; }

        public string Data { get; }

        public string Save => System.IO.Path.Combine(Data, "where.bytes");

        /// <summary>True when the case put something other than a save file in the save's place.</summary>
        public bool SaveIsSpecial { get; private set; }

        public string Path(string name) => System.IO.Path.Combine(Root, name);

        public string File(string name, string text = "")
        {
            var path = Path(name);
            System.IO.File.WriteAllText(path, text);
            return path;
        }

        public string Fifo(string path)
        {
            System.IO.File.Delete(path);
            using var mkfifo = Process.Start("mkfifo", [path]);
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
            SaveIsSpecial |= path == Save;
            return path;
        }

        public void FlipBit(int offset, int bit)
        {
            var bytes = System.IO.File.ReadAllBytes(Save);
            bytes[offset] ^= (byte)(1 << bit);
            System.IO.File.WriteAllBytes(Save, bytes);
        }

        /// <summary>A short headless run on the data folder, with <paramref name="more"/> arguments.</summary>
        public string[] Run(params string[] more) => ["--headless", "--frames", "3", "--data-dir", Data, .. more];

        /// <summary>The same, after <paramref name="arrange"/> has set up the data folder (in place of the good save when <paramref name="replace"/>).</summary>
        public string[] Run(Action arrange, bool replace = false)
        {
            if (replace)
            {
                System.IO.File.Delete(Save);
            }

            arrange();
            SaveIsSpecial |= new FileInfo(Save).LinkTarget is not null;
            return Run();
        }

        /// <summary>What the run found is still there: the same bytes, a save that reads back, or the original kept aside.</summary>
        public void AssertSaveKept(byte[]? original, string name)
        {
            var bad = Save + ".bad";
            if (original is null)
            {
                // A pipe or a device held no save; the run must have put a readable one in its place, and kept nothing unbounded.
                Assert.True(new FileInfo(Save).LinkTarget is null && SaveFileFormat.TryReadEntries(System.IO.File.ReadAllBytes(Save)) is not null, $"{name}: no readable save was written");
                Assert.True(!System.IO.File.Exists(bad) || new FileInfo(bad).Length <= KestoLib.LocalSaveData.MaxFileBytes, $"{name}: the copy aside is unbounded");
                return;
            }

            var now = SaveFileFormat.TryReadEntries(System.IO.File.ReadAllBytes(Save));
            var keptAside = System.IO.File.Exists(bad) && System.IO.File.ReadAllBytes(bad).AsSpan().SequenceEqual(original);
            Assert.True(now?.GetValueOrDefault("mine") == "kept" || keptAside, $"{name}: the save was lost");
            if (now is not null)
            {
                Assert.Equal("2020/09/07", now["DVK"]);
            }
        }

        public void Dispose()
        {
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
