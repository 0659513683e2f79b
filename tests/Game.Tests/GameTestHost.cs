using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using PoseStack.Game.Content;

namespace PoseStack.Game.Tests;

/// <summary>
/// Runs the game headless for a test: an engine with a throwaway data folder and a quiet log, the
/// game started as a host starts it, frames of exactly 1/60 s, and input for the next frame set by
/// the test. Positions are given as the platform reports them: pixels, origin bottom-left, y up.
/// </summary>
public sealed class GameTestHost : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly List<TouchPoint> _nextTouches = new(8);
    private readonly List<Key> _nextKeys = new(4);
    private MouseFrame? _nextMouse;
    private bool? _nextRightHeld;
    private float _nextScroll;
    private (int Width, int Height)? _nextScreen;
    private Vector3? _nextAcceleration;

    private GameTestHost(GameEngine engine, string dataDirectory)
    {
        Engine = engine;
        DataDirectory = dataDirectory;
    }

    public GameEngine Engine { get; }

    public string DataDirectory { get; }

    public PlatformInput Input => Engine.Input;

    /// <summary>An engine on a fresh temporary data folder, nothing started in it.</summary>
    public static GameTestHost CreateBare(Action<EngineOptions>? configure = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "posestack-game-tests", Guid.NewGuid().ToString("N"));
        var options = new EngineOptions { DataDirectory = dir, LogToFile = false, LogToConsole = false };
        configure?.Invoke(options);
        return new GameTestHost(new GameEngine(options), options.DataDirectory);
    }

    /// <summary>Starts the game as a host does (scenes, start-up entry, first scene).</summary>
    public static GameTestHost Start(string firstScene = GameContent.FirstScene, Action<EngineOptions>? configure = null)
    {
        var host = CreateBare(configure);
        GameContent.Start(host.Engine, firstScene);
        return host;
    }

    /// <summary>Starts the game as a committed winning script's first line says to replay it (its seed, screen and first scene).</summary>
    internal static GameTestHost StartForTheWinningScript(PoseStack.Tests.Scripts.WinningRound winning, Action<EngineOptions>? configure = null) => Start(winning.OptionalArgument("--scene") ?? GameContent.FirstScene, o =>
    {
        var screen = winning.Argument("--screen").Split('x');
        o.Seed = int.Parse(winning.Argument("--seed"), System.Globalization.CultureInfo.InvariantCulture);
        o.ScreenWidth = int.Parse(screen[0], System.Globalization.CultureInfo.InvariantCulture);
        o.ScreenHeight = int.Parse(screen[1], System.Globalization.CultureInfo.InvariantCulture);
        configure?.Invoke(o);
    });

    /// <summary>Starts the game with a scene of the test's own as the first scene.</summary>
    public static GameTestHost StartScene(Action<Scene> build, string name = "Test", Action<EngineOptions>? configure = null)
    {
        var host = CreateBare(configure);
        host.Engine.Scenes.Register(name, build);
        GameContent.Start(host.Engine, name);
        return host;
    }

    /// <summary>Runs frames; the input set since the last step applies to the first of them.</summary>
    public void Step(int frames = 1, float dt = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            ApplyNextFrame();
            Engine.RunFrame(dt);
        }
    }

    /// <summary>Runs one frame on a script's input for it, as a host replaying the script does.</summary>
    public void Step(InputScriptPlayer script)
    {
        ApplyNextFrame();
        script.Apply(Input, Engine.Time.FrameCount + 1);
        Engine.RunFrame(Frame);
    }

    /// <summary>Steps until the condition holds, at most <paramref name="maxFrames"/> frames; the number of frames run.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 1; i <= maxFrames; i++)
        {
            Step();
            if (condition())
            {
                return i;
            }
        }

        throw new TimeoutException($"condition not met within {maxFrames} frames");
    }

    /// <summary>A point given from the top-left corner (y down), as the platform would report it.</summary>
    public Vector2 FromTopLeft(float x, float y) => new(x, Input.FlipRow(y));

    public void Touch(int fingerId, TouchPhase phase, Vector2 position) => _nextTouches.Add(new TouchPoint(fingerId, phase, position));

    public void MouseDown(Vector2 position) => _nextMouse = new MouseFrame(position, Down: true, Up: false, Held: true);

    public void MouseHeld(Vector2 position) => _nextMouse = new MouseFrame(position, Down: false, Up: false, Held: true);

    public void MouseUp(Vector2 position) => _nextMouse = new MouseFrame(position, Down: false, Up: true, Held: false);

    /// <summary>Press and release of the left button within the next frame.</summary>
    public void MouseClick(Vector2 position) => _nextMouse = new MouseFrame(position, Down: true, Up: true, Held: false);

    /// <summary>
    /// A flick at platform positions (y up): the press, three held frames on the way and the lift,
    /// whose frame, which may be long, reports it.
    /// </summary>
    public void Flick(Vector2 from, Vector2 to, float liftFrame = Frame)
    {
        MouseDown(from);
        Step();
        for (var i = 1; i <= 3; i++)
        {
            MouseHeld(Vector2.Lerp(from, to, i / 4f));
            Step();
        }

        MouseUp(to);
        Step(1, liftFrame);
    }

    public void RightButton(bool held) => _nextRightHeld = held;

    public void Scroll(float notches) => _nextScroll = notches;

    /// <summary>The screen from the next frame on (the safe area follows as the whole screen).</summary>
    public void SetScreenSize(int width, int height) => _nextScreen = (width, height);

    public void SetAcceleration(Vector3 value) => _nextAcceleration = value;

    /// <summary>A key pressed (and released) in the next frame.</summary>
    public void PressKey(Key key) => _nextKeys.Add(key);

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            if (Directory.Exists(DataDirectory))
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
        }
        catch (IOException)
        {
            // A file still held open only leaves a temporary folder behind.
        }
    }

    private void ApplyNextFrame()
    {
        for (var i = 0; i < _nextTouches.Count; i++)
        {
            Input.Touches.Add(_nextTouches[i]);
        }

        _nextTouches.Clear();
        for (var i = 0; i < _nextKeys.Count; i++)
        {
            Input.SetKey(_nextKeys[i], wentDown: true, held: false);
        }

        _nextKeys.Clear();
        if (_nextMouse is { } m)
        {
            Input.MousePosition = m.Position;
            Input.PointerSeen = true;
            Input.SetMouseButton(0, m.Down, m.Up, m.Held);
            _nextMouse = null;
        }

        if (_nextRightHeld is bool right)
        {
            Input.SetMouseButton(1, false, false, right);
            _nextRightHeld = null;
        }

        Input.ScrollWheel = _nextScroll;
        _nextScroll = 0f;
        if (_nextScreen is { } s)
        {
            Input.ScreenWidth = s.Width;
            Input.ScreenHeight = s.Height;
            Input.SafeArea = new Rect(0, 0, s.Width, s.Height);
            _nextScreen = null;
        }

        if (_nextAcceleration is { } a)
        {
            Input.Acceleration = a;
            _nextAcceleration = null;
        }
    }

    private readonly record struct MouseFrame(Vector2 Position, bool Down, bool Up, bool Held);
}
