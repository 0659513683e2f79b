using System.Drawing;
using System.Numerics;
using PoseStack.Desktop.Hosting;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.UI;
using PoseStack.Game.Content;

namespace PoseStack.Desktop.Tests;

/// <summary>
/// The round scene run in this process with the executable's own options for a seed and a screen
/// size: where its controls are on screen, what it draws and the state behind it, so that a test
/// can drive the real executable at the same places and compare. Screen points are whole pixels
/// from the top-left, as xdotool takes them, the window's mouse reports them and input scripts
/// write them.
/// </summary>
internal sealed class ReferenceRound : IDisposable
{
    /// <summary>The round won by a count of figures.</summary>
    public const string Scene = "Game";
    public const string PosingPath = "IKMode";
    public const string FiguresPath = "Charas";

    private readonly GameEngine _engine;
    private bool _held;

    private ReferenceRound(GameEngine engine, string[] arguments)
    {
        _engine = engine;
        Arguments = arguments;
    }

    /// <summary>The options that start the executable on this round: scene, seed and screen.</summary>
    public string[] Arguments { get; }

    /// <summary>The first frame in which the character could be posed.</summary>
    public long PosingFrame { get; private set; }

    public SceneObject Posing => Find(PosingPath);

    public SceneObject Figures => Find(FiguresPath);

    public Point DropButton => Centre(RectOnScreen("IKMode/PoseCanvas/DropButton"));

    /// <summary>The round from its start until the character can be posed, plus a few frames.</summary>
    public static ReferenceRound StartPosing(int seed, int width, int height)
    {
        string[] arguments = ["--scene", Scene, "--seed", $"{seed}", "--screen", $"{width}x{height}"];
        var options = Program.EngineOptionsFor(CommandLine.Parse([.. arguments, "--data-dir", TestEngines.TempDirectory()]));
        options.LogToConsole = false;
        var engine = new GameEngine(options);
        var round = new ReferenceRound(engine, arguments);
        try
        {
            GameContent.Start(engine, Scene);
            // A round poses from its first frame: nothing has fallen yet that it would wait for.
            round.Step(1);
            round.WaitForPosing();
            round.PosingFrame = engine.Time.FrameCount;
            round.Step(10);
            return round;
        }
        catch
        {
            round.Dispose();
            throw;
        }
    }

    public SceneObject Find(string path) => _engine.Scenes.FindByPath(path) ?? throw new InvalidOperationException($"the round has no {path}");

    /// <summary>A handle of the posable character ("HandleHandL", "HandleFootR", ...).</summary>
    public SceneObject Handle(string name) => Find($"IKMode/CharacterRig/Character/IKs/{name}");

    public Point HandleOnScreen(string name) => ScreenOf(Handle(name).Transform.Position);

    /// <summary>Where a handle sits in the character's own frame, which the pose alone decides.</summary>
    public Vector3 HandleOnCharacter(string name) => Handle(name).Transform.Position - Find("IKMode/CharacterRig/Character").Transform.Position;

    public Point ScreenOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Point((int)MathF.Round(p.X), (int)MathF.Round(Row(p.Y)));
    }

    /// <summary>A UI element's rectangle, top-left origin.</summary>
    public Rectangle RectOnScreen(string path)
    {
        var r = Find(path).GetBehaviour<RectTransform>()!.WorldRect;
        // Whole pixels covering it: the top row holds YMax, the bottom row YMin.
        return Rectangle.FromLTRB((int)MathF.Floor(r.XMin), (int)MathF.Floor(Row(r.YMax)), (int)MathF.Ceiling(r.XMax), (int)MathF.Ceiling(Row(r.YMin)) + 1);
    }

    /// <summary>Steps while the posing objects are hidden (a figure falling, the tower settling) until they are shown again.</summary>
    public void WaitForPosing() => StepUntil(() => Posing.ActiveInHierarchy, 1200);

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _engine.RunFrame(HeadlessHost.FrameSeconds);
        }
    }

    public void StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            Step(1);
        }

        Assert.Fail($"the reference round did not get there within {maxFrames} frames");
    }

    /// <summary>Frames with the mouse at a point and the left button held or not; pressing and releasing count in the first.</summary>
    public void Mouse(Point at, bool held, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _engine.Input.MousePosition = new Vector2(at.X, Row(at.Y));
            _engine.Input.PointerSeen = true;
            _engine.Input.SetMouseButton(0, wentDown: held && !_held, wentUp: !held && _held, held);
            _held = held;
            _engine.RunFrame(HeadlessHost.FrameSeconds);
        }
    }

    /// <summary>
    /// Frames with the mouse resting at a point, not pressed, until the camera has stopped: it
    /// eases towards what it follows, ever more slowly, and it counts as stopped once a frame
    /// moves it by less than a hundred-thousandth of a unit, which leaves under a fiftieth of a
    /// pixel still to go.
    /// </summary>
    public void MouseUntilCameraRests(Point at, int maxFrames = 1800)
    {
        var camera = Camera.Main!.Transform;
        for (var i = 0; i < maxFrames; i++)
        {
            var before = camera.Position;
            Mouse(at, held: false);
            if (Vector3.Distance(before, camera.Position) < 1e-5f)
            {
                return;
            }
        }

        Assert.Fail($"the reference round's camera was still moving after {maxFrames} frames");
    }

    /// <summary>What the last frame drew, through the software rasteriser.</summary>
    public Frame Capture()
    {
        using var shot = new Texture(_engine.Input.ScreenWidth, _engine.Input.ScreenHeight, "Reference");
        _engine.Rendering.CaptureScreen(shot);
        return Frame.Of(shot);
    }

    /// <summary>
    /// The pixels the interface covers wholly, as the frame after this one draws it: those that
    /// keep their colour whatever lies behind. Two frames are drawn with the world left out and
    /// the sky cleared to two colours, then the camera is given back its own. The world seen
    /// through the interface's rounded corners (clouds, the sky's band at the camera's height)
    /// depends on where the tower came to rest, which a round posed in real time does not repeat
    /// to the pixel.
    /// </summary>
    public Func<int, int, bool> InterfaceCover(Point pointer)
    {
        var camera = Camera.Main!;
        var (mask, background) = (camera.CullingMask, camera.BackgroundColor);
        // The sky's colour follows the camera's height every frame; it is held still meanwhile.
        var sky = camera.SceneObject.GetBehaviour<Vantor.GameCameraManager>()!;
        sky.Enabled = false;
        try
        {
            camera.CullingMask = LayerMask.Nothing;
            camera.BackgroundColor = PoseStack.Engine.Color.Black;
            Mouse(pointer, held: false);
            var onBlack = Capture();
            camera.BackgroundColor = PoseStack.Engine.Color.White;
            Mouse(pointer, held: false);
            var onWhite = Capture();
            return (x, y) => onBlack[x, y] == onWhite[x, y];
        }
        finally
        {
            (camera.CullingMask, camera.BackgroundColor) = (mask, background);
            sky.Enabled = true;
        }
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>Engine y to a row from the top, and back: the same map both ways.</summary>
    private float Row(float y) => _engine.Input.FlipRow(y);

    private static Point Centre(Rectangle r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}
