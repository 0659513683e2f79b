using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace PoseStack.Desktop.Hosting;

/// <summary>
/// Turns one frame of device states (mouse, keyboard, touch screen) into the engine's input snapshot.
/// Positions become pixels with the origin at the bottom-left (<see cref="PlatformInput.FlipRow"/>).
/// Touches get finger ids the way a phone hands them out: the lowest free slot, kept while the finger
/// is down, so the game's per-slot records stay small.
/// </summary>
public sealed class DeviceInput
{
    /// <summary>Fingers beyond this many are ignored.</summary>
    public const int MaxFingers = 10;

    /// <summary>The wheel reports this much per notch.</summary>
    public const float WheelUnitsPerNotch = 120f;

    private static readonly XnaKeys[] KeyMap = BuildKeyMap();

    /// <summary>The right-hand twin of a modifier key, which counts as the same engine key; None for the others.</summary>
    private static readonly XnaKeys[] TwinKeyMap = BuildTwinKeyMap();

    private readonly bool _mouseAsTouch;
    private readonly bool[] _keysHeld = new bool[KeyMap.Length];
    private readonly bool[] _padHeld = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] _slotInUse = new bool[MaxFingers];
    private readonly bool[] _slotSeen = new bool[MaxFingers];
    private readonly bool[] _slotEnding = new bool[MaxFingers];
    private readonly int[] _slotTouchId = new int[MaxFingers];
    private readonly Vector2[] _slotPosition = new Vector2[MaxFingers];
    private bool _hasMouse;
    private MouseState _lastMouse;

    /// <param name="mouseAsTouch">Without a touch screen, the left mouse button acts as finger 0.</param>
    public DeviceInput(bool mouseAsTouch)
    {
        _mouseAsTouch = mouseAsTouch;
    }

    /// <summary>The device key behind each engine key, indexed by the engine key.</summary>
    public static XnaKeys DeviceKey(Key key) => KeyMap[(int)key];

    /// <summary>Screen size, safe area (the whole window) and orientation (portrait when taller than wide).</summary>
    public static void ApplyScreen(PlatformInput input, int width, int height)
    {
        input.ScreenWidth = width;
        input.ScreenHeight = height;
        input.SafeArea = new Rect(0, 0, width, height);
        input.Orientation = width > height ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait;
    }

    /// <summary>
    /// Fills this frame's pointer, key and touch input. Call after <see cref="PlatformInput.BeginFrame"/>;
    /// <paramref name="touches"/> is read only when <paramref name="touchScreen"/> is true.
    /// </summary>
    public void Fill(PlatformInput input, in MouseState mouse, in KeyboardState keyboard, in TouchCollection touches, bool touchScreen)
    {
        var last = _hasMouse ? _lastMouse : mouse;
        SetButton(input, 0, mouse.LeftButton, last.LeftButton);
        SetButton(input, 1, mouse.RightButton, last.RightButton);
        SetButton(input, 2, mouse.MiddleButton, last.MiddleButton);
        var pointer = new Vector2(mouse.X, input.FlipRow(mouse.Y));
        input.MousePosition = pointer;
        input.ScrollWheel = (mouse.ScrollWheelValue - last.ScrollWheelValue) / WheelUnitsPerNotch;

        for (var k = 0; k < KeyMap.Length; k++)
        {
            var held = keyboard.IsKeyDown(KeyMap[k]) || (TwinKeyMap[k] != XnaKeys.None && keyboard.IsKeyDown(TwinKeyMap[k]));
            input.SetKey((Key)k, held && !_keysHeld[k], held);
            _keysHeld[k] = held;
        }

        if (touchScreen)
        {
            FillTouches(input, touches);
        }
        else if (_mouseAsTouch)
        {
            FillMouseFinger(input, pointer, mouse.LeftButton, last.LeftButton, _hasMouse ? new Vector2(last.X, input.FlipRow(last.Y)) : pointer);
        }

        _lastMouse = mouse;
        _hasMouse = true;
    }


    /// <summary>Fills this frame's gamepad buttons and sticks from the first pad's state (a disconnected pad reads as all released).</summary>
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

    private static void SetButton(PlatformInput input, int button, ButtonState now, ButtonState before)
    {
        var held = now == ButtonState.Pressed;
        var was = before == ButtonState.Pressed;
        input.SetMouseButton(button, held && !was, was && !held, held);
    }

    private static void FillMouseFinger(PlatformInput input, Vector2 position, ButtonState now, ButtonState before, Vector2 lastPosition)
    {
        var held = now == ButtonState.Pressed;
        var was = before == ButtonState.Pressed;
        if (held && !was)
        {
            input.Touches.Add(new TouchPoint(0, TouchPhase.Began, position));
        }
        else if (was && !held)
        {
            input.Touches.Add(new TouchPoint(0, TouchPhase.Ended, position));
        }
        else if (held)
        {
            input.Touches.Add(new TouchPoint(0, position == lastPosition ? TouchPhase.Stationary : TouchPhase.Moved, position));
        }
    }

    private void FillTouches(PlatformInput input, in TouchCollection touches)
    {
        // A finger that ended last frame gives its slot back now, so a new finger in the same frame
        // as a lift does not share the lifted one's id.
        for (var s = 0; s < MaxFingers; s++)
        {
            if (_slotEnding[s])
            {
                _slotEnding[s] = false;
                _slotInUse[s] = false;
            }

            _slotSeen[s] = false;
        }

        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.State == TouchLocationState.Invalid)
            {
                continue;
            }

            var slot = SlotOf(touch.Id);
            if (slot < 0)
            {
                slot = FreeSlot();
                if (slot < 0)
                {
                    continue;
                }

                _slotInUse[slot] = true;
                _slotTouchId[slot] = touch.Id;
            }

            var position = new Vector2(touch.Position.X, input.FlipRow(touch.Position.Y));
            var phase = touch.State switch
            {
                TouchLocationState.Pressed => TouchPhase.Began,
                TouchLocationState.Released => TouchPhase.Ended,
                _ => position == _slotPosition[slot] ? TouchPhase.Stationary : TouchPhase.Moved,
            };

            _slotSeen[slot] = true;
            _slotPosition[slot] = position;
            _slotEnding[slot] = phase == TouchPhase.Ended;
            input.Touches.Add(new TouchPoint(slot, phase, position));
        }

        // A finger that vanished without lifting (focus lost, device gone) is cancelled where it was last seen.
        for (var s = 0; s < MaxFingers; s++)
        {
            if (_slotInUse[s] && !_slotSeen[s] && !_slotEnding[s])
            {
                input.Touches.Add(new TouchPoint(s, TouchPhase.Canceled, _slotPosition[s]));
                _slotEnding[s] = true;
            }
        }
    }

    private int SlotOf(int touchId)
    {
        for (var s = 0; s < MaxFingers; s++)
        {
            if (_slotInUse[s] && _slotTouchId[s] == touchId && !_slotEnding[s])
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
                _ => throw new InvalidOperationException($"no device key for {key}"),
            };
        }

        return map;
    }

    private static XnaKeys[] BuildTwinKeyMap()
    {
        var map = new XnaKeys[KeyMap.Length];
        map[(int)Key.Shift] = XnaKeys.RightShift;
        map[(int)Key.Alt] = XnaKeys.RightAlt;
        return map;
    }
}
