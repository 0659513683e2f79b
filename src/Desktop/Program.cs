using System.Globalization;
using System.Runtime.ExceptionServices;
using BaseSystem;
using KestoLib;
using PoseStack.Desktop.Hosting;
using PoseStack.Engine;
using PoseStack.Engine.Audio;
using PoseStack.Engine.Input;
using PoseStack.Engine.Services;
using PoseStack.Game.Content;

namespace PoseStack.Desktop;

/// <summary>The executable <c>posestack</c>: reads the command line, starts the game, runs a host, ends cleanly.</summary>
public static class Program
{
    public const int ExitOk = 0;

    public const int ExitFailure = 1;

    public const int ExitUsage = 2;

    public static int Main(string[] args) => Run(args, null, null, displayAhead: true);

    /// <summary>
    /// The whole program, with its output streams given, so tests can run it in-process. Whatever goes
    /// wrong ends in one line on <paramref name="stderr"/> and an exit code: 2 for what the caller
    /// must fix (options, their files, the data folder), 1 for a run that could not finish its work.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, displayAhead: false);

    /// <param name="stdout">Null for the console's: a window run then sets its writer up on the worker too (some 7 ms).</param>
    /// <param name="stderr">Null for the console's.</param>
    /// <param name="displayAhead">
    /// Whether a window run asks for its display (SDL's video starting, some 30 ms) while a worker
    /// reads the command line (the parser's first use, some 15 ms); a run that is refused or wants no
    /// window lets the display go again as it returns. Only the executable asks ahead: tests run many
    /// programs in one process at once, and SDL's video must not start on several threads together.
    /// </param>
    private static int Run(string[] args, TextWriter? stdout, TextWriter? stderr, bool displayAhead)
    {
        var ahead = displayAhead && WantsWindow(args);
        var parsing = ahead ? Task.Factory.StartNew(() => Parse(args, stdout is null), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default) : null;
        var noWindow = "";
        using var early = ahead ? WindowDisplay.Open(out noWindow) : null;
        LaunchOptions options;
        try
        {
            options = parsing is null ? CommandLine.Parse(args) : parsing.GetAwaiter().GetResult();
        }
        catch (CommandLineException e)
        {
            return Fail(stderr ?? Console.Error, e.Message, ExitUsage);
        }

        stdout ??= Console.Out;
        stderr ??= Console.Error;
        if (options.Help)
        {
            CommandLine.WriteHelp(stdout);
            return ExitOk;
        }

        if (options.Version)
        {
            stdout.WriteLine($"posestack {CommonDefines.GAME_VERSION}");
            return ExitOk;
        }

        var scene = options.Scene ?? GameContent.FirstScene;
        var scenes = GameContent.SceneNames;
        if (!scenes.Contains(scene))
        {
            return Fail(stderr, $"--scene '{scene}' is not a scene of the game (scenes: {string.Join(", ", scenes)})", ExitUsage);
        }

        // Without a display the window would open nowhere and the game play on unseen.
        using var late = options.Headless || ahead ? null : WindowDisplay.Open(out noWindow);
        if (!options.Headless && (early ?? late) is null)
        {
            return Fail(stderr, noWindow, ExitUsage);
        }

        EngineOptions engineOptions;
        InputScripting scripting;
        try
        {
            engineOptions = EngineOptionsFor(options);
            // Refused before anything starts: a bad save key, data folder or script is the caller's to fix.
            LocalSaveData.ApplyEncryptKeyFromEnvironment();
            DataFolder.Check(engineOptions.DataDirectory);
            scripting = InputScripting.From(options);
        }
        catch (Exception e) when (e is SaveKeyException or InputScriptException or DataFolderException)
        {
            return Fail(stderr, e.Message, ExitUsage);
        }
        catch (ArgumentException e)
        {
            return Fail(stderr, $"--data-dir '{options.DataDirectory}' is not a usable path: {e.Message}", ExitUsage);
        }

        using var scriptingScope = scripting;
        WavFileSink? audioOut;
        try
        {
            audioOut = OpenAudioOut(options.AudioOutFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(stderr, $"--audio-out '{options.AudioOutFile}' cannot be written: {RegularFile.Reason(e)}", ExitUsage);
        }

        using var audioScope = audioOut;
        using var signals = new QuitSignals();

        // In a window the engine is made, and the first scene built, on a worker while this thread
        // makes the window and its graphics device, which take longer: the window's first frame
        // waits for neither. The window takes the engine over once the framework has made it, and
        // waits for the scene just before its first frame; nothing else touches the engine till then.
        Task<GameEngine> making;
        WindowHost? window = null;
        ExceptionDispatchInfo? windowFailure = null;
        if (options.Headless)
        {
            making = Task.FromResult(StartEngine(engineOptions, audioOut));
        }
        else
        {
            var made = new TaskCompletionSource<GameEngine>();
            making = made.Task;

            // A thread of its own: the thread pool starts up only once the worker uses it.
            var content = Task.Factory.StartNew(
                () =>
                {
                    FirstFrame.ReadProcessStart();
                    GameEngine engine;
                    try
                    {
                        engine = StartEngine(engineOptions, audioOut);
                    }
                    catch (Exception e)
                    {
                        made.SetException(e);
                        throw;
                    }

                    made.SetResult(engine);
                    GameContent.Start(engine, scene);
                },
                CancellationToken.None,
                TaskCreationOptions.LongRunning,
                TaskScheduler.Default);
            try
            {
                window = new WindowHost(making, options, scripting, signals, () => content.GetAwaiter().GetResult());
            }
            catch (Exception e)
            {
                // Reported below as any failure of the run is, once the engine can log it.
                windowFailure = ExceptionDispatchInfo.Capture(e);
            }
        }

        using var engine = making.GetAwaiter().GetResult();
        using var until = options.Headless && options.Until is StopCondition condition ? new RoundEndWatch(engine.Log, condition) : null;
        try
        {
            string? screenshotFailure = null;
            if (options.Headless)
            {
                GameContent.Start(engine, scene);
                HeadlessHost.Run(engine, options.Frames, scripting, until, signals);
                if (options.ScreenshotFile is string shot)
                {
                    screenshotFailure = Screenshots.Save(engine, shot);
                }
            }
            else
            {
                windowFailure?.Throw();
                using var host = window!;
                host.Run();
                screenshotFailure = host.ScreenshotFailure;
            }

            // The tree as the last frame left it, before quitting tears it down.
            if (options.DumpHierarchy)
            {
                HierarchyDump.Write(engine.Scenes, stdout);
                HierarchyDump.WritePhysics(engine.Physics, stdout);
            }

            engine.Shutdown();
            scripting.Finish();

            // The header's sizes are written on closing; a file that could not be finished is a failed run.
            audioOut?.Dispose();
            var audioFailure = audioOut?.Failure is Exception failure ? $"--audio-out '{audioOut.Path}' could not be written: {RegularFile.Reason(failure)}" : null;
            return (screenshotFailure ?? audioFailure) is string why ? Fail(stderr, why, ExitFailure) : ExitOk;
        }
        catch (CommandLineException e)
        {
            // An option that only the window could check (the GPU's largest screen).
            engine.Log.Error("posestack: " + e.Message);
            return Fail(stderr, e.Message, ExitUsage);
        }
        catch (InputScriptException e)
        {
            // The recording could not be written; the quit save still happens as the engine is disposed.
            engine.Log.Error("posestack: " + e.Message);
            return Fail(stderr, e.Message, ExitFailure);
        }
        catch (Exception e)
        {
            engine.Log.Error($"posestack: {e.GetType().Name}: {e.Message}");
            engine.Log.Info($"posestack: {e}");
            return Fail(stderr, $"{e.GetType().Name}: {e.Message}", ExitFailure);
        }
    }

    /// <summary>The command line read on a worker, which sets up the console's writer first when the run writes to the console.</summary>
    private static LaunchOptions Parse(string[] args, bool console)
    {
        if (console)
        {
            _ = Console.Out;
        }

        return CommandLine.Parse(args);
    }

    /// <summary>
    /// Whether the arguments can make a window run, read before they are parsed: any run whose
    /// arguments hold --headless, --help, -h or --version is headless, shows the help or version,
    /// or is refused (the token as an option's value is refused as a missing value).
    /// </summary>
    private static bool WantsWindow(string[] args)
    {
        foreach (var arg in args)
        {
            if (arg is "--headless" or "--help" or "-h" or "--version")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Makes the engine for <paramref name="engineOptions"/>, with the sound mix's file as a sink, and logs the run's first line.</summary>
    private static GameEngine StartEngine(EngineOptions engineOptions, WavFileSink? audioOut)
    {
        var engine = new GameEngine(engineOptions);
        if (audioOut is not null)
        {
            audioOut.Failed += (sink, e) => engine.Log.Error($"posestack: --audio-out '{sink.Path}' stopped: {RegularFile.Reason(e)}");
            engine.Audio.AddSink(audioOut);
        }

        // The language and the folder are the caller's text: a newline in either would start a
        // log line of its own that reads as the program's, and a terminal escape would reach the console.
        engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"posestack: seed {engine.Options.Seed}, screen {engine.Options.ScreenWidth}x{engine.Options.ScreenHeight}, language {LineText.Escape(engine.Options.Language.Name)}, {engine.Options.Platform}, data {LineText.Escape(engine.Options.DataDirectory)}"));
        return engine;
    }

    /// <summary>Prints <paramref name="message"/> as the run's one line (outside text in it escaped) and returns <paramref name="code"/>.</summary>
    private static int Fail(TextWriter stderr, string message, int code)
    {
        try
        {
            stderr.WriteLine("posestack: " + LineText.Escape(message, 4 * LineText.MaxShown));
        }
        catch (IOException)
        {
            // Standard error itself is gone; the exit code still tells.
        }

        return code;
    }

    /// <summary>How the engine is set up for these options; absent values take the machine's.</summary>
    public static EngineOptions EngineOptionsFor(LaunchOptions options) => new()
    {
        DataDirectory = Path.GetFullPath(options.DataDirectory ?? DataFolder.Default()),
        // Without a seed every run plays differently; the seed is logged so a run can be replayed.
        Seed = options.Seed ?? Random.Shared.Next(),
        ScreenWidth = options.ScreenWidth,
        ScreenHeight = options.ScreenHeight,
        Language = options.Language is string name ? new SystemLanguage(name) : DeviceLanguage.Current(),
        Platform = options.Touch ? PlatformKind.Handheld : PlatformKind.Desktop,
        Autoplay = options.Autoplay,
        StartMuted = options.Mute,
        Music = !options.NoMusic,
        LogToFile = true,
        LogToConsole = true,
    };

    /// <summary>Opens the WAV file before anything runs, so an unwritable path stops the program at once.</summary>
    private static WavFileSink? OpenAudioOut(string? path)
    {
        if (path is null)
        {
            return null;
        }

        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        return new WavFileSink(path);
    }
}
