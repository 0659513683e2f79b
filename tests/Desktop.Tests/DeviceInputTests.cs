using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using PoseStack.Desktop.Hosting;
using PoseStack.Engine.Input;
using NumericsVector2 = System.Numerics.Vector2;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace PoseStack.Desktop.Tests;

public class DeviceInputTests
{
    private const ButtonState Up = ButtonState.Released;
    private const ButtonState Down = ButtonState.Pressed;

    private readonly PlatformInput _input = new() { ScreenWidth = 540, ScreenHeight = 960 };

    [Fact]
    public void MouseButtonsReportTheirEdgesAndThePointerCountsFromTheBottom()
    {
        var devices = new DeviceInput(mouseAsTouch: false);

        Frame(devices, Mouse(10, 0, left: Up));
        Assert.Equal(new NumericsVector2(10, 960), _input.MousePosition);
        Assert.False(_input.GetMouseButton(0));

        Frame(devices, Mouse(10, 959, left: Down, right: Down));
        Assert.Equal(new NumericsVector2(10, 1), _input.MousePosition);
        Assert.Equal((true, false, true), Button(0));
        Assert.Equal((true, false, true), Button(1));
        Assert.Equal((false, false, false), Button(2));

        Frame(devices, Mouse(10, 959, left: Down, middle: Down));
        Assert.Equal((false, false, true), Button(0));
        Assert.Equal((false, true, false), Button(1));
        Assert.Equal((true, false, true), Button(2));

        Frame(devices, Mouse(10, 959));
        Assert.Equal((false, true, false), Button(0));
        Assert.Equal((false, true, false), Button(2));
    }

    [Fact]
    public void AButtonHeldAtStartIsHeldWithoutAPress()
    {
        var devices = new DeviceInput(mouseAsTouch: false);

        Frame(devices, Mouse(0, 0, left: Down));

        Assert.Equal((false, false, true), Button(0));
    }

    [Fact]
    public void TheWheelCountsNotchesSinceTheLastFrame()
    {
        var devices = new DeviceInput(mouseAsTouch: false);

        Frame(devices, Mouse(0, 0, wheel: 600));
        Assert.Equal(0f, _input.ScrollWheel);
        Frame(devices, Mouse(0, 0, wheel: 840));
        Assert.Equal(2f, _input.ScrollWheel);
        Frame(devices, Mouse(0, 0, wheel: 720));
        Assert.Equal(-1f, _input.ScrollWheel);
    }

    [Fact]
    public void KeysGoDownOnceAndStayHeld()
    {
        var devices = new DeviceInput(mouseAsTouch: false);

        Frame(devices, Mouse(0, 0), new KeyboardState(Keys.Space, Keys.Back));
        Assert.True(_input.GetKeyDown(Key.Space) && _input.GetKey(Key.Space));
        Assert.True(_input.GetKeyDown(Key.Backspace));
        Assert.False(_input.GetKey(Key.Escape));

        Frame(devices, Mouse(0, 0), new KeyboardState(Keys.Space));
        Assert.False(_input.GetKeyDown(Key.Space));
        Assert.True(_input.GetKey(Key.Space));
        Assert.False(_input.GetKey(Key.Backspace));
    }

    [Fact]
    public void EitherShiftOrAltKeyCountsAsTheOneEngineKey()
    {
        var devices = new DeviceInput(mouseAsTouch: false);

        Frame(devices, Mouse(0, 0), new KeyboardState(Keys.RightShift, Keys.RightAlt));
        Assert.True(_input.GetKeyDown(Key.Shift) && _input.GetKeyDown(Key.Alt));

        // Passing from one key of the pair to the other is no new press.
        Frame(devices, Mouse(0, 0), new KeyboardState(Keys.LeftShift, Keys.LeftAlt));
        Assert.False(_input.GetKeyDown(Key.Shift) || _input.GetKeyDown(Key.Alt));
        Assert.True(_input.GetKey(Key.Shift) && _input.GetKey(Key.Alt));

        Frame(devices, Mouse(0, 0));
        Assert.False(_input.GetKey(Key.Shift) || _input.GetKey(Key.Alt));
    }

    [Fact]
    public void GamepadButtonsGoDownOnceAndTheSticksCountUp()
    {
        var devices = new DeviceInput(mouseAsTouch: false);
        var pad = new GamePadState(
            new GamePadThumbSticks(new XnaVector2(0.5f, 0.25f), new XnaVector2(-1f, 0f)),
            default,
            new GamePadButtons(Buttons.A | Buttons.RightShoulder),
            default);

        _input.EndFrame();
        devices.FillGamepad(_input, pad);
        Assert.True(_input.GetButtonDown(GamepadButton.A) && _input.GetButtonDown(GamepadButton.RightShoulder));
        Assert.False(_input.GetButton(GamepadButton.LeftShoulder));
        Assert.Equal(new NumericsVector2(0.5f, 0.25f), _input.LeftStick);
        Assert.Equal(new NumericsVector2(-1f, 0f), _input.RightStick);

        _input.EndFrame();
        devices.FillGamepad(_input, pad);
        Assert.False(_input.GetButtonDown(GamepadButton.A));
        Assert.True(_input.GetButton(GamepadButton.A));

        // A pad unplugged reads as all released and centred.
        _input.EndFrame();
        devices.FillGamepad(_input, default);
        Assert.False(_input.GetButton(GamepadButton.A) || _input.GetButton(GamepadButton.RightShoulder));
        Assert.Equal(NumericsVector2.Zero, _input.LeftStick);
    }

    [Fact]
    public void EveryEngineKeyHasItsOwnDeviceKey()
    {
        var seen = new HashSet<Keys>();
        foreach (var key in Enum.GetValues<Key>())
        {
            Assert.True(seen.Add(DeviceInput.DeviceKey(key)), $"{key} shares its device key");
        }
    }

    [Fact]
    public void WithTouchTheMouseIsFingerZero()
    {
        var devices = new DeviceInput(mouseAsTouch: true);

        Frame(devices, Mouse(5, 10));
        Assert.Empty(_input.Touches);
        Frame(devices, Mouse(5, 10, left: Down));
        Assert.Equal([new TouchPoint(0, TouchPhase.Began, new(5, 950))], _input.Touches);
        Frame(devices, Mouse(5, 10, left: Down));
        Assert.Equal([new TouchPoint(0, TouchPhase.Stationary, new(5, 950))], _input.Touches);
        Frame(devices, Mouse(8, 20, left: Down));
        Assert.Equal([new TouchPoint(0, TouchPhase.Moved, new(8, 940))], _input.Touches);
        Frame(devices, Mouse(8, 20));
        Assert.Equal([new TouchPoint(0, TouchPhase.Ended, new(8, 940))], _input.Touches);
        Frame(devices, Mouse(8, 20));
        Assert.Empty(_input.Touches);
    }

    [Fact]
    public void WithoutTouchTheMouseMakesNoTouches()
    {
        var devices = new DeviceInput(mouseAsTouch: false);

        Frame(devices, Mouse(5, 10, left: Down));

        Assert.Empty(_input.Touches);
    }

    [Fact]
    public void TouchScreenFingersTakeTheLowestFreeSlot()
    {
        var devices = new DeviceInput(mouseAsTouch: true);

        // The device numbers its touches freely; the game sees slots 0, 1, ... like on a phone.
        Touch(devices, T(71, TouchLocationState.Pressed, 1, 0), T(90, TouchLocationState.Pressed, 2, 0));
        Assert.Equal([new TouchPoint(0, TouchPhase.Began, new(1, 960)), new TouchPoint(1, TouchPhase.Began, new(2, 960))], _input.Touches);

        Touch(devices, T(71, TouchLocationState.Released, 1, 0), T(90, TouchLocationState.Moved, 2, 0));
        Assert.Equal([new TouchPoint(0, TouchPhase.Ended, new(1, 960)), new TouchPoint(1, TouchPhase.Stationary, new(2, 960))], _input.Touches);

        // Slot 0 is free again one frame after its finger lifted.
        Touch(devices, T(90, TouchLocationState.Moved, 3, 10), T(95, TouchLocationState.Pressed, 4, 0));
        Assert.Equal([new TouchPoint(1, TouchPhase.Moved, new(3, 950)), new TouchPoint(0, TouchPhase.Began, new(4, 960))], _input.Touches);
    }

    [Fact]
    public void ANewFingerInTheFrameOfALiftDoesNotShareItsSlot()
    {
        var devices = new DeviceInput(mouseAsTouch: false);

        Touch(devices, T(1, TouchLocationState.Pressed, 0, 0));
        Touch(devices, T(1, TouchLocationState.Released, 0, 0), T(2, TouchLocationState.Pressed, 5, 5));

        Assert.Equal([new TouchPoint(0, TouchPhase.Ended, new(0, 960)), new TouchPoint(1, TouchPhase.Began, new(5, 955))], _input.Touches);
    }

    [Fact]
    public void AFingerThatVanishesIsCancelledWhereItWasLastSeen()
    {
        var devices = new DeviceInput(mouseAsTouch: false);

        Touch(devices, T(3, TouchLocationState.Pressed, 7, 60));
        Touch(devices);
        Assert.Equal([new TouchPoint(0, TouchPhase.Canceled, new(7, 900))], _input.Touches);
        Touch(devices);
        Assert.Empty(_input.Touches);
    }

    [Fact]
    public void ScreenSizeSetsSafeAreaAndOrientation()
    {
        DeviceInput.ApplyScreen(_input, 1000, 600);
        Assert.Equal((1000, 600), (_input.ScreenWidth, _input.ScreenHeight));
        Assert.Equal(new PoseStack.Engine.Rect(0, 0, 1000, 600), _input.SafeArea);
        Assert.Equal(DeviceOrientation.LandscapeLeft, _input.Orientation);

        DeviceInput.ApplyScreen(_input, 600, 1000);
        Assert.Equal(DeviceOrientation.Portrait, _input.Orientation);
    }

    private static MouseState Mouse(int x, int y, ButtonState left = Up, ButtonState right = Up, ButtonState middle = Up, int wheel = 0) =>
        new(x, y, wheel, left, middle, right, Up, Up);

    private static TouchLocation T(int id, TouchLocationState state, float x, float y) => new(id, state, new XnaVector2(x, y));

    private (bool Down, bool Up, bool Held) Button(int button) =>
        (_input.GetMouseButtonDown(button), _input.GetMouseButtonUp(button), _input.GetMouseButton(button));

    private void Frame(DeviceInput devices, MouseState mouse, KeyboardState keys = default)
    {
        _input.EndFrame();
        devices.Fill(_input, mouse, keys, default, touchScreen: false);
    }

    private void Touch(DeviceInput devices, params TouchLocation[] touches)
    {
        _input.EndFrame();
        devices.Fill(_input, Mouse(0, 0, left: Down), default, new TouchCollection(touches), touchScreen: true);
    }
}
