/*
 * Checks that play stops on the round end asked for, at two levels. The first tests attach a
 * RoundEndWatch to an engine's log, write lines to that log by hand and read Reached. The later
 * ones call Program.Run headless with a fixed seed and a fresh data folder, then read the outcome
 * back from posestack.log. In both, a round end is known only by its log text.
 */
using PoseStack.Desktop;
using PoseStack.Desktop.Hosting;

namespace PoseStack.Desktop.Tests;

public class UntilTests
{
    /// <summary>
    /// The end-to-end tests search the log for these exact texts, so they must change together with
    /// the lines the game writes.
    /// </summary>
    private const string Won = "ゲームクリア";
    private const string Lost = "ゲームオーバー";

    /// <summary>
    /// The countdown row begins with the whole winning text yet must not stop the watch, so
    /// matching on a prefix would fail here.
    /// </summary>
    [Theory]
    [InlineData(StopCondition.End, Won, true)]
    [InlineData(StopCondition.End, Lost, true)]
    [InlineData(StopCondition.Clear, Won, true)]
    [InlineData(StopCondition.Clear, Lost, false)]
    [InlineData(StopCondition.Over, Lost, true)]
    [InlineData(StopCondition.Over, Won, false)]
    [InlineData(StopCondition.End, "ゲームクリアまであと1", false)]
    [InlineData(StopCondition.End, "scene 'Game' loaded", false)]
    public void TheWatchStopsOnlyOnTheRoundEndItWaitsFor(StopCondition until, string line, bool stops)
    {
        using var engine = TestEngines.WithScene();
        using var watch = new RoundEndWatch(engine.Log, until);

        engine.Log.Info(line);

        Assert.Equal(stops, watch.Reached);
    }

    [Fact]
    public void AWatchLetGoOfNoLongerListens()
    {
        using var engine = TestEngines.WithScene();
        var watch = new RoundEndWatch(engine.Log, StopCondition.End);
        watch.Dispose();

        // End accepts this line, so a watch still subscribed after Dispose would turn Reached
        // true.
        engine.Log.Info(Won);

        Assert.False(watch.Reached);
    }

    /// <summary>
    /// Seed 3's autoplay round is lost; so "end" and "over" stop at that line, in the frame that
    /// logged it, while "clear" plays on past it to the frame limit, which comes before the next
    /// round is won.
    /// </summary>
    [Theory]
    [InlineData("end", "a round ended")]
    [InlineData("over", "a round was lost")]
    [InlineData("clear", "frame limit")]
    public void AnAutoplayRoundStopsTheHeadlessRunOnTheMatchingEnd(string until, string reason)
    {
        var data = TestEngines.TempDirectory();
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = Program.Run(["--headless", "--scene", "Game", "--autoplay", "--seed", "3", "--until", until, "--frames", "5000", "--data-dir", data], stdout, stderr);

        Assert.Equal("", stderr.ToString());
        Assert.Equal(Program.ExitOk, code);
        var log = File.ReadAllLines(Path.Combine(data, "posestack.log"));
        // Including "] " makes the whole message equal the end text: "[I 123] ゲームクリア" matches, a
        // countdown line does not.
        var end = Array.FindIndex(log, l => l.EndsWith("] " + Won, StringComparison.Ordinal) || l.EndsWith("] " + Lost, StringComparison.Ordinal));
        Assert.True(end >= 0, string.Join('\n', log));
        var stop = Array.FindIndex(log, l => l.Contains("headless: ", StringComparison.Ordinal));
        Assert.EndsWith($"({reason})", log[stop], StringComparison.Ordinal);
        if (reason != "frame limit")
        {
            // Stopped in the frame that logged the end: both lines carry the same frame number.
            Assert.Equal(FrameOf(log[end]), FrameOf(log[stop]));
        }
        else
        {
            // With "clear" the lost round must not cut the run short, so the count equals the
            // --frames value.
            Assert.Contains("headless: 5000 frames", log[stop], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AnAutoplayRoundEndsWithAnEndLineInTheLog()
    {
        var data = TestEngines.TempDirectory();

        var code = Program.Run(["--headless", "--scene", "Game", "--autoplay", "--seed", "1", "--until", "end", "--data-dir", data], new StringWriter(), new StringWriter());

        Assert.Equal(Program.ExitOk, code);
        var log = File.ReadAllText(Path.Combine(data, "posestack.log"));
        // Either result passes, so the test does not depend on how seed 1 plays out.
        Assert.True(log.Contains(Won, StringComparison.Ordinal) || log.Contains(Lost, StringComparison.Ordinal), log);
    }

    /// <summary>"[I 123] text" gives 123.</summary>
    private static string FrameOf(string line) => line[3..line.IndexOf(']', StringComparison.Ordinal)];
}
