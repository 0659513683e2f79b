using System.Numerics;

namespace PoseStack.Engine.Input;

/// <summary>
/// What a stream of script events means for the platform snapshot: the left button and pointer
/// persist between frames, a finger that is down is reported every frame until it ends, a key held
/// down is held until it is let go, taps, presses and focus changes last one frame. The player feeds it the script; the recorder feeds it the events it
/// writes, so a live session and its replay fill the snapshot through the same code.
/// </summary>
internal sealed class ScriptedInputState
{
    private static readonly int KeyCount = InputScriptSyntax.Keys.Length;
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();

    private readonly bool[] _fingerDown = new bool[InputScriptSyntax.FingerCount];
    private readonly Vector2[] _fingerPosition = new Vector2[InputScriptSyntax.FingerCount];
    private readonly bool[] _fingerHadEvent = new bool[InputScriptSyntax.FingerCount];
    private readonly bool[] _keyPressed = new bool[KeyCount];
    private readonly bool[] _keyHeld = new bool[KeyCount];
    private TouchEvent[] _touches;
    private int _touchCount;
    private bool _wentDown;
    private bool _wentUp;
    private bool? _focus;
    private int _screenWidth;
    private int _screenHeight;

    public ScriptedInputState(int touchCapacity = 16)
    {
        _touches = new TouchEvent[Math.Max(touchCapacity, 1)];
    }

    public bool MouseHeld { get; private set; }

    /// <summary>Pixels from the top-left; the pointer starts in that corner.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>True from the script's first pointer line on.</summary>
    public bool PointerSeen { get; private set; }

    /// <summary>Sticky, as the snapshot's own flag is: once asked to quit, the run is ending.</summary>
    public bool QuitSeen { get; private set; }

    public bool IsFingerDown(int finger) => _fingerDown[finger];

    public Vector2 FingerPosition(int finger) => _fingerPosition[finger];

    /// <summary>Held by a keydown not yet let go (a tap holds its key for its own frame only).</summary>
    public bool IsKeyHeld(Key key) => _keyHeld[(int)key];

    /// <summary>Forgets what was reported for the last frame, keeping what persists.</summary>
    public void BeginFrame()
    {
        _wentDown = false;
        _wentUp = false;
        _focus = null;
        _touchCount = 0;
        Array.Clear(_fingerHadEvent);
        Array.Clear(_keyPressed);
    }

    public void Apply(in InputScriptEvent e)
    {
        switch (e.Kind)
        {
            case InputScriptEventKind.MouseDown:
                _wentDown = true;
                MouseHeld = true;
                MousePosition = new Vector2(e.X, e.Y);
                PointerSeen = true;
                break;
            case InputScriptEventKind.MouseUp:
                _wentUp = true;
                MouseHeld = false;
                MousePosition = new Vector2(e.X, e.Y);
                PointerSeen = true;
                break;
            case InputScriptEventKind.MouseMove:
                MousePosition = new Vector2(e.X, e.Y);
                PointerSeen = true;
                break;
            case InputScriptEventKind.Touch:
                ApplyTouch(e);
                break;
            case InputScriptEventKind.KeyPress:
                _keyPressed[(int)e.Key] = true;
                break;
            case InputScriptEventKind.KeyDown:
                _keyPressed[(int)e.Key] = true;
                _keyHeld[(int)e.Key] = true;
                break;
            case InputScriptEventKind.KeyUp:
                _keyHeld[(int)e.Key] = false;
                break;
            case InputScriptEventKind.Focus:
                _focus = e.Focused;
                break;
            case InputScriptEventKind.Quit:
                QuitSeen = true;
                break;
            case InputScriptEventKind.Screen:
                _screenWidth = (int)e.X;
                _screenHeight = (int)e.Y;
                break;
        }
    }

    /// <summary>
    /// Fills everything the script speaks for: left button and pointer, touches (this frame's events
    /// in order, then a stationary touch for each finger still down without one), keys, focus and
    /// quit. The other buttons, the wheel and the gamepad are cleared, since a script cannot carry them and a
    /// replay must see what the recording saw. The screen stays as the host set it until the script
    /// resizes it; from then on the script's size holds, and positions are read against it.
    /// </summary>
    public void WriteTo(PlatformInput input)
    {
        if (_screenWidth > 0 && (input.ScreenWidth != _screenWidth || input.ScreenHeight != _screenHeight))
        {
            input.SetScreen(_screenWidth, _screenHeight);
        }

        input.SetMouseButton(0, _wentDown, _wentUp, MouseHeld);
        input.SetMouseButton(1, false, false, false);
        input.SetMouseButton(2, false, false, false);
        input.ScrollWheel = 0f;
        input.MousePosition = ToSnapshot(MousePosition, input);
        input.PointerSeen = PointerSeen;

        var touches = input.Touches;
        touches.Clear();
        touches.EnsureCapacity(_touchCount + InputScriptSyntax.FingerCount);
        for (var i = 0; i < _touchCount; i++)
        {
            ref readonly var t = ref _touches[i];
            touches.Add(new TouchPoint(t.Finger, t.Phase, ToSnapshot(t.Position, input)));
        }

        for (var f = 0; f < InputScriptSyntax.FingerCount; f++)
        {
            if (_fingerDown[f] && !_fingerHadEvent[f])
            {
                touches.Add(new TouchPoint(f, TouchPhase.Stationary, ToSnapshot(_fingerPosition[f], input)));
            }
        }

        for (var k = 0; k < KeyCount; k++)
        {
            input.SetKey(InputScriptSyntax.Keys[k], _keyPressed[k], _keyPressed[k] || _keyHeld[k]);
        }

        // Nor can it carry a gamepad: a replay plays without one.
        for (var b = 0; b < PadButtons.Length; b++)
        {
            input.SetButton(PadButtons[b], false, false);
        }

        input.LeftStick = Vector2.Zero;
        input.RightStick = Vector2.Zero;

        input.FocusChange = _focus;
        if (QuitSeen)
        {
            input.QuitRequested = true;
        }
    }

    private static Vector2 ToSnapshot(Vector2 topLeft, PlatformInput input) => new(topLeft.X, input.FlipRow(topLeft.Y));

    private void ApplyTouch(in InputScriptEvent e)
    {
        var f = e.Finger;
        _fingerHadEvent[f] = true;
        _fingerPosition[f] = new Vector2(e.X, e.Y);

        // A finger is down from any report of contact until it ends; a touch whose start was not
        // seen is down all the same.
        _fingerDown[f] = e.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);

        if (_touchCount == _touches.Length)
        {
            Array.Resize(ref _touches, _touches.Length * 2);
        }

        _touches[_touchCount++] = new TouchEvent(f, e.Phase, new Vector2(e.X, e.Y));
    }

    private readonly record struct TouchEvent(int Finger, TouchPhase Phase, Vector2 Position);
}
