using System.Numerics;
using Microsoft.Xna.Framework.Input;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace PoseStack.Desktop.Hosting;

/// <summary>
/// Builds each frame's pointer, key and touch input from the device events that happened since the
/// last frame, in their order. Positions become pixels with the origin at the bottom-left
/// (<see cref="PlatformInput.FlipRow"/>). Touches get finger ids the way a phone hands them out:
/// the lowest free slot, kept while the finger is down, so the game's per-slot records stay small.
/// </summary>
/// <remarks>
/// A frame reports one state per button, key and finger, so it takes at most one press or release
/// of each: a press and its release in the same frame reach the game as a press in this frame and
/// a release in the next (a quick click presses a button, a tap gives a finger its began and then
/// its ended, an instant key press counts as pressed). The first event that would be a second
/// change waits, and every event after it, so the order holds across devices. Pointer motion after
/// a button's press or release waits too (and a button changing elsewhere after that motion): the
/// frame reports the pointer where its buttons changed. A modifier key is a key like the others,
/// held while down; either of a pair (left or right Shift) holds the one engine key.
/// </remarks>
public sealed class DeviceInput
{
    /// <summary>Fingers beyond this many are ignored.</summary>
    public const int MaxFingers = 10;

    private const int ButtonCount = 3;

    private static readonly XnaKeys[] KeyMap = BuildKeyMap();
    private static readonly int[] KeyCodes = BuildKeyCodes();

    /// <summary>The code of a modifier's right-hand twin, which holds the same engine key; -1 for the others.</summary>
    private static readonly int[] TwinCodes = BuildTwinCodes();

    private readonly bool _mouseAsTouch;
    private readonly bool[] _keysHeld = new bool[KeyMap.Length];
    private readonly bool[] _keyDown = new bool[KeyMap.Length];
    private readonly bool[] _twinDown = new bool[KeyMap.Length];
    private readonly bool[] _padHeld = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] _keyChanged = new bool[KeyMap.Length];
    private readonly bool[] _keyPressed = new bool[KeyMap.Length];
    private readonly bool[] _buttonsHeld = new bool[ButtonCount];
    private readonly bool[] _buttonPressed = new bool[ButtonCount];
    private readonly bool[] _buttonReleased = new bool[ButtonCount];
    private readonly bool[] _slotInUse = new bool[MaxFingers];
    private readonly bool[] _slotEnding = new bool[MaxFingers];
    private readonly bool[] _slotChanged = new bool[MaxFingers];
    private readonly bool[] _slotMoved = new bool[MaxFingers];
    private readonly TouchPhase[] _slotPhase = new TouchPhase[MaxFingers];
    private readonly long[] _slotTouchId = new long[MaxFingers];
    private readonly Vector2[] _slotPosition = new Vector2[MaxFingers];
    private Vector2 _pointer;
    private bool _pointerSeen;
    private float _wheel;

    /// <summary>A button went down or up this frame: later pointer motion waits for the next.</summary>
    private bool _buttonChanged;

    /// <param name="mouseAsTouch">Without a touch screen, the left mouse button acts as finger 0.</param>
    public DeviceInput(bool mouseAsTouch)
    {
        _mouseAsTouch = mouseAsTouch;
    }

    /// <summary>The device key behind each engine key, indexed by the engine key.</summary>
    public static XnaKeys DeviceKey(Key key) => KeyMap[(int)key];

    /// <summary>The device event code behind each engine key.</summary>
    public static int KeyCode(Key key) => KeyCodes[(int)key];

    /// <summary>
    /// Takes this frame's events from <paramref name="events"/> (those that must wait stay queued)
    /// and fills the frame's pointer, key and touch input. Call before the frame runs (the engine
    /// clears the last frame's presses as that frame ends).
    /// Finger events count only with <paramref name="touchScreen"/>; their positions are fractions of the screen.
    /// </summary>
    public void Fill(PlatformInput input, DeviceEventQueue events, bool touchScreen)
    {
        BeginFrame();
        var lastPointer = _pointer;
        while (events.TryPeek(out var e) && Take(e, input, touchScreen))
        {
            events.RemoveOldest();
        }

        for (var b = 0; b < ButtonCount; b++)
        {
            input.SetMouseButton(b, _buttonPressed[b], _buttonReleased[b], _buttonsHeld[b]);
        }

        input.MousePosition = new Vector2(_pointer.X, input.FlipRow(_pointer.Y));
        input.PointerSeen = _pointerSeen;
        input.ScrollWheel = _wheel;

        for (var k = 0; k < KeyMap.Length; k++)
        {
            input.SetKey((Key)k, _keyPressed[k], _keysHeld[k]);
        }

        if (touchScreen)
        {
            WriteFingers(input);
        }
        else if (_mouseAsTouch)
        {
            WriteMouseFinger(input, lastPointer);
        }
    }

    /// <summary>
    /// Fills this frame's gamepad buttons and sticks from the first pad's state (a disconnected pad
    /// reads as all released), after <see cref="Fill"/>.
    /// </summary>
    public void FillGamepad(PlatformInput input, in GamePadState pad)
    {
        SetPadButton(input, GamepadButton.A, pad.Buttons.A);
        SetPadButton(input, GamepadButton.LeftShoulder, pad.Buttons.LeftShoulder);
        SetPadButton(input, GamepadButton.RightShoulder, pad.Buttons.RightShoulder);
        input.LeftStick = new Vector2(pad.ThumbSticks.Left.X, pad.ThumbSticks.Left.Y);
        input.RightStick = new Vector2(pad.ThumbSticks.Right.X, pad.ThumbSticks.Right.Y);
    }

    private void SetPadButton(PlatformInput input, GamepadButton button, ButtonState state)
    {
        var held = state == ButtonState.Pressed;
        input.SetButton(button, held && !_padHeld[(int)button], held);
        _padHeld[(int)button] = held;
    }

    private void BeginFrame()
    {
        Array.Clear(_keyChanged);
        Array.Clear(_keyPressed);
        Array.Clear(_buttonPressed);
        Array.Clear(_buttonReleased);
        _buttonChanged = false;
        _wheel = 0f;

        // A finger that ended last frame gives its slot back now, so a new finger in the same frame
        // as a lift does not share the lifted one's id.
        for (var s = 0; s < MaxFingers; s++)
        {
            if (_slotEnding[s])
            {
                _slotEnding[s] = false;
                _slotInUse[s] = false;
            }

            _slotChanged[s] = false;
            _slotMoved[s] = false;
        }
    }

    /// <summary>Applies one event to this frame; false when it must wait for the next frame.</summary>
    private bool Take(in DeviceEvent e, PlatformInput input, bool touchScreen)
    {
        switch (e.Kind)
        {
            case DeviceEventKind.PointerMoved:
                if (_buttonChanged)
                {
                    return false;
                }

                _pointer = new Vector2(e.X, e.Y);
                _pointerSeen = true;
                return true;
            case DeviceEventKind.ButtonPressed or DeviceEventKind.ButtonReleased:
                return TakeButton(e);
            case DeviceEventKind.Wheel:
                _wheel += e.X;
                return true;
            case DeviceEventKind.KeyPressed or DeviceEventKind.KeyReleased:
                return TakeKey(e);
            case DeviceEventKind.FingerDown or DeviceEventKind.FingerMoved or DeviceEventKind.FingerUp:
                return !touchScreen || TakeFinger(e, input);
            case DeviceEventKind.FocusLost:
                return TakeFocusLost();
            default:
                return true;
        }
    }

    private bool TakeButton(in DeviceEvent e)
    {
        if ((uint)e.Code >= ButtonCount)
        {
            return true;
        }

        var b = (int)e.Code;
        var at = new Vector2(e.X, e.Y);
        if (_buttonPressed[b] || _buttonReleased[b] || (_buttonChanged && at != _pointer))
        {
            return false;
        }

        var press = e.Kind == DeviceEventKind.ButtonPressed;
        // A press while held or a release while up (its counterpart went to another window) changes nothing.
        if (press != _buttonsHeld[b])
        {
            _buttonsHeld[b] = press;
            _buttonPressed[b] = press;
            _buttonReleased[b] = !press;
            _buttonChanged = true;
        }

        _pointer = at;
        _pointerSeen = true;
        return true;
    }

    private bool TakeKey(in DeviceEvent e)
    {
        var k = EngineKey(e.Code, out var twin);
        if (k < 0)
        {
            return true;
        }

        var press = e.Kind == DeviceEventKind.KeyPressed;
        var held = press || (twin ? _keyDown[k] : _twinDown[k]);
        if (held != _keysHeld[k] && _keyChanged[k])
        {
            return false;
        }

        // Passing from one key of a pair to the other is no new press.
        (twin ? _twinDown : _keyDown)[k] = press;
        if (held != _keysHeld[k])
        {
            _keysHeld[k] = held;
            _keyPressed[k] = held;
            _keyChanged[k] = true;
        }

        return true;
    }

    private bool TakeFinger(in DeviceEvent e, PlatformInput input)
    {
        var position = new Vector2(e.X * input.ScreenWidth, e.Y * input.ScreenHeight);
        var slot = SlotOf(e.Code);
        if (slot >= 0 && _slotChanged[slot])
        {
            return false;
        }

        switch (e.Kind)
        {
            case DeviceEventKind.FingerDown when slot < 0:
                slot = FreeSlot();
                if (slot < 0)
                {
                    return true;
                }

                _slotInUse[slot] = true;
                _slotTouchId[slot] = e.Code;
                _slotPhase[slot] = TouchPhase.Began;
                _slotChanged[slot] = true;
                break;
            case DeviceEventKind.FingerUp when slot >= 0:
                _slotPhase[slot] = TouchPhase.Ended;
                _slotEnding[slot] = true;
                _slotChanged[slot] = true;
                break;
            case DeviceEventKind.FingerMoved or DeviceEventKind.FingerDown when slot >= 0:
                _slotMoved[slot] |= position != _slotPosition[slot];
                break;
            default:
                // A lift or a move of a finger whose touch was not seen (or had no free slot).
                return true;
        }

        _slotPosition[slot] = position;
        return true;
    }

    /// <summary>Whatever is held is let go, since its release will go elsewhere; a finger is cancelled where it was.</summary>
    private bool TakeFocusLost()
    {
        for (var b = 0; b < ButtonCount; b++)
        {
            if (_buttonPressed[b])
            {
                return false;
            }
        }

        for (var s = 0; s < MaxFingers; s++)
        {
            if (_slotInUse[s] && !_slotEnding[s] && _slotChanged[s])
            {
                return false;
            }
        }

        for (var k = 0; k < KeyMap.Length; k++)
        {
            if (_keysHeld[k] && _keyChanged[k])
            {
                return false;
            }
        }

        for (var b = 0; b < ButtonCount; b++)
        {
            if (_buttonsHeld[b])
            {
                _buttonsHeld[b] = false;
                _buttonReleased[b] = true;
                _buttonChanged = true;
            }
        }

        for (var s = 0; s < MaxFingers; s++)
        {
            if (_slotInUse[s] && !_slotEnding[s])
            {
                _slotPhase[s] = TouchPhase.Canceled;
                _slotEnding[s] = true;
                _slotChanged[s] = true;
            }
        }

        for (var k = 0; k < KeyMap.Length; k++)
        {
            _keyDown[k] = false;
            _twinDown[k] = false;
            if (_keysHeld[k])
            {
                _keysHeld[k] = false;
                _keyChanged[k] = true;
            }
        }

        return true;
    }

    private void WriteFingers(PlatformInput input)
    {
        for (var s = 0; s < MaxFingers; s++)
        {
            if (!_slotInUse[s])
            {
                continue;
            }

            var phase = _slotChanged[s] ? _slotPhase[s] : _slotMoved[s] ? TouchPhase.Moved : TouchPhase.Stationary;
            var p = _slotPosition[s];
            input.Touches.Add(new TouchPoint(s, phase, new Vector2(p.X, input.FlipRow(p.Y))));
        }
    }

    private void WriteMouseFinger(PlatformInput input, Vector2 lastPointer)
    {
        var position = new Vector2(_pointer.X, input.FlipRow(_pointer.Y));
        if (_buttonPressed[0])
        {
            input.Touches.Add(new TouchPoint(0, TouchPhase.Began, position));
        }
        else if (_buttonReleased[0])
        {
            input.Touches.Add(new TouchPoint(0, TouchPhase.Ended, position));
        }
        else if (_buttonsHeld[0])
        {
            input.Touches.Add(new TouchPoint(0, _pointer == lastPointer ? TouchPhase.Stationary : TouchPhase.Moved, position));
        }
    }

    private static int EngineKey(long code, out bool twin)
    {
        for (var k = 0; k < KeyCodes.Length; k++)
        {
            twin = TwinCodes[k] == code;
            if (KeyCodes[k] == code || twin)
            {
                return k;
            }
        }

        twin = false;
        return -1;
    }

    private int SlotOf(long touchId)
    {
        for (var s = 0; s < MaxFingers; s++)
        {
            if (_slotInUse[s] && _slotTouchId[s] == touchId)
            {
                return s;
            }
        }

        return -1;
    }

    private int FreeSlot()
    {
        for (var s = 0; s < MaxFingers; s++)
        {
            if (!_slotInUse[s])
            {
                return s;
            }
        }

        return -1;
    }

    private static XnaKeys[] BuildKeyMap()
    {
        var keys = Enum.GetValues<Key>();
        var map = new XnaKeys[keys.Length];
        foreach (var key in keys)
        {
            map[(int)key] = key switch
            {
                Key.Space => XnaKeys.Space,
                Key.Escape => XnaKeys.Escape,
                Key.Enter => XnaKeys.Enter,
                Key.F12 => XnaKeys.F12,
                Key.Left => XnaKeys.Left,
                Key.Right => XnaKeys.Right,
                Key.Up => XnaKeys.Up,
                Key.Down => XnaKeys.Down,
                Key.Tab => XnaKeys.Tab,
                Key.Backspace => XnaKeys.Back,
                Key.F11 => XnaKeys.F11,
                Key.Shift => XnaKeys.LeftShift,
                Key.Alt => XnaKeys.LeftAlt,
                Key.M => XnaKeys.M,
                Key.Minus => XnaKeys.OemMinus,
                Key.Equals => XnaKeys.OemPlus,
                Key.F4 => XnaKeys.F4,
                _ => throw new InvalidOperationException($"no device key for {key}"),
            };
        }

        return map;
    }

    private static int[] BuildKeyCodes()
    {
        var codes = new int[KeyMap.Length];
        for (var k = 0; k < KeyMap.Length; k++)
        {
            codes[k] = SdlKeycodes.Of(KeyMap[k]);
            if (codes[k] < 0)
            {
                throw new InvalidOperationException($"no key code for {KeyMap[k]}");
            }
        }

        return codes;
    }

    private static int[] BuildTwinCodes()
    {
        var codes = new int[KeyMap.Length];
        Array.Fill(codes, -1);
        codes[(int)Key.Shift] = SdlKeycodes.Of(XnaKeys.RightShift);
        codes[(int)Key.Alt] = SdlKeycodes.Of(XnaKeys.RightAlt);
        return codes;
    }
}
