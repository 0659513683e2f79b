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

    /// <summary>The whole program, with its output streams given, so tests can run it in-process.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            stderr.WriteLine($"posestack: {e.Message}");
            return ExitUsage;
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
        var scenes = SceneNames();
        if (!scenes.Contains(scene))
        {
            stderr.WriteLine($"posestack: --scene '{scene}' is not a scene of the game (scenes: {string.Join(", ", scenes)})");
            return ExitUsage;
        }

        InputScripting scripting;
        try
        {
            // Refused before anything starts: a bad save key or a bad script is the caller's to fix.
            LocalSaveData.ApplyEncryptKeyFromEnvironment();
            scripting = InputScripting.From(options);
        }
        catch (Exception e) when (e is SaveKeyException or InputScriptException)
        {
            stderr.WriteLine($"posestack: {e.Message}");
            return ExitUsage;
        }

        using var scriptingScope = scripting;
        WavFileSink? audioOut;
        try
        {
            audioOut = OpenAudioOut(options.AudioOutFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"posestack: --audio-out '{options.AudioOutFile}' cannot be written: {e.Message}");
            return ExitUsage;
        }

        using var audioScope = audioOut;
        using var engine = new GameEngine(EngineOptionsFor(options));
        if (audioOut is not null)
        {
            audioOut.Failed += (sink, e) => engine.Log.Error($"posestack: --audio-out '{sink.Path}' stopped: {e.Message}");
            engine.Audio.AddSink(audioOut);
        }

        using var until = options.Until is StopCondition condition ? new RoundEndWatch(engine.Log, condition) : null;
        try
        {
            engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"posestack: seed {engine.Options.Seed}, screen {engine.Options.ScreenWidth}x{engine.Options.ScreenHeight}, language {engine.Options.Language}, {engine.Options.Platform}, data {engine.Options.DataDirectory}"));
            GameContent.Start(engine, scene);
            if (options.Headless)
            {
                HeadlessHost.Run(engine, options.Frames, scripting, until);
                if (options.ScreenshotFile is string shot)
                {
                    Screenshots.Save(engine, shot);
                }
            }
            else
            {
                using var window = new WindowHost(engine, options, scripting, until);
                window.Run();
            }

            // The tree as the last frame left it, before quitting tears it down.
            if (options.DumpHierarchy)
            {
                HierarchyDump.Write(engine.Scenes, stdout);
            }

            engine.Shutdown();

            // The header's sizes are written on closing; a file that could not be finished is a failed run.
            audioOut?.Dispose();
            if (audioOut?.Failure is Exception failure)
            {
                stderr.WriteLine($"posestack: --audio-out '{audioOut.Path}' could not be written: {failure.Message}");
                return ExitFailure;
            }

            return ExitOk;
        }
        catch (Exception e)
        {
            engine.Log.Error($"posestack: {e}");
            stderr.WriteLine($"posestack: {e.GetType().Name}: {e.Message}");
            return ExitFailure;
        }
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

    /// <summary>The game's scene names, read from a scratch engine so that a bad name costs no files and no start-up.</summary>
    private static List<string> SceneNames()
    {
        var scratch = new GameEngine(new EngineOptions { LogToFile = false, LogToConsole = false });
        try
        {
            GameContent.Register(scratch);
            return [.. scratch.Scenes.RegisteredNames];
        }
        finally
        {
            scratch.Dispose();
        }
    }
}
