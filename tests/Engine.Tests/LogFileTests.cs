/*
 * Runs the capped text file, the engine's log and the analytics writer against real files,
 * including places where writing must fail. xUnit makes a new instance of the class for each test,
 * so each gets its own folder, created by the constructor and removed by Dispose. Tests that read
 * a log or capped file back dispose its writer first.
 */
using PoseStack.Engine.Services;

namespace PoseStack.Engine.Tests;

/// <summary>The log and analytics files: capped with one older file, and a log that cannot be written never stops the game.</summary>
[Collection(ProcessWideState.Name)]
public sealed class LogFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "posestack-log-tests", Guid.NewGuid().ToString("N"));

    public LogFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AFullFileMovesAsideAndANewOneStarts()
    {
        var path = Path.Combine(_folder, "capped.txt");
        var file = new CappedTextFile(path, cap: 100);
        for (var i = 0; i < 25; i++)
        {
            file.AppendLine($"line {i:00}");
        }

        file.Dispose();

        // Eight-byte lines: twelve fit under the cap; the older file holds the twelve before the newest.
        var current = File.ReadAllLines(path);
        var older = File.ReadAllLines(path + CappedTextFile.OlderSuffix);
        Assert.True(new FileInfo(path).Length <= 100 && new FileInfo(path + CappedTextFile.OlderSuffix).Length <= 100);
        Assert.Equal("line 24", current[^1]);
        Assert.Equal("line 23", older[^1]);
        Assert.Equal(25 - 12, current.Length + older.Length);
        // Only one older file is kept, however often the file fills.
        Assert.Equal(2, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void ALineOfAConstantTextReachesTheFileWithoutAllocating()
    {
        var engine = new GameEngine(new EngineOptions { DataDirectory = _folder, LogToConsole = false });
        const string text = "a line of a constant text, as a screen's first frame writes";
        engine.Log.Info("the first line opens the file");

        // A frame that must not allocate may write such a line: the line and its bytes go through buffers.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The counter covers this thread alone, and the difference is taken before anything else
        // runs, so only this call is measured.
        engine.Log.Info(text);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        engine.Log.Warning("ünïcode\nand a second line");
        var path = engine.Log.FilePath!;
        engine.Dispose();

        Assert.Equal(0, allocated);
        // Only the last three lines are compared, so lines the engine itself may log earlier do
        // not matter.
        Assert.Equal(["[I 0] the first line opens the file", $"[I 0] {text}", "[W 0] ünïcode\\nand a second line"], File.ReadAllLines(path)[^3..]);
    }

    [Fact]
    public void ALogThatCannotBeWrittenWarnsOnceAndTheRunGoesOn()
    {
        var blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "");
        // The data directory lies beneath a plain file, so it cannot be created and the log cannot
        // be opened.
        using var engine = new GameEngine(new EngineOptions { DataDirectory = Path.Combine(blocker, "data"), LogToConsole = false });

        var error = new StringWriter();
        var stderr = Console.Error;
        // Console.Error belongs to the whole process, so the finally block must put it back even
        // if a call throws.
        Console.SetError(error);
        try
        {
            for (var i = 0; i < 5; i++)
            {
                engine.Log.Error("boom\nsecond line");
            }
        }
        finally
        {
            Console.SetError(stderr);
        }

        Assert.Null(engine.Log.FilePath);
        // The failure counts as one warning, apart from the five errors, although each of the five
        // lines met the missing file.
        Assert.Equal(1, engine.Log.WarningCount);
        Assert.Equal(5, engine.Log.ErrorCount);

        // One warning naming the file, then the lines the file would have had, each escaped into one line.
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith($"posestack: cannot write the log file {Path.Combine(blocker, "data", "posestack.log")}: ", lines[0], StringComparison.Ordinal);
        Assert.Equal(5, lines.Count(l => l == "[E 0] boom\\nsecond line"));
    }

    [Fact]
    public void AnalyticsEventsReachAFileThatStaysCappedAndAFailureIsReportedOnce()
    {
        var engine = new GameEngine(new EngineOptions { DataDirectory = _folder, LogToFile = false, LogToConsole = false });
        var analytics = new JsonLinesAnalytics(_folder);
        for (var i = 0; i < 20_000; i++)
        {
            analytics.GameFinished(won: true, score: i, levelNumber: "1");
        }

        // The current file stays within the cap and still ends with the newest event, score 19999.
        Assert.True(new FileInfo(analytics.FilePath).Length <= CappedTextFile.DefaultCap);
        Assert.EndsWith("\"score\":19999,\"level\":\"1\"}", File.ReadAllLines(analytics.FilePath)[^1], StringComparison.Ordinal);

        Directory.Delete(_folder, recursive: true);
        // A file now stands where the folder was, so both events below fail to be written, yet
        // only one error may be logged.
        File.WriteAllText(_folder, "");
        try
        {
            analytics.GameStarted(1);
            analytics.GameStarted(2);
            Assert.Equal(1, engine.Log.ErrorCount);
        }
        finally
        {
            File.Delete(_folder);
            // Dispose deletes this folder after the test and would throw if it were missing.
            Directory.CreateDirectory(_folder);
            engine.Dispose();
        }
    }
}
