using System.Globalization;
using System.Numerics;
using BaseSystem;
using PoseStack.Desktop;
using PoseStack.Desktop.Hosting;
using PoseStack.Engine;
using PoseStack.Engine.Cameras;
using PoseStack.Engine.Input;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.UI;
using PoseStack.Game.Content;
using Vantor;

namespace PoseStack.Tools.ScriptMaker;

/// <summary>
/// One session of <c>posestack --seed N</c> (the logo, then the round; or a round named with
/// <c>--scene</c>) on a fresh data folder, played headless through the left mouse button only, or
/// the keyboard only, as a careful player plays: once the tower is still, think the pose and the
/// place over as the built-in player does (<see cref="PosePlanner"/>), slide the character there,
/// move its hands and feet into the pose, drop. Every frame's input
/// goes through the executable's own frame step and recorder, so the script it writes replays the
/// session exactly.
/// </summary>
internal sealed class CarefulRound
{
    /// <summary>Ten minutes of play; a round not over by then counts as lost.</summary>
    private const int MaxFrames = 60 * 60 * 10;

    /// <summary>How far from the floor's middle the character is slid at most: a figure resting near an end is no place to aim at.</summary>
    private const float SlideLimit = 0.8f;

    private const int DragFrames = 20;

    /// <summary>Gives up on a keyboard move after this many frames: the reach holds the handle back.</summary>
    private const int MaxKeyFrames = 240;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly GameEngine _engine;
    private readonly InputScripting _scripting;
    private readonly bool _keyboard;
    private readonly bool[] _keysHeld = new bool[KeyCount];
    private readonly bool[] _keysHeldBefore = new bool[KeyCount];
    private Vector2 _mouse;
    private bool _held;

    private CarefulRound(GameEngine engine, InputScripting scripting, bool keyboard)
    {
        _engine = engine;
        _scripting = scripting;
        _keyboard = keyboard;
        // A keyboard round leaves the pointer where a script's pointer starts (its top-left
        // corner), so it writes no pointer line at all.
        if (keyboard)
        {
            _mouse = new Vector2(0f, engine.Input.FlipRow(0f));
        }
    }

    public bool Won { get; private set; }

    public int Drops { get; private set; }

    public long EndFrame => _engine.Time.FrameCount;

    /// <summary>The recorded input script.</summary>
    public string Script { get; private set; } = "";

    /// <summary>The command line that replays the session.</summary>
    public string ReplayCommand { get; private set; } = "";

    /// <summary>
    /// Plays one session: "Game" from start-up as the plain command line does, through the logo (which loads it);
    /// any other round started directly, as <c>--scene</c> starts it.
    /// </summary>
    /// <param name="keyboard">Pose and drop with the keys alone (Tab, the arrows, Shift, Space) instead of the mouse.</param>
    public static CarefulRound Play(int seed, int width, int height, string scene, bool keyboard)
    {
        var folder = Path.Combine(Path.GetTempPath(), "posestack-scriptmaker", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var recording = Path.Combine(folder, "input.txt");
        var launch = new LaunchOptions
        {
            Headless = true,
            Seed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
            DataDirectory = Path.Combine(folder, "data"),
            RecordFile = recording,
            Scene = scene == "Game" ? null : scene,
        };
        var options = PoseStack.Desktop.Program.EngineOptionsFor(launch);
        options.LogToConsole = false;
        CarefulRound round;
        using (var scripting = InputScripting.From(launch))
        {
            using var engine = new GameEngine(options);
            GameContent.Start(engine, launch.Scene ?? GameContent.FirstScene);
            round = new CarefulRound(engine, scripting, keyboard);
            round.PlayToTheEnd();
            engine.Shutdown();
        }

        round.Script = File.ReadAllText(recording);
        var sceneArgument = launch.Scene is { } named ? " --scene " + named : "";
        round.ReplayCommand = string.Create(CultureInfo.InvariantCulture, $"posestack --seed {seed} --screen {width}x{height}{sceneArgument}");
        Directory.Delete(folder, recursive: true);
        return round;
    }

    private static GameManager? Manager => GameManager.Instance;

    private void PlayToTheEnd()
    {
        while (EndFrame < MaxFrames)
        {
            if (Manager is { NowMode: GameManager.Mode.Clear or GameManager.Mode.Over } ended)
            {
                Won = ended.NowMode == GameManager.Mode.Clear;
                return;
            }

            if (!ReadyToPose())
            {
                Frame();
                continue;
            }

            // A moment to look before the hand moves.
            Frames(10);
            PoseAndDrop();
        }
    }

    /// <summary>The round poses, nothing falls, the spawn point and the view have come to rest, and no fade runs.</summary>
    private bool ReadyToPose()
    {
        var manager = Manager;
        var pop = PopPos.Instance;
        var camera = _engine.Scenes.FindRoot("Main Camera")?.GetBehaviour<CameraBrain>();
        return manager is { NowMode: GameManager.Mode.IK, IsFall: false, FallObjCount: 0 }
            && ShotCameraManager.Instance is { IsShot: false }
            && pop is not null && MathF.Abs(pop.Transform.Position.Y - pop.Y) < 0.005f
            && camera is { IsBlending: false }
            && FadeManager.instance?.IsFading() != true;
    }

    private void PoseAndDrop()
    {
        if (_keyboard)
        {
            KeyPoseAndDrop();
            return;
        }

        var character = _engine.Scenes.FindByPath("IKMode/CharacterRig/Character")!;
        var iks = character.FindChild("IKs")!;
        var planner = Plan(character);

        // The character first: the limbs' goals follow it.
        var body = character.FindChild("BodyGrab")!;
        Drag(body, character, () => body.Transform.Position + new Vector3(planner.SlideX - character.Transform.Position.X, 0f, 0f));

        // A look without hands and feet shows no handles for them.
        if (iks.ActiveInHierarchy && Limbs(character)[0].IsShown)
        {
            for (var i = 0; i < LimbHandles.Length; i++)
            {
                var handle = iks.FindChild(LimbHandles[i])!;
                var limb = i;
                Drag(handle, handle, () => planner.Goal(limb));
            }
        }

        PressDrop();
    }

    /// <summary>The limb handles the planner poses, in its order: the arms, then the legs.</summary>
    private static readonly string[] LimbHandles = ["HandleHandL", "HandleHandR", "HandleFootL", "HandleFootR"];

    private static IKSpriteObj[] Limbs(SceneObject character)
    {
        var iks = character.FindChild("IKs")!;
        var limbs = new IKSpriteObj[LimbHandles.Length];
        for (var i = 0; i < limbs.Length; i++)
        {
            limbs[i] = iks.FindChild(LimbHandles[i])!.FindChild("Grab")!.GetBehaviour<IKSpriteObj>()!;
        }

        return limbs;
    }

    /// <summary>Thinks the pose and the place over as the built-in player does, all at once.</summary>
    private static PosePlanner Plan(SceneObject character)
    {
        var planner = new PosePlanner(Limbs(character), 2, character, character.FindChild("Chara")!, character.FindChild("Gorilla")!, SlideLimit);
        planner.Begin(0f);
        while (!planner.Step(1))
        {
        }

        return planner;
    }

    /// <summary>
    /// Presses on a grab area, checks that the pointer holds what was meant, and moves it to a
    /// goal over some frames. A grab that picked up something else is let go at once.
    /// </summary>
    private void Drag(SceneObject grab, SceneObject expected, Func<Vector3> goal)
    {
        Park(grab);
        var from = grab.Transform.Position;
        var to = goal();
        Press(from);
        Frames(4);
        if (Pointer.Instance?.HoldObj != expected)
        {
            Release();
            return;
        }

        for (var i = 1; i <= DragFrames; i++)
        {
            MoveTo(Vector3.Lerp(from, to, i / (float)DragFrames));
        }

        Release();
    }

    /// <summary>
    /// Touches empty sky level with the grab, on the side towards the middle of the screen: the
    /// pointer only follows a pressed button, and pressed far from where it was left it can pick
    /// up a handle that lies in between.
    /// </summary>
    private void Park(SceneObject grab)
    {
        var character = grab.Transform.Position;
        var side = ScreenOf(character).X < _engine.Input.ScreenWidth * 0.5f ? 1f : -1f;
        Press(character + new Vector3(side * 2f, 0f, 0f));
        Frames(3);
        Release();
    }

    private void PressDrop()
    {
        var button = _engine.Scenes.FindByPath("IKMode/PoseCanvas/DropButton")!.GetBehaviour<RectTransform>()!.WorldRect;
        _mouse = new Vector2(button.X + button.Width * 0.5f, button.Y + button.Height * 0.5f);
        _held = true;
        Frame(down: true);
        Frames(2);
        Release();
        for (var i = 0; i < 30 && Manager?.NowMode == GameManager.Mode.IK; i++)
        {
            Frame();
        }

        Drops += Manager?.NowMode == GameManager.Mode.IK ? 0 : 1;
    }

    /// <summary>The same pose as <see cref="PoseAndDrop"/>, reached with the keys: Shift and an arrow slide, Tab chooses, arrows move, Space drops.</summary>
    private void KeyPoseAndDrop()
    {
        var character = _engine.Scenes.FindByPath("IKMode/CharacterRig/Character")!;
        var iks = character.FindChild("IKs")!;
        var poser = _engine.Scenes.FindByPath("IKMode")!.GetBehaviour<KeyPoser>()!;

        var planner = Plan(character);
        Hold(Key.Shift);
        for (var i = 0; i < MaxKeyFrames; i++)
        {
            var dx = planner.SlideX - character.Transform.Position.X;
            if (!HoldToward(dx, 0f, poser.SlideSpeed))
            {
                break;
            }

            Frame();
        }

        LetGoAll();
        Frames(2);

        if (iks.ActiveInHierarchy && Limbs(character)[0].IsShown)
        {
            for (var i = 0; i < LimbHandles.Length; i++)
            {
                KeyPose(poser, i, iks.FindChild(LimbHandles[i])!, planner.Goal(i));
            }
        }

        Tap(Key.Space);
        for (var i = 0; i < 30 && Manager?.NowMode == GameManager.Mode.IK; i++)
        {
            Frame();
        }

        Drops += Manager?.NowMode == GameManager.Mode.IK ? 0 : 1;
    }

    /// <summary>Chooses the handle with Tab, then holds the arrows toward its goal until it is there or stops moving.</summary>
    private void KeyPose(KeyPoser poser, int index, SceneObject handle, Vector3 goal)
    {
        for (var i = 0; i < 8 && poser.Selected != index; i++)
        {
            Tap(Key.Tab);
        }

        for (var i = 0; i < MaxKeyFrames; i++)
        {
            var at = handle.Transform.Position;
            if (!HoldToward(goal.X - at.X, goal.Y - at.Y, poser.MoveSpeed))
            {
                break;
            }

            Frame();
            if (Vector3.Distance(handle.Transform.Position, at) < 1e-5f)
            {
                break;
            }
        }

        LetGoAll();
        Frames(2);
    }

    /// <summary>Holds the arrows that close the distance by a frame's move or more; false once within half a frame's move on both axes.</summary>
    private bool HoldToward(float dx, float dy, float speed)
    {
        var step = speed / 60f;
        var right = dx > step * 0.5f;
        var left = dx < -step * 0.5f;
        var up = dy > step * 0.5f;
        var down = dy < -step * 0.5f;
        _keysHeld[(int)Key.Right] = right;
        _keysHeld[(int)Key.Left] = left;
        _keysHeld[(int)Key.Up] = up;
        _keysHeld[(int)Key.Down] = down;
        return right || left || up || down;
    }

    private void Hold(Key key) => _keysHeld[(int)key] = true;

    private void LetGoAll() => Array.Clear(_keysHeld);

    private void Tap(Key key)
    {
        _keysHeld[(int)key] = true;
        Frame();
        _keysHeld[(int)key] = false;
        Frame();
    }

    private Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private void Press(Vector3 world)
    {
        _mouse = ScreenOf(world);
        _held = true;
        Frame(down: true);
    }

    private void MoveTo(Vector3 world)
    {
        _mouse = ScreenOf(world);
        Frame();
    }

    /// <summary>Lets go where the pointer is; the pointer drops its handle on the first frame without the button.</summary>
    private void Release()
    {
        _held = false;
        Frame(up: true);
        Frames(2);
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    private void Frame(bool down = false, bool up = false)
    {
        HeadlessHost.RunFrame(_engine, _scripting, input =>
        {
            input.MousePosition = _mouse;
            input.SetMouseButton(0, down, up, _held);
            for (var k = 0; k < KeyCount; k++)
            {
                input.SetKey((Key)k, _keysHeld[k] && !_keysHeldBefore[k], _keysHeld[k]);
            }
        });
        Array.Copy(_keysHeld, _keysHeldBefore, KeyCount);
    }
}
