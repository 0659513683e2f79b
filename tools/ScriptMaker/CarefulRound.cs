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
/// One session of <c>posestack --seed N</c> (the logo, then the round) on a fresh data folder,
/// played headless through the left mouse button only, or the keyboard only, as a careful player
/// plays: once the tower is still, slide the character over the tower's top, tuck its hands and
/// feet in, drop. Every frame's input goes through the executable's own frame step and recorder,
/// so the script it writes replays the session exactly.
/// </summary>
internal sealed class CarefulRound
{
    /// <summary>Ten minutes of play; a round not over by then counts as lost.</summary>
    private const int MaxFrames = 60 * 60 * 10;

    /// <summary>How far from the floor's middle the character is slid at most: a figure resting near an end is no place to aim at.</summary>
    private const float SlideLimit = 0.5f;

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

    /// <param name="keyboard">Pose and drop with the keys alone (Tab, the arrows, Shift, Space) instead of the mouse.</param>
    public static CarefulRound Play(int seed, int width, int height, bool keyboard)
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
        };
        var options = PoseStack.Desktop.Program.EngineOptionsFor(launch);
        options.LogToConsole = false;
        CarefulRound round;
        using (var scripting = InputScripting.From(launch))
        {
            using var engine = new GameEngine(options);
            GameContent.Start(engine, GameContent.FirstScene);
            round = new CarefulRound(engine, scripting, keyboard);
            round.PlayToTheEnd();
            engine.Shutdown();
        }

        round.Script = File.ReadAllText(recording);
        round.ReplayCommand = string.Create(CultureInfo.InvariantCulture, $"posestack --seed {seed} --screen {width}x{height}");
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

        // The character first: the limbs' goals follow it.
        var body = character.FindChild("BodyGrab")!;
        var slideTo = System.Math.Clamp(TowerTopX(), -SlideLimit, SlideLimit);
        Drag(body, character, () => body.Transform.Position + new Vector3(slideTo - character.Transform.Position.X, 0f, 0f));

        if (iks.ActiveInHierarchy)
        {
            var chara = character.FindChild("Chara")!;
            Tuck(iks.FindChild("HandleHandL")!, chara.FindChild("UpperArmL")!, chara, degreesOut: -10f, reach: 0.4f);
            Tuck(iks.FindChild("HandleHandR")!, chara.FindChild("UpperArmR")!, chara, degreesOut: 10f, reach: 0.4f);
            Tuck(iks.FindChild("HandleFootL")!, chara.FindChild("ThighL")!, chara, degreesOut: -4f, reach: 0.45f);
            Tuck(iks.FindChild("HandleFootR")!, chara.FindChild("ThighR")!, chara, degreesOut: 4f, reach: 0.45f);
        }

        PressDrop();
    }

    /// <summary>
    /// Drags a limb's handle to hang from its shoulder or hip along the body's own down direction,
    /// turned out a little and folded to a part of its reach: a compact figure topples less.
    /// </summary>
    private void Tuck(SceneObject handle, SceneObject limbRoot, SceneObject chara, float degreesOut, float reach) =>
        Drag(handle, handle, () => TuckGoal(handle, limbRoot, chara, degreesOut, reach));

    /// <summary>Where a tucked handle goes: from its shoulder or hip along the body's down direction, turned out, at a part of its reach.</summary>
    private static Vector3 TuckGoal(SceneObject handle, SceneObject limbRoot, SceneObject chara, float degreesOut, float reach)
    {
        var limiter = handle.FindChild("Grab")!.GetBehaviour<IKSpriteObj>()!;
        var angle = degreesOut * (MathF.PI / 180f);
        var offset = new Vector3(MathF.Sin(angle), -MathF.Cos(angle), 0f) * (limiter.LimitDis * reach);
        return limbRoot.Transform.Position + Vector3.Transform(offset, chara.Transform.Rotation);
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

        var slideTo = System.Math.Clamp(TowerTopX(), -SlideLimit, SlideLimit);
        Hold(Key.Shift);
        for (var i = 0; i < MaxKeyFrames; i++)
        {
            var dx = slideTo - character.Transform.Position.X;
            if (!HoldToward(dx, 0f, poser.SlideSpeed))
            {
                break;
            }

            Frame();
        }

        LetGoAll();
        Frames(2);

        if (iks.ActiveInHierarchy)
        {
            var chara = character.FindChild("Chara")!;
            KeyTuck(poser, 0, iks.FindChild("HandleHandL")!, chara.FindChild("UpperArmL")!, chara, degreesOut: -10f, reach: 0.4f);
            KeyTuck(poser, 1, iks.FindChild("HandleHandR")!, chara.FindChild("UpperArmR")!, chara, degreesOut: 10f, reach: 0.4f);
            KeyTuck(poser, 2, iks.FindChild("HandleFootL")!, chara.FindChild("ThighL")!, chara, degreesOut: -4f, reach: 0.45f);
            KeyTuck(poser, 3, iks.FindChild("HandleFootR")!, chara.FindChild("ThighR")!, chara, degreesOut: 4f, reach: 0.45f);
        }

        Tap(Key.Space);
        for (var i = 0; i < 30 && Manager?.NowMode == GameManager.Mode.IK; i++)
        {
            Frame();
        }

        Drops += Manager?.NowMode == GameManager.Mode.IK ? 0 : 1;
    }

    /// <summary>Chooses the handle with Tab, then holds the arrows toward its goal until it is there or stops moving.</summary>
    private void KeyTuck(KeyPoser poser, int index, SceneObject handle, SceneObject limbRoot, SceneObject chara, float degreesOut, float reach)
    {
        for (var i = 0; i < 8 && poser.Selected != index; i++)
        {
            Tap(Key.Tab);
        }

        var goal = TuckGoal(handle, limbRoot, chara, degreesOut, reach);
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

    /// <summary>The x of the highest figure in the tower, or the middle before the first.</summary>
    private static float TowerTopX() =>
        HeightMeasurement.Instance is { } tower && tower.TryGetTopFigureX(out var x) ? x : 0f;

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
