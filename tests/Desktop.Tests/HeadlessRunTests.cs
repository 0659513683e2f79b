/*
 * Exercises runs without a window at three depths: HeadlessHost.Run on a test engine, Program.Run
 * inside the test process with captured output, and the built executable through PosestackProcess.
 * The first shows how frames are counted, timed and ended, the second how arguments become
 * options, a dumped tree and a log file, and the third adds real exit codes, streams and signals.
 * Runs that start the game through the program get a temporary data folder, so their log and save
 * can be read back without touching another run's.
 */
using PoseStack.Desktop;
using PoseStack.Desktop.Hosting;
using PoseStack.Engine;
using PoseStack.Game.Tests.Persistence;

namespace PoseStack.Desktop.Tests;

public class HeadlessRunTests
{
    /// <summary>Asks to quit on its given frame and records what reached it.</summary>
    private sealed class Quitter : Behaviour
    {
        /// <summary>
        /// Compared with Time.FrameCount, which is 1 on the first frame of a run.
        /// </summary>
        public int QuitOnFrame;
        public readonly List<float> FrameTimes = [];

        protected override void OnEveryFrame()
        {
            FrameTimes.Add(Engine.Time.UnscaledDeltaTime);
            if (Engine.Time.FrameCount == QuitOnFrame)
            {
                Engine.Quit();
            }
        }
    }

    /// <summary>
    /// Whichever comes first ends the run. Quitting on frame 4 of 100 gives 4 frames, as the
    /// quitting frame is finished and counted; a limit of 3 ends the run long before frame 50.
    /// </summary>
    [Theory]
    [InlineData(100, 4, 4)]
    [InlineData(3, 50, 3)]
    public void StopsAtTheFrameLimitOrWhenTheGameQuits(int limit, int quitOnFrame, int expected)
    {
        using var engine = TestEngines.WithScene();
        var quitter = new SceneObject("Q").AddBehaviour(new Quitter { QuitOnFrame = quitOnFrame });

        var frames = HeadlessHost.Run(engine, limit);

        Assert.Equal(expected, frames);
        Assert.Equal(expected, quitter.FrameTimes.Count);
        // Headless time advances by a fixed step, not by the clock, so the comparison can be exact
        // however fast the machine is.
        Assert.All(quitter.FrameTimes, t => Assert.Equal(1f / 60f, t));
        Assert.True(engine.Log.Contains($"headless: {expected} frames"));
    }

    [Fact]
    public void TheFirstFrameIsMarkedOnceInTheLog()
    {
        using var engine = TestEngines.WithScene();

        HeadlessHost.Run(engine, 3);

        var marks = engine.Log.RecentEntries().FindAll(e => e.Message.StartsWith(FirstFrame.Marker, StringComparison.Ordinal));
        // Three frames ran, yet only one entry may carry the marker.
        var mark = Assert.Single(marks);
        Assert.Equal(1, mark.Frame);
        Assert.Matches(@"^first frame presented \(headless\), \d+\.\d{3} s after the process started$", mark.Message);
    }

    [Fact]
    public void InputOfTheLastFrameDoesNotLeakIntoTheNext()
    {
        using var engine = TestEngines.WithScene();
        // Set before the run, this stands for input that arrived for its only frame. The key press
        // and the wheel movement last one frame, so both must be cleared once Run returns.
        engine.Input.SetKey(PoseStack.Engine.Input.Key.Space, wentDown: true, held: true);
        engine.Input.ScrollWheel = 3f;

        HeadlessHost.Run(engine, 1);

        Assert.False(engine.Input.GetKeyDown(PoseStack.Engine.Input.Key.Space));
        Assert.Equal(0f, engine.Input.ScrollWheel);
    }

    [Theory]
    [InlineData(null, "Logo")]
    [InlineData("Game", "Game")]
    public void RunsInProcessAndDumpsTheTreeOnExit(string? scene, string expectedScene)
    {
        var data = TestEngines.TempDirectory();
        var args = new List<string> { "--headless", "--frames", "3", "--dump-hierarchy", "--data-dir", data, "--seed", "5" };
        if (scene is not null)
        {
            // Without --scene the run starts in Logo, which is what the null case expects.
            args.AddRange(["--scene", scene]);
        }

        // A fixed newline keeps the split below the same on every platform.
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        var code = Program.Run([.. args], stdout, stderr);

        Assert.Equal("", stderr.ToString());
        Assert.Equal(Program.ExitOk, code);
        var lines = stdout.ToString().Split('\n');
        var persistent = Array.IndexOf(lines, "scene DontDestroyOnLoad");
        var active = Array.IndexOf(lines, $"scene {expectedScene}");
        Assert.True(persistent >= 0 && active > persistent, stdout.ToString());
        // The last two elements are left out: the physics line, and the empty string that Split
        // yields after the final newline. Each line before them is a scene heading or an indented
        // object.
        Assert.All(lines[..^2], l => Assert.True(l.StartsWith("scene ", StringComparison.Ordinal) || l.StartsWith("  ", StringComparison.Ordinal), l));

        // The tree ends with the line that two runs compare for determinism.
        Assert.Matches(@"^physics: \d+ bodies, pose hash [0-9a-f]{16}$", lines[^2]);
        Assert.Equal("", lines[^1]);

        // The run's log went to the data folder given.
        var log = File.ReadAllText(Path.Combine(data, "posestack.log"));
        Assert.Contains("seed 5", log, StringComparison.Ordinal);
        Assert.Contains("headless: 3 frames", log, StringComparison.Ordinal);
    }

    [Fact]
    public void EngineOptionsFollowTheCommandLine()
    {
        // The relative folder must come out as a full path, and --touch is what turns the platform
        // from Desktop to Handheld.
        var o = Program.EngineOptionsFor(CommandLine.Parse(["--seed", "42", "--screen", "300x200", "--touch", "--data-dir", "rel/dir"]));

        Assert.Equal(42, o.Seed);
        Assert.Equal((300, 200), (o.ScreenWidth, o.ScreenHeight));
        Assert.Equal(PoseStack.Engine.Input.PlatformKind.Handheld, o.Platform);
        Assert.Equal(Path.GetFullPath("rel/dir"), o.DataDirectory);
        Assert.Equal(PoseStack.Engine.Input.PlatformKind.Desktop, Program.EngineOptionsFor(new LaunchOptions()).Platform);
        Assert.Equal(PoseStack.Engine.Services.DataFolder.Default(), Program.EngineOptionsFor(new LaunchOptions()).DataDirectory);
    }

    [Fact]
    public void WithoutASeedEachRunGetsItsOwn()
    {
        var seeds = new HashSet<int>();
        for (var i = 0; i < 4; i++)
        {
            seeds.Add(Program.EngineOptionsFor(new LaunchOptions()).Seed);
        }

        // Only two different seeds among four are asked for, since separate draws may coincide by
        // chance.
        Assert.True(seeds.Count > 1);
    }

    [Fact]
    public void TheBuiltExecutableRunsHeadless()
    {
        var data = TestEngines.TempDirectory();

        var (code, stdout, stderr) = PosestackProcess.Run(["--headless", "--frames", "3", "--dump-hierarchy", "--data-dir", data]);

        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("headless: 3 frames", stdout, StringComparison.Ordinal);
        Assert.Contains("scene DontDestroyOnLoad\n", stdout, StringComparison.Ordinal);
        Assert.Contains("scene Logo\n", stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void ASignalEndsAHeadlessRunLikeQuittingWithItsSave()
    {
        var data = TestEngines.TempDirectory();
        var save = Path.Combine(data, "where.bytes");
        var placed = SaveFileFormat.Write("DVK=2020/09/07\nmine=kept\n");
        File.WriteAllBytes(save, placed);
        // No --frames here, so the run goes on until the signal ends it; disposing kills it if an
        // assertion fails first.
        using var run = new PosestackProcess(["--headless", "--scene", "Game", "--data-dir", data]);
        // Waiting for the first frame makes sure that the signal meets a running game and not one
        // still starting up.
        Assert.True(run.WaitForOutput("first frame presented (headless)", 30), run.Stdout + run.Stderr);

        // Signal 1 is SIGHUP, the name that the closing line must give as the reason.
        run.Signal(1);

        Assert.Equal(0, run.WaitForExit(30));
        Assert.Matches(@"headless: \d+ frames in [0-9.]+ s \(SIGHUP\)", run.Stdout);
        // Changed bytes show that the save was written again on the way out; the entry read next
        // shows that the rewrite kept what was already there.
        Assert.NotEqual(placed, File.ReadAllBytes(save));
        Assert.Equal("kept", SaveFileFormat.ReadEntries(save)["mine"]);
    }

    [Fact]
    public void TheBuiltExecutableRejectsABadLineWithExitTwo()
    {
        var (code, stdout, stderr) = PosestackProcess.Run(["--screen", "big"]);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Equal("posestack: --screen takes WIDTHxHEIGHT in pixels, e.g. 540x960, not 'big'\n", stderr);
    }

    [Fact]
    public void TheCallersLanguageAndFolderStayInTheStartUpLine()
    {
        // The folder has a real newline in its name, and the language below has a newline and an
        // escape character. Written raw, either newline would break the start-up entry in two, and
        // ReadAllLines would return only its first part.
        var data = Path.Combine(TestEngines.TempDirectory(), "two\nlines");

        var code = Program.Run(["--headless", "--frames", "1", "--data-dir", data, "--language", "Ja\npanese\u001b[31m"], new StringWriter(), new StringWriter());

        Assert.Equal(Program.ExitOk, code);
        var start = Assert.Single(File.ReadAllLines(Path.Combine(data, "posestack.log")), l => l.Contains("posestack: seed", StringComparison.Ordinal));
        Assert.Contains("language Ja\\npanese\\u001b[31m, ", start, StringComparison.Ordinal);
        Assert.EndsWith("two\\nlines", start, StringComparison.Ordinal);
    }
}
