/*
 * Feeds hand-made device events through a DeviceEventQueue and a DeviceInput into a PlatformInput,
 * then checks what the engine would read in that frame. One call to Frame or Touch plays one
 * engine frame: it queues the events, ends the frame before and fills the new one. Events that
 * cannot be told in the same frame stay queued, so a call without events steps on to them. The
 * input and the queue are fields, made anew for each test because xUnit builds a new instance of
 * the class per test. The gamepad test goes round the queue and hands over a pad state directly.
 */
using Microsoft.Xna.Framework.Input;
using PoseStack.Desktop.Hosting;
using PoseStack.Engine.Input;
using NumericsVector2 = System.Numerics.Vector2;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace PoseStack.Desktop.Tests;

public class DeviceInputTests
{
    /// <summary>
    /// The size matters to the expected positions: devices count y from the top and the engine from
    /// the bottom, so a pointer at y 959 reads as 960 - 959 = 1. Fingers arrive as fractions of the
    /// screen, so x 0.1 reads as 0.1 * 540 = 54.
    /// </summary>
    private readonly PlatformInput _input = new() { ScreenWidth = 540, ScreenHeight = 960 };
    /// <summary>
    /// Kept across frames, so what one fill leaves behind is still first in line for the next.
    /// </summary>
    private readonly DeviceEventQueue _events = new();

    /// <summary>
    /// Built from the enum, so a key added to the engine is tested without a change here.
    /// </summary>
    public static TheoryData<Key> EveryKey()
    {
        var keys = new TheoryData<Key>();
        foreach (var key in Enum.GetValues<Key>())
        {
            keys.Add(key);
        }

        return keys;
    }

    [Fact]
    public void MouseButtonsReportTheirEdgesAndThePointerCountsFromTheBottom()
    {
        var devices = new DeviceInput(mouseAsTouch: false);

        // Until the pointer's first event the window has not seen it: its position is only the corner counted from.
        Frame(devices);
        Assert.False(_input.PointerSeen);
        Frame(devices, Move(10, 0));
        Assert.True(_input.PointerSeen);
        Assert.Equal(new NumericsVector2(10, 960), _input.MousePosition);
        Assert.False(_input.GetMouseButton(0));

        Frame(devices, Move(10, 959), Press(0, 10, 959), Press(1, 10, 959));
        Assert.Equal(new NumericsVector2(10, 1), _input.MousePosition);
        Assert.Equal((true, false, true), Button(0));
        Assert.Equal((true, false, true), Button(1));
        Assert.Equal((false, false, false), Button(2));

        // A release and a press of different buttons fit in one frame; only a second change of the
        // same button has to wait.
        Frame(devices, Release(1, 10, 959), Press(2, 10, 959));
        Assert.Equal((false, false, true), Button(0));
        Assert.Equal((false, true, false), Button(1));
        Assert.Equal((true, false, true), Button(2));

        Frame(devices, Release(0, 10, 959), Release(2, 10, 959));
        Assert.Equal((false, true, false), Button(0));
        Assert.Equal((false, true, false), Button(2));
    }

    [Fact]
    public void WhileTheButtonIsHeldThePointerFollowsEveryMove()
    {
        var devices = new DeviceInput(mouseAsTouch: false);

        Frame(devices, Move(100, 300), Press(0, 100, 300));
        Assert.Equal(new NumericsVector2(100, 660), _input.MousePosition);
        Frame(devices, Move(110, 300));
        Assert.Equal(new NumericsVector2(110, 660), _input.MousePosition);
        // Moves do not wait for each other: both are taken in this frame and the last one counts,
        // at 960 - 310 = 650.
        Frame(devices, Move(130, 300), Move(150, 310));
        Assert.Equal(new NumericsVector2(150, 650), _input.MousePosition);
        Assert.Equal((false, false, true), Button(0));
    }

    [Fact]
    public void APressAndReleaseInOneFrameArriveAsAPressThenAReleaseWhereTheyHappened()
    {
        var devices = new DeviceInput(mouseAsTouch: false);

        // A quick click, and the pointer moving on at once: the press is reported where it was pressed.
        Frame(devices, Move(40, 60), Press(0, 40, 60), Release(0, 40, 60), Move(90, 90));
        Assert.Equal((true, false, true), Button(0));
        Assert.Equal(new NumericsVector2(40, 900), _input.MousePosition);

        // No new events: the release left over from the first frame is taken now. The move behind
        // it must still wait, or the release would be reported at the wrong place.
        Frame(devices);
        Assert.Equal((false, true, false), Button(0));
        Assert.Equal(new NumericsVector2(40, 900), _input.MousePosition);

        // Only now does the pointer jump to the last move, 960 - 90 = 870, and the queue is empty.
        Frame(devices);
        Assert.Equal((false, false, false), Button(0));
        Assert.Equal(new NumericsVector2(90, 870), _input.MousePosition);
        Assert.Equal(0, _events.Count);
    }

    [Fact]
    public void EventsThatMustWaitKeepTheirOrderAcrossDevices()
    {
        var devices = new DeviceInput(mouseAsTouch: false);
        var space = DeviceInput.KeyCode(Key.Space);

        // Space is pressed after the click's release, so it waits for the frame of the release.
        Frame(devices, Press(0, 5, 5), Release(0, 5, 5), KeyEvent(space, down: true), KeyEvent(space, down: false));
        Assert.Equal((true, false, true), Button(0));
        Assert.False(_input.GetKey(Key.Space));

        // The click's release and the press of Space share this frame, as they concern different
        // buttons. The release of Space waits for one more.
        Frame(devices);
        Assert.Equal((false, true, false), Button(0));
        Assert.True(_input.GetKeyDown(Key.Space));

        Frame(devices);
        Assert.False(_input.GetKey(Key.Space));
    }

    [Fact]
    public void AReleaseWithoutAPressAndAPressWhileHeldChangeNothing()
    {
        var devices = new DeviceInput(mouseAsTouch: false);

        // The button went down before the window saw it, or came up outside it.
        Frame(devices, Release(0, 1, 1));
        Assert.Equal((false, false, false), Button(0));
        Frame(devices, Press(0, 1, 1));
        // The second press makes no new edge, yet its position still counts: 960 - 2 = 958.
        Frame(devices, Press(0, 2, 2));
        Assert.Equal((false, false, true), Button(0));
        Assert.Equal(new NumericsVector2(2, 958), _input.MousePosition);
    }

    [Fact]
    public void TheWheelAddsUpItsNotchesInTheFrame()
    {
        var devices = new DeviceInput(mouseAsTouch: false);

        // Notches are summed within the frame, 1 + 2 = 3, and do not carry over: a frame without
        // wheel events reads 0.
        Frame(devices, Wheel(1), Wheel(2));
        Assert.Equal(3f, _input.ScrollWheel);
        Frame(devices, Wheel(-1));
        Assert.Equal(-1f, _input.ScrollWheel);
        Frame(devices);
        Assert.Equal(0f, _input.ScrollWheel);
    }

    [Theory]
    [MemberData(nameof(EveryKey))]
    public void AKeyPressedAndReleasedInOneFrameCountsAsPressedInIt(Key key)
    {
        var devices = new DeviceInput(mouseAsTouch: false);
        var code = DeviceInput.KeyCode(key);

        // The release must wait for the next frame; taken at once, it would hide a tap shorter
        // than a frame from a game that asks once per frame.
        Frame(devices, KeyEvent(code, down: true), KeyEvent(code, down: false));
        Assert.True(_input.GetKeyDown(key) && _input.GetKey(key), $"{key} was not pressed");

        Frame(devices);
        Assert.False(_input.GetKeyDown(key) || _input.GetKey(key), $"{key} is still down");
    }

    [Fact]
    public void KeysGoDownOnceAndStayHeldUntilReleased()
    {
        var devices = new DeviceInput(mouseAsTouch: false);
        var space = DeviceInput.KeyCode(Key.Space);

        // Different keys can go down in one frame without waiting for each other.
        Frame(devices, KeyEvent(space, down: true), KeyEvent(DeviceInput.KeyCode(Key.Backspace), down: true), KeyEvent(0x7A, down: true));
        Assert.True(_input.GetKeyDown(Key.Space) && _input.GetKey(Key.Space));
        Assert.True(_input.GetKeyDown(Key.Backspace));
        Assert.False(_input.GetKey(Key.Escape));

        // No event arrives here, so the key stays held while its down edge has lasted a single
        // frame.
        Frame(devices);
        Assert.False(_input.GetKeyDown(Key.Space));
        Assert.True(_input.GetKey(Key.Space));

        Frame(devices, KeyEvent(space, down: false));
        Assert.False(_input.GetKey(Key.Space));
        Assert.True(_input.GetKey(Key.Backspace));
    }

    [Fact]
    public void EitherShiftOrAltKeyHoldsTheOneEngineKey()
    {
        var devices = new DeviceInput(mouseAsTouch: false);
        // The codes come from the device keys, because DeviceInput.KeyCode gives one code per
        // engine key and so cannot name both twins.
        var leftShift = SdlKeycodes.Of(Keys.LeftShift);
        var rightShift = SdlKeycodes.Of(Keys.RightShift);
        var leftAlt = SdlKeycodes.Of(Keys.LeftAlt);
        var rightAlt = SdlKeycodes.Of(Keys.RightAlt);

        Frame(devices, KeyEvent(rightShift, down: true), KeyEvent(rightAlt, down: true));
        Assert.True(_input.GetKeyDown(Key.Shift) && _input.GetKeyDown(Key.Alt));

        // Passing from one key of the pair to the other is no new press, and letting go of one
        // while the other is down lets go of nothing.
        Frame(devices, KeyEvent(leftShift, down: true), KeyEvent(rightShift, down: false), KeyEvent(leftAlt, down: true), KeyEvent(rightAlt, down: false));
        Assert.False(_input.GetKeyDown(Key.Shift) || _input.GetKeyDown(Key.Alt));
        Assert.True(_input.GetKey(Key.Shift) && _input.GetKey(Key.Alt));
        // An empty queue shows that all four events were taken in one frame: the engine key stayed
        // held throughout, so nothing had to wait.
        Assert.Equal(0, _events.Count);

        // A release of the twin that was never down changes nothing either.
        Frame(devices, KeyEvent(rightShift, down: false));
        Assert.True(_input.GetKey(Key.Shift));

        Frame(devices, KeyEvent(leftShift, down: false), KeyEvent(leftAlt, down: false));
        Assert.False(_input.GetKey(Key.Shift) || _input.GetKey(Key.Alt));
    }

    [Fact]
    public void AnInstantChordReachesTheGameWithItsModifierHeld()
    {
        // What an automation tool sends for Alt+Enter: all four events at once.
        var devices = new DeviceInput(mouseAsTouch: false);
        var alt = DeviceInput.KeyCode(Key.Alt);
        var enter = DeviceInput.KeyCode(Key.Enter);

        // Both presses are taken now. Enter's release has to wait, and Alt's release stays behind
        // it in order, so Alt is still held when the game sees Enter go down.
        Frame(devices, KeyEvent(alt, down: true), KeyEvent(enter, down: true), KeyEvent(enter, down: false), KeyEvent(alt, down: false));
        Assert.True(_input.GetKeyDown(Key.Enter) && _input.GetKey(Key.Alt));

        Frame(devices);
        Assert.False(_input.GetKey(Key.Enter) || _input.GetKey(Key.Alt));
    }

    [Fact]
    public void GamepadButtonsGoDownOnceAndTheSticksCountUp()
    {
        var devices = new DeviceInput(mouseAsTouch: false);
        // The arguments are the sticks, the triggers, the buttons and the direction pad; triggers
        // and direction pad are left at rest.
        var pad = new GamePadState(
            new GamePadThumbSticks(new XnaVector2(0.5f, 0.25f), new XnaVector2(-1f, 0f)),
            default,
            new GamePadButtons(Buttons.A | Buttons.RightShoulder),
            default);

        // This test does not use the Frame helper, so it has to end the frame itself before each
        // fill.
        _input.EndFrame();
        devices.FillGamepad(_input, pad);
        Assert.True(_input.GetButtonDown(GamepadButton.A) && _input.GetButtonDown(GamepadButton.RightShoulder));
        Assert.False(_input.GetButton(GamepadButton.LeftShoulder));
        Assert.Equal(new NumericsVector2(0.5f, 0.25f), _input.LeftStick);
        Assert.Equal(new NumericsVector2(-1f, 0f), _input.RightStick);

        // The same pad state once more: the button is still held, but no longer newly down.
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
    public void EveryEngineKeyHasItsOwnDeviceKeyAndCode()
    {
        var keys = new HashSet<Keys>();
        var codes = new HashSet<int>();
        foreach (var key in Enum.GetValues<Key>())
        {
            // HashSet.Add returns false for a value it already holds, so the first key that shares
            // one fails by name.
            Assert.True(keys.Add(DeviceInput.DeviceKey(key)), $"{key} shares its device key");
            Assert.True(codes.Add(DeviceInput.KeyCode(key)), $"{key} shares its key code");
        }
    }

    [Fact]
    public void WithTouchTheMouseIsFingerZeroAndAClickIsABeganThenAnEnded()
    {
        var devices = new DeviceInput(mouseAsTouch: true);

        // Moving without a button held makes no touch; only the press begins one.
        Frame(devices, Move(5, 10));
        Assert.Empty(_input.Touches);
        Frame(devices, Press(0, 5, 10));
        Assert.Equal([new TouchPoint(0, TouchPhase.Began, new(5, 950))], _input.Touches);
        Frame(devices);
        Assert.Equal([new TouchPoint(0, TouchPhase.Stationary, new(5, 950))], _input.Touches);
        // The phase follows the position: Stationary in the frame without a move, Moved here at
        // 960 - 20 = 940.
        Frame(devices, Move(8, 20));
        Assert.Equal([new TouchPoint(0, TouchPhase.Moved, new(8, 940))], _input.Touches);
        Frame(devices, Release(0, 8, 20));
        Assert.Equal([new TouchPoint(0, TouchPhase.Ended, new(8, 940))], _input.Touches);
        // Ended is reported for one frame, then the touch is gone.
        Frame(devices);
        Assert.Empty(_input.Touches);

        // A click within one frame is spread over two, so that a game reading touches sees both
        // Began and Ended.
        Frame(devices, Press(0, 3, 4), Release(0, 3, 4));
        Assert.Equal([new TouchPoint(0, TouchPhase.Began, new(3, 956))], _input.Touches);
        Frame(devices);
        Assert.Equal([new TouchPoint(0, TouchPhase.Ended, new(3, 956))], _input.Touches);
    }

    [Fact]
    public void WithoutTouchTheMouseMakesNoTouchesAndFingersCountOnlyOnATouchScreen()
    {
        var devices = new DeviceInput(mouseAsTouch: false);

        // Both sources are shut off: the mouse by mouseAsTouch being false, the finger because
        // Frame reports no touch screen.
        Frame(devices, Press(0, 5, 10), Finger(DeviceEventKind.FingerDown, 1, 0.5f, 0.5f));

        Assert.Empty(_input.Touches);
    }

    [Fact]
    public void TouchScreenFingersTakeTheLowestFreeSlot()
    {
        var devices = new DeviceInput(mouseAsTouch: true);

        // The device numbers its touches freely; the game sees slots 0, 1, ... like on a phone.
        Touch(devices, Finger(DeviceEventKind.FingerDown, 71, 0.1f, 0f), Finger(DeviceEventKind.FingerDown, 90, 0.2f, 0f));
        Assert.Equal([new TouchPoint(0, TouchPhase.Began, new(54, 960)), new TouchPoint(1, TouchPhase.Began, new(108, 960))], _input.Touches);

        // Finger 90 sends a move to the place where it already is, which counts as Stationary
        // rather than Moved.
        Touch(devices, Finger(DeviceEventKind.FingerUp, 71, 0.1f, 0f), Finger(DeviceEventKind.FingerMoved, 90, 0.2f, 0f));
        Assert.Equal([new TouchPoint(0, TouchPhase.Ended, new(54, 960)), new TouchPoint(1, TouchPhase.Stationary, new(108, 960))], _input.Touches);

        // Slot 0 is free again one frame after its finger lifted.
        Touch(devices, Finger(DeviceEventKind.FingerMoved, 90, 0.5f, 0.5f), Finger(DeviceEventKind.FingerDown, 95, 1f, 0f));
        // Touches are listed by slot, not by arrival: finger 95 came down last but stands first in
        // slot 0.
        Assert.Equal([new TouchPoint(0, TouchPhase.Began, new(540, 960)), new TouchPoint(1, TouchPhase.Moved, new(270, 480))], _input.Touches);
    }

    [Fact]
    public void ATapInOneFrameIsABeganThenAnEndedAndANewFingerThenDoesNotShareItsSlot()
    {
        var devices = new DeviceInput(mouseAsTouch: false);

        // Began is reported where the finger came down, 0.5 * 540 = 270. The later position, 0.6 *
        // 540 = 324, shows up with Ended in the next frame.
        Touch(devices, Finger(DeviceEventKind.FingerDown, 1, 0.5f, 0.5f), Finger(DeviceEventKind.FingerMoved, 1, 0.6f, 0.5f), Finger(DeviceEventKind.FingerUp, 1, 0.6f, 0.5f));
        Assert.Equal([new TouchPoint(0, TouchPhase.Began, new(270, 480))], _input.Touches);

        // Slot 0 still reports the first finger's Ended in this frame, so the new finger takes
        // slot 1.
        Touch(devices, Finger(DeviceEventKind.FingerDown, 2, 0f, 0f));
        Assert.Equal([new TouchPoint(0, TouchPhase.Ended, new(324, 480)), new TouchPoint(1, TouchPhase.Began, new(0, 960))], _input.Touches);

        // A finger keeps its slot for as long as it is down, even with slot 0 free again.
        Touch(devices);
        Assert.Equal([new TouchPoint(1, TouchPhase.Stationary, new(0, 960))], _input.Touches);
    }

    [Fact]
    public void LosingFocusLetsGoOfWhatIsHeldAndCancelsFingersWhereTheyWere()
    {
        var devices = new DeviceInput(mouseAsTouch: false);
        var up = DeviceInput.KeyCode(Key.Up);

        Touch(devices, Finger(DeviceEventKind.FingerDown, 3, 0.5f, 0.25f), KeyEvent(up, down: true));
        // The focus is lost in the same frame as the press. Letting go at once would swallow the
        // click, so the loss waits for the next frame.
        Touch(devices, Press(0, 1, 1), new DeviceEvent(DeviceEventKind.FocusLost, 0, 0, 0));
        Assert.Equal((true, false, true), Button(0));
        Assert.True(_input.GetKey(Key.Up));

        Touch(devices);
        Assert.Equal((false, true, false), Button(0));
        Assert.False(_input.GetKey(Key.Up));
        // The finger ends as Canceled, not Ended, so a game can tell it from a real lift. It stays
        // where it was, at 960 - 0.25 * 960 = 720.
        Assert.Equal([new TouchPoint(0, TouchPhase.Canceled, new(270, 720))], _input.Touches);
        Touch(devices);
        Assert.Empty(_input.Touches);
    }

    [Fact]
    public void AFullQueueDropsTheNewestEventsAndCountsThem()
    {
        // With room for two, the third move is refused and counted, while the two older ones keep
        // their places.
        var queue = new DeviceEventQueue(capacity: 2);
        queue.Add(Move(1, 1));
        queue.Add(Move(2, 2));
        queue.Add(Move(3, 3));

        Assert.Equal((2, 1L), (queue.Count, queue.Dropped));
        Assert.True(queue.TryPeek(out var oldest));
        Assert.Equal(Move(1, 1), oldest);
    }

    /// <summary>
    /// In these builders the second value of an event is the button, the key code or the finger's
    /// id, depending on its kind; a move needs none and passes 0.
    /// </summary>
    private static DeviceEvent Move(float x, float y) => new(DeviceEventKind.PointerMoved, 0, x, y);

    private static DeviceEvent Press(int button, float x, float y) => new(DeviceEventKind.ButtonPressed, button, x, y);

    private static DeviceEvent Release(int button, float x, float y) => new(DeviceEventKind.ButtonReleased, button, x, y);

    /// <summary>
    /// The notches travel in the event's x value.
    /// </summary>
    private static DeviceEvent Wheel(float notches) => new(DeviceEventKind.Wheel, 0, notches, 0);

    private static DeviceEvent KeyEvent(int code, bool down) => new(down ? DeviceEventKind.KeyPressed : DeviceEventKind.KeyReleased, code, 0, 0);

    /// <summary>
    /// Here x and y are fractions of the screen from 0 to 1, not pixels as for the pointer.
    /// </summary>
    private static DeviceEvent Finger(DeviceEventKind kind, long id, float x, float y) => new(kind, id, x, y);

    /// <summary>
    /// A press reads (true, false, true), a held button (false, false, true) and a release (false,
    /// true, false).
    /// </summary>
    private (bool Down, bool Up, bool Held) Button(int button) =>
        (_input.GetMouseButtonDown(button), _input.GetMouseButtonUp(button), _input.GetMouseButton(button));

    private void Frame(DeviceInput devices, params DeviceEvent[] events) => Run(devices, touchScreen: false, events);

    private void Touch(DeviceInput devices, params DeviceEvent[] events) => Run(devices, touchScreen: true, events);

    /// <summary>
    /// New events go in behind any still waiting, so order holds across calls.
    /// </summary>
    private void Run(DeviceInput devices, bool touchScreen, DeviceEvent[] events)
    {
        foreach (var e in events)
        {
            _events.Add(e);
        }

        // What the engine does at the end of the frame before.
        _input.EndFrame();
        // Has to come after EndFrame, so that the edges read by the test belong to this frame. It
        // may leave events in the queue for the next call.
        devices.Fill(_input, _events, touchScreen);
    }
}
