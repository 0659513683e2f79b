using System.Diagnostics;
using PoseStack.Engine;
using PoseStack.Game.Content;
using PoseStack.Game.Tests.Soak;
using Vantor;

namespace PoseStack.Bench;

/// <summary>
/// One seeded autoplay round of the figure-count scene, headless at 1/60 s a frame, from the first
/// frame to the frame that logs the round's end; each frame's wall time and managed bytes are kept,
/// with what happened in it (a load, a capture, a new figure, its collider, the round's start or
/// end, a mode change, moving figures).
/// </summary>
internal sealed class AutoplayRound : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>A round that neither wins nor loses within ten minutes of game time is stopped.</summary>
    private const int MaxFrames = 60 * 60 * 10;

    private readonly AutoplayEngine _autoplay;
    private bool _ended;
    private bool _roundEvent;

    public AutoplayRound(int seed, string scene = GameSceneBuilder.FigureSceneName)
    {
        _autoplay = new AutoplayEngine(seed, "posestack-bench");
        Engine.Log.Written += OnLog;
        var started = Stopwatch.GetTimestamp();
        GameContent.Start(Engine, scene);
        StartUp = Stopwatch.GetElapsedTime(started);
    }

    public GameEngine Engine => _autoplay.Engine;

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

    /// <summary>Frames in which a drop started a capture (the snapshot cameras render at their end).</summary>
    public HashSet<int> CaptureFrames { get; } = [];

    /// <summary>Frames after a figure appeared, in which its colliders are traced from the new sprites.</summary>
    public HashSet<int> ShapeFrames { get; } = [];

    /// <summary>Frames in which the round's mode changed.</summary>
    public HashSet<int> ModeFrames { get; } = [];

    /// <summary>Frames that ended with figures moving.</summary>
    public HashSet<int> MovingFrames { get; } = [];

    /// <summary>The frame that logged the round's end.</summary>
    public int EndFrame { get; private set; } = -1;

    /// <summary>
    /// Frames that logged the round's start (the start prompt removed, the analytics event written)
    /// or its end (the end screen spawned, the figures' celebration started): once a round each.
    /// </summary>
    public HashSet<int> RoundEventFrames { get; } = [];

    /// <summary>Frames in which a scene was built.</summary>
    public HashSet<int> LoadFrames { get; } = [0];

    /// <summary>Runs the round to its end; the wall time of the frames alone.</summary>
    public TimeSpan Play()
    {
        var total = TimeSpan.Zero;
        var figures = 0;
        var capturing = false;
        var mode = GameManager.Mode.IK;
        var scene = Engine.Scenes.ActiveScene;
        for (var i = 0; i < MaxFrames && !_ended; i++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var started = Stopwatch.GetTimestamp();
            Engine.RunFrame(Frame);
            var elapsed = Stopwatch.GetElapsedTime(started);
            FrameBytes.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
            FrameNanoseconds.Add(elapsed.TotalNanoseconds);
            total += elapsed;

            var frame = FrameNanoseconds.Count - 1;
            if (_roundEvent)
            {
                RoundEventFrames.Add(frame);
                _roundEvent = false;
            }

            if (!ReferenceEquals(scene, Engine.Scenes.ActiveScene))
            {
                scene = Engine.Scenes.ActiveScene;
                LoadFrames.Add(frame);
            }

            if (_ended && EndFrame < 0)
            {
                EndFrame = frame;
            }

            var count = HeightMeasurement.Instance?.CharaParent.ChildCount ?? 0;
            if (count > figures)
            {
                SnapshotFrames.Add(frame);
                ShapeFrames.Add(frame + 1);
            }

            figures = count;
            var shot = ShotCameraManager.Instance is { IsShot: true };
            if (shot && !capturing)
            {
                CaptureFrames.Add(frame);
            }

            capturing = shot;
            if (GameManager.Instance is { } manager)
            {
                if (manager.NowMode != mode)
                {
                    ModeFrames.Add(frame);
                    mode = manager.NowMode;
                }

                if (manager.FallObjCount > 0)
                {
                    MovingFrames.Add(frame);
                }
            }
        }

        Figures = figures;
        return total;
    }

    public void Dispose()
    {
        Engine.Log.Written -= OnLog;
        _autoplay.Dispose();
    }

    private void OnLog(LogEntry entry)
    {
        if (entry.Message is "ゲームクリア" or "ゲームオーバー")
        {
            Won = entry.Message == "ゲームクリア";
            _ended = true;
            _roundEvent = true;
        }
        else if (entry.Message.Contains("\"event\":\"game_started\"", StringComparison.Ordinal))
        {
            _roundEvent = true;
        }
    }
}
