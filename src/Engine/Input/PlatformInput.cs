using System.Numerics;

namespace PoseStack.Engine.Input;

/// <summary>
/// What the platform reports for one frame: pointer, touches, keys, screen and device facts.
/// A host fills it before each frame (from devices, or from an input script); game code reads it.
/// Positions are pixels with the origin at the bottom-left and y up, as the platform reports them.
/// </summary>
public sealed class PlatformInput
{
    private readonly bool[] _keysDown = new bool[KeyCount];
    private readonly bool[] _keysHeld = new bool[KeyCount];
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly bool[] _buttonsUp = new bool[3];
    private readonly bool[] _buttonsHeld = new bool[3];
    private readonly bool[] _padDown = new bool[PadButtonCount];
    private readonly bool[] _padHeld = new bool[PadButtonCount];

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;

    /// <summary>Touches in the platform's order. Hosts clear and refill it every frame.</summary>
    public List<TouchPoint> Touches { get; } = new(8);

    public Vector2 MousePosition { get; set; }

    /// <summary>
    /// Whether the mouse pointer has been over the screen yet: false until its first move or
    /// press reaches the game, while <see cref="MousePosition"/> holds only where it is counted from.
    /// </summary>
    public bool PointerSeen { get; set; }

    /// <summary>Scroll wheel movement this frame, in notches (positive: away from the user).</summary>
    public float ScrollWheel { get; set; }

    public Vector3 Acceleration { get; set; }

    public int ScreenWidth { get; set; } = 540;

    public int ScreenHeight { get; set; } = 960;

    /// <summary>
    /// A position counted down from the top of the screen (as windows, input scripts and tools count
    /// it) to one counted up from the bottom, as the snapshot holds it, and back: the same map both
    /// ways, so a pointer read from the device, replayed from a script and turned back into screen
    /// terms by the game lands on the same pixel.
    /// </summary>
    public float FlipRow(float row) => ScreenHeight - row;

    /// <summary>The part of the screen free of notches and system bars; origin bottom-left.</summary>
    public Rect SafeArea { get; set; } = new(0, 0, 540, 960);

    public DeviceOrientation Orientation { get; set; } = DeviceOrientation.Portrait;

    /// <summary>Screen size, safe area (the whole screen) and orientation (portrait when taller than wide), as a window or a replay sets them.</summary>
    public void SetScreen(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        SafeArea = new Rect(0, 0, width, height);
        Orientation = width > height ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait;
    }

    public SystemLanguage Language { get; set; } = SystemLanguage.English;

    /// <summary>Desktop builds take the mouse path; handhelds take the touch path.</summary>
    public PlatformKind Platform { get; set; } = PlatformKind.Desktop;

    /// <summary>Null when focus did not change this frame.</summary>
    public bool? FocusChange { get; set; }

    public bool QuitRequested { get; set; }

    public bool GetMouseButtonDown(int button) => _buttonsDown[button];

    public bool GetMouseButtonUp(int button) => _buttonsUp[button];

    public bool GetMouseButton(int button) => _buttonsHeld[button];

    public void SetMouseButton(int button, bool wentDown, bool wentUp, bool held)
    {
        _buttonsDown[button] = wentDown;
        _buttonsUp[button] = wentUp;
        _buttonsHeld[button] = held;
    }

    public bool GetKeyDown(Key key) => _keysDown[(int)key];

    public bool GetKey(Key key) => _keysHeld[(int)key];

    public void SetKey(Key key, bool wentDown, bool held)
    {
        _keysDown[(int)key] = wentDown;
        _keysHeld[(int)key] = held;
    }

    /// <summary>The first gamepad's left stick, each axis -1 to 1 with y up; zero within its dead zone or without a pad.</summary>
    public Vector2 LeftStick { get; set; }

    /// <summary>The first gamepad's right stick, as <see cref="LeftStick"/>.</summary>
    public Vector2 RightStick { get; set; }

    public bool GetButtonDown(GamepadButton button) => _padDown[(int)button];

    public bool GetButton(GamepadButton button) => _padHeld[(int)button];

    public void SetButton(GamepadButton button, bool wentDown, bool held)
    {
        _padDown[(int)button] = wentDown;
        _padHeld[(int)button] = held;
    }

    /// <summary>
    /// Ends a frame's snapshot: clears everything that is reported once a frame (presses, releases,
    /// touches, wheel, focus), keeping held states and the screen. The engine calls it as a frame's
    /// last step, so what a host fills in before the next frame is that frame's alone.
    /// </summary>
    public void EndFrame()
    {
        Touches.Clear();
        Array.Clear(_keysDown);
        Array.Clear(_padDown);
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        ScrollWheel = 0f;
        FocusChange = null;
    }
}
