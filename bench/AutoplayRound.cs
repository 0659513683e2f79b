using System.Diagnostics;
using PoseStack.Engine;
using PoseStack.Game.Content;
using Vantor;

namespace PoseStack.Bench;

/// <summary>
/// One seeded autoplay round of the figure-count scene, headless at 1/60 s a frame, from the first
/// frame to the frame that logs the round's end; each frame's wall time and managed bytes are kept,
/// with which frames loaded a scene or showed a new figure.
/// </summary>
internal sealed class AutoplayRound : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>A round that neither wins nor loses within ten minutes of game time is stopped.</summary>
    private const int MaxFrames = 60 * 60 * 10;

    private readonly string _data;
    private bool _ended;

    public AutoplayRound(int seed, string scene = GameSceneBuilder.FigureSceneName)
    {
        _data = Path.Combine(Path.GetTempPath(), "posestack-bench", Guid.NewGuid().ToString("N"));
        Engine = new GameEngine(new EngineOptions { DataDirectory = _data, Seed = seed, Autoplay = true, LogToFile = false, LogToConsole = false });
        Engine.Log.Written += OnLog;
        var started = Stopwatch.GetTimestamp();
        GameContent.Start(Engine, scene);
        StartUp = Stopwatch.GetElapsedTime(started);
    }

    public GameEngine Engine { get; }

    /// <summary>Registering the scenes, the start-up entry and building the first scene.</summary>
    public TimeSpan StartUp { get; }

    public bool Won { get; private set; }

    public int Figures { get; private set; }

    /// <summary>Per frame: wall time in nanoseconds.</summary>
    public List<double> FrameNanoseconds { get; } = new(MaxFrames);

    /// <summary>Per frame: managed bytes allocated on this thread.</summary>
    public List<long> FrameBytes { get; } = new(MaxFrames);

    /// <summary>Frames whose end showed a new figure (the snapshot's pixels read and the figure spawned).</summary>
    public HashSet<int> SnapshotFrames { get; } = [];

    /// <summary>Frames that ended with a capture still running (the snapshot camera renders at the end of the first).</summary>
    public HashSet<int> CaptureFrames { get; } = [];

    /// <summary>Frames in which a scene was built.</summary>
    public HashSet<int> LoadFrames { get; } = [0];

    /// <summary>Runs the round to its end; the wall time of the frames alone.</summary>
    public TimeSpan Play()
    {
        var total = TimeSpan.Zero;
        var figures = 0;
        var scene = Engine.Scenes.ActiveScene;
        for (var i = 0; i < MaxFrames && !_ended; i++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var started = Stopwatch.GetTimestamp();
            Engine.Input.BeginFrame();
            Engine.RunFrame(Frame);
            var elapsed = Stopwatch.GetElapsedTime(started);
            FrameBytes.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
            FrameNanoseconds.Add(elapsed.TotalNanoseconds);
            total += elapsed;

            var frame = FrameNanoseconds.Count - 1;
            if (!ReferenceEquals(scene, Engine.Scenes.ActiveScene))
            {
                scene = Engine.Scenes.ActiveScene;
                LoadFrames.Add(frame);
            }

            var count = HeightMeasurement.Instance?.CharaParent.ChildCount ?? 0;
            if (count > figures)
            {
                SnapshotFrames.Add(frame);
            }

            figures = count;
            if (ShotCameraManager.Instance is { IsShot: true })
            {
                CaptureFrames.Add(frame);
            }
        }

        Figures = figures;
        return total;
    }

    public void Dispose()
    {
        Engine.Log.Written -= OnLog;
        Engine.Dispose();
        try
        {
            if (Directory.Exists(_data))
            {
                Directory.Delete(_data, recursive: true);
            }
        }
        catch (IOException)
        {
            // A file still open only leaves a temporary folder behind.
        }
    }

    private void OnLog(LogEntry entry)
    {
        if (entry.Message is "ゲームクリア" or "ゲームオーバー")
        {
            Won = entry.Message == "ゲームクリア";
            _ended = true;
        }
    }
}
