using System.Globalization;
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

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// The whole program, with its output streams given, so tests can run it in-process. Whatever goes
    /// wrong ends in one line on <paramref name="stderr"/> and an exit code: 2 for what the caller
    /// must fix (options, their files, the data folder), 1 for a run that could not finish its work.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            return Fail(stderr, e.Message, ExitUsage);
        }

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
        var noWindow = "";
        using var display = options.Headless ? null : WindowDisplay.Open(out noWindow);
        if (!options.Headless && display is null)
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
        using var engine = new GameEngine(engineOptions);
        if (audioOut is not null)
        {
            audioOut.Failed += (sink, e) => engine.Log.Error($"posestack: --audio-out '{sink.Path}' stopped: {RegularFile.Reason(e)}");
            engine.Audio.AddSink(audioOut);
        }

        using var until = options.Until is StopCondition condition ? new RoundEndWatch(engine.Log, condition) : null;
        try
        {
            // The language and the folder are the caller's text: a newline in either would start a
            // log line of its own that reads as the program's, and a terminal escape would reach the console.
            engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"posestack: seed {engine.Options.Seed}, screen {engine.Options.ScreenWidth}x{engine.Options.ScreenHeight}, language {LineText.Escape(engine.Options.Language.Name)}, {engine.Options.Platform}, data {LineText.Escape(engine.Options.DataDirectory)}"));
            string? screenshotFailure = null;
            if (options.Headless)
            {
                GameContent.Start(engine, scene);
                HeadlessHost.Run(engine, options.Frames, scripting, until);
                if (options.ScreenshotFile is string shot)
                {
                    screenshotFailure = Screenshots.Save(engine, shot);
                }
            }
            else
            {
                // The art paints and the first scene is built while the window and its graphics device
                // are made, which take as long again, rather than before them. Nothing else touches
                // the engine until the window waits for them, just before its first frame.
                var content = Task.Run(() => GameContent.Start(engine, scene));
                using var window = new WindowHost(engine, options, scripting, until, () => content.GetAwaiter().GetResult());
                window.Run();
                screenshotFailure = window.ScreenshotFailure;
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
