/*
 * Drives the input manager inside a hosted scene and checks what it reports for scripted fingers,
 * mouse, wheel and acceleration. A test queues input on the host, steps one frame, and only then
 * reads the manager, so the order of queue, step and assert matters throughout. Positions are
 * given from the top left corner and turned into platform positions by the host. The later tests
 * also build a canvas with one rectangle, to check its screen area and the flicks that are tied to
 * it.
 */
using System.Numerics;
using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using PoseStack.Engine.UI;

namespace PoseStack.Game.Tests.Input;

/// <summary>The manager as the game runs it, on a 600 by 800 screen (diagonal 1000 pixels).</summary>
public class InputManagerTests
{
    /// <summary>
    /// Builds an empty scene; the screen size and platform are passed in as options, because the
    /// platform decides whether touches or the mouse feed the manager.
    /// </summary>
    private static GameTestHost Start(PlatformKind platform) =>
        GameTestHost.StartScene(_ => { }, configure: o =>
        {
            (o.ScreenWidth, o.ScreenHeight) = (600, 800);
            o.Platform = platform;
        });

    /// <summary>
    /// Looked up on every access, so it must not be used before a host has been started. Within one
    /// test the instance stays the same across steps, which is why some tests keep it in a local.
    /// </summary>
    private static InputManager Manager => InputManager.instance!;

    /// <summary>One frame with these fingers down (moved), each at (x, 400 from the top).</summary>
    private static void Fingers(GameTestHost host, params (int Id, TouchPhase Phase, float X)[] fingers)
    {
        // All fingers are queued first and share one step, in the order given. A finger that was
        // down and is left out of the next call counts as gone in that frame.
        foreach (var (id, phase, x) in fingers)
        {
            host.Touch(id, phase, host.FromTopLeft(x, 400));
        }

        host.Step();
    }

    /// <summary>
    /// The idle answers in one place. The neutral ratio is 1, not 0, since it is a factor, and the
    /// missing sector is -1 because 0 is a real direction.
    /// </summary>
    private static void AssertNothingDown(InputManager m)
    {
        Assert.Equal(0, m.touchCount);
        Assert.Null(m.GetTouchInfo(0));
        Assert.False(m.isPinch);
        Assert.Equal(1f, m.pinchRatio);
        Assert.Equal(0f, m.pinchDelta);
        Assert.Null(m.GetFirstTouchInfoRecord());
        Assert.False(m.IsFlick());
        Assert.Equal(-1, m.GetFlickAngleType(4, true));
        // A false result still fills both out values, with zero vectors.
        Assert.False(m.GetFlickPosition(out var start, out var end));
        Assert.Equal((Vector2.Zero, Vector2.Zero), (start, end));
    }

    [Fact]
    public void NoFingerGivesNeutralAnswers()
    {
        using var host = Start(PlatformKind.Handheld);
        host.Step();
        AssertNothingDown(Manager);
        Assert.Null(Manager.GetTouchInfoRecord(InputManager.FINGER_COUNT));
        Assert.Null(Manager.GetCurrentTouchInfo(7));
        // Finger 4 has no slot and gives null, while finger 3 below has one: an idle slot still
        // hands out a sample object, so null means out of range and not merely untouched.
        Assert.Null(Manager.FindRecentTouchInfo(4, 0));
        Assert.NotNull(Manager.GetBeganTouchInfo(3));
    }

    [Fact]
    public void FingersAreListedInSlotOrderAndHighIdsAreIgnored()
    {
        using var host = Start(PlatformKind.Handheld);
        // Four touches leave two fingers: id 5 has no slot, and the second touch with id 0 is
        // dropped, so slots 0 and 2 are filled.
        Fingers(host, (2, TouchPhase.Began, 300), (5, TouchPhase.Began, 500), (0, TouchPhase.Began, 100), (0, TouchPhase.Began, 50));

        var m = Manager;
        Assert.Equal(2, m.touchCount);
        // GetTouchInfo takes a position in the list of fingers that are down, while
        // GetTouchInfoRecord takes a slot. With slot 1 empty, list position 1 is therefore slot 2.
        Assert.Same(m.GetTouchInfoRecord(0)!.FindRecentInfo(0), m.GetTouchInfo(0));
        Assert.Same(m.GetTouchInfoRecord(2)!.FindRecentInfo(0), m.GetTouchInfo(1));
        Assert.Equal(100f, m.GetTouchInfo(0)!.x); // the first touch of an id in the platform's order
        Assert.Equal(2, m.GetTouchInfo(1)!.id);
        Assert.Null(m.GetTouchInfo(2));
        Assert.Null(m.GetTouchInfo(-1));
        // Slot 1 exists but is idle, so asking by slot returns an illegal sample where asking by
        // list position would skip it.
        Assert.True(m.GetCurrentTouchInfo(1)!.IsIllegal);

        // Only the finger without a slot is sent, so slots 0 and 2 are released and the manager is
        // idle although the platform still reports a touch.
        Fingers(host, (5, TouchPhase.Began, 500));
        AssertNothingDown(m);
    }

    [Fact]
    public void ALiftingFingerCountsInItsLiftFrameOnly()
    {
        using var host = Start(PlatformKind.Handheld);
        Fingers(host, (1, TouchPhase.Began, 100));
        Fingers(host, (1, TouchPhase.Moved, 110));
        Fingers(host, (1, TouchPhase.Ended, 120));

        // The lift frame still counts as one touch, which gives callers exactly one frame in which
        // to see the end and its position. The next step without input clears it.
        Assert.Equal(1, Manager.touchCount);
        Assert.True(Manager.GetTouchInfo(0)!.IsEnded);
        Assert.Equal(120f, Manager.GetEndedTouchInfo(1)!.x);

        host.Step();
        Assert.Equal(0, Manager.touchCount);
        Assert.Null(Manager.GetTouchInfo(0));
    }

    [Fact]
    public void PinchMeasuresTheTwoLowestSlotsAgainstItsStartLength()
    {
        using var host = Start(PlatformKind.Handheld);
        // Slots 0 and 1 are 100 pixels apart and set the start length. Slot 2, at 450, takes no
        // part while both lower slots are down.
        Fingers(host, (0, TouchPhase.Began, 100), (1, TouchPhase.Began, 200), (2, TouchPhase.Began, 450));
        var m = Manager;
        Assert.True(m.isPinch);
        Assert.Equal(1f, m.pinchRatio);
        Assert.Equal(0f, m.pinchDelta);
        Assert.Equal(100f, m.pinchStartLength);
        Assert.Equal(m.pinchStartLength, m.pinchCurrentLength);

        Fingers(host, (0, TouchPhase.Moved, 50), (1, TouchPhase.Moved, 250), (2, TouchPhase.Moved, 450));
        // The pair is now 200 apart, so the ratio is 200 / 100 = 2 and the delta is its change
        // since the last frame, 2 - 1 = 1. The length is the earlier 100 minus the present 200, so
        // it is negative when fingers spread.
        Assert.Equal(2f, m.pinchRatio);
        Assert.Equal(1f, m.pinchDelta);
        Assert.Equal(-100f, m.pinchLength);

        // Slot 0 goes; slots 1 and 2 (200 apart) carry on against the old start.
        Fingers(host, (1, TouchPhase.Moved, 250), (2, TouchPhase.Moved, 450));
        Assert.True(m.isPinch);
        Assert.Equal(200f, m.pinchCurrentLength);
        Assert.Equal(100f, m.pinchStartLength);
        Assert.Equal(2f, m.pinchRatio);
        // The new pair is also 200 apart, so the ratio stays at 2 and the change of fingers causes
        // no jump.
        Assert.Equal(0f, m.pinchDelta);

        Fingers(host, (2, TouchPhase.Moved, 450));
        Assert.False(m.isPinch);
        Assert.Equal(1f, m.pinchRatio);
        Assert.Equal(0f, m.pinchDelta);
        // Ratio and delta fall back to neutral when the pinch ends, but the current length keeps
        // its last measured value. It only describes a pinch while isPinch is true.
        Assert.Equal(200f, m.pinchCurrentLength);
    }

    /// <summary>
    /// The data gives the downward part first, then the rightward part. Since y grows downward, the
    /// sectors run clockwise on screen: 0 right, 1 down, 2 left, 3 up.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0)]
    [InlineData(1f, 0f, 1)]
    [InlineData(0f, -1f, 2)]
    [InlineData(-1f, 0f, 3)]
    public void TheFirstFingersFlickIsReportedInItsLiftFrameInScreenDirections(float downward, float rightward, int sector)
    {
        using var host = Start(PlatformKind.Handheld);
        var start = new Vector2(300, 400);
        // Four steps of 30 pixels make 120 pixels, or 0.12 of the diagonal, which is clearly long
        // enough for a flick.
        var step = new Vector2(rightward, downward) * 30f;
        // Began, three times Moved, then Ended: five samples, and the flick may show only at the
        // fifth, when the finger lifts.
        for (var i = 0; i < 5; i++)
        {
            var p = start + step * i;
            var phase = i == 0 ? TouchPhase.Began : i == 4 ? TouchPhase.Ended : TouchPhase.Moved;
            host.Touch(0, phase, host.FromTopLeft(p.X, p.Y));
            host.Step();
            Assert.Equal(i == 4, Manager.IsFlick());
        }

        Assert.Equal(sector, Manager.GetFlickAngleType(4, true));
        Assert.True(Manager.GetFlickPosition(out var from, out var to));
        Assert.Equal(start, from);
        Assert.Equal(start + step * 4, to);

        // A frame without input clears the lift, so a flick that is not read in its own frame is
        // lost.
        host.Step();
        Assert.False(Manager.IsFlick());
    }

    [Fact]
    public void AFastMoveEndingWithTheFingerDownOrOnAnotherFingerIsNoFlick()
    {
        using var host = Start(PlatformKind.Handheld);
        Fingers(host, (0, TouchPhase.Began, 100), (1, TouchPhase.Began, 100));
        // Both fingers travel 320 pixels over these frames. Distance alone is not enough: without
        // a lift there is no flick.
        for (var i = 1; i <= 4; i++)
        {
            Fingers(host, (0, TouchPhase.Moved, 100 + 80 * i), (1, TouchPhase.Moved, 100 + 80 * i));
            Assert.False(Manager.IsFlick());
        }

        // Finger 1 lifts after a long move, but the manager judges the first finger only. Both
        // began in the same frame, slot 0 is taken as the first, and it is still down.
        Fingers(host, (0, TouchPhase.Moved, 420), (1, TouchPhase.Ended, 500));
        Assert.Same(Manager.GetTouchInfoRecord(0), Manager.GetFirstTouchInfoRecord());
        Assert.False(Manager.IsFlick());
        Assert.Equal(-1, Manager.GetFlickAngleType(4, true));
    }

    [Fact]
    public void ATouchWhoseStartWasNotSeenComesFirst()
    {
        using var host = Start(PlatformKind.Handheld);
        // Slot 3 is first heard of as Moved, so it has no Began sample. It is ranked before slot
        // 0, whose start was seen, even though its slot number is higher.
        Fingers(host, (0, TouchPhase.Began, 100), (3, TouchPhase.Moved, 300));
        Assert.Same(Manager.GetTouchInfoRecord(3), Manager.GetFirstTouchInfoRecord());
    }

    [Fact]
    public void MousePressAndReleaseInOneFrameGivesOnlyBegan()
    {
        using var host = Start(PlatformKind.Desktop);
        // Press and release arrive before the same step. The press wins and the release is not
        // made up for later: the next frame is idle, without an Ended sample in between.
        host.MouseClick(host.FromTopLeft(100, 100));
        host.Step();
        Assert.Equal(1, Manager.touchCount);
        Assert.True(Manager.GetTouchInfo(0)!.IsBegan);
        Assert.False(Manager.IsFlick());

        host.Step();
        AssertNothingDown(Manager);
    }

    [Fact]
    public void MouseDragStandsForTheFirstFingerAndFlicks()
    {
        using var host = Start(PlatformKind.Desktop);
        // A touch is queued beside the mouse press, at another place. The states and the flick
        // below must follow the mouse button and its path.
        host.Touch(0, TouchPhase.Began, host.FromTopLeft(10, 10));
        host.MouseDown(host.FromTopLeft(100, 400));
        host.Step();
        for (var i = 1; i <= 3; i++)
        {
            host.MouseHeld(host.FromTopLeft(100 + 40 * i, 400));
            host.Step();
            Assert.True(Manager.GetTouchInfo(0)!.IsMoved);
        }

        // The release adds the fifth sample: 100, 140, 180, 220, 260. That is 160 pixels to the
        // right, hence sector 0.
        host.MouseUp(host.FromTopLeft(260, 400));
        host.Step();
        Assert.True(Manager.GetTouchInfo(0)!.IsEnded);
        Assert.True(Manager.IsFlick());
        Assert.Equal(0, Manager.GetFlickAngleType(4, true));

        host.Step();
        AssertNothingDown(Manager);
    }

    [Fact]
    public void MouseButtonsHeldTurnTheWheelIntoAPinch()
    {
        using var host = Start(PlatformKind.Desktop);
        // With no button held the wheel leaves the pinch values alone, and this 0.5 is not saved
        // up for the pinch that starts next.
        host.Scroll(0.5f);
        host.Step();
        Assert.False(Manager.isPinch);
        Assert.Equal(1f, Manager.pinchRatio);

        host.RightButton(held: true);
        // The wheel amount is subtracted from the ratio: 1 - 0.25 = 0.75, with a delta of -0.25.
        // The held button makes a pinch but no touch, so the touch count stays 0.
        host.Scroll(0.25f);
        host.Step();
        Assert.True(Manager.isPinch);
        Assert.Equal(0.75f, Manager.pinchRatio);
        Assert.Equal(-0.25f, Manager.pinchDelta);
        Assert.Equal(0, Manager.touchCount);

        // The ratio builds up while the button is held, 0.75 + 1 = 1.75, whereas the delta holds
        // this frame's change only. No fingers are measured, so the start length is 0.
        host.Scroll(-1f);
        host.Step();
        Assert.Equal(1.75f, Manager.pinchRatio);
        Assert.Equal(1f, Manager.pinchDelta);
        Assert.Equal(0f, Manager.pinchStartLength);

        host.RightButton(held: false);
        host.Step();
        Assert.False(Manager.isPinch);
        Assert.Equal(1f, Manager.pinchRatio);
        Assert.Equal(0f, Manager.pinchDelta);
    }

    [Fact]
    public void AccelerationFilterStartsFromTheFirstReading()
    {
        using var host = Start(PlatformKind.Handheld);
        // The first reading is taken over whole. Blending it with a zero start would give a much
        // smaller Z here.
        host.SetAcceleration(new Vector3(0, 0, -1));
        host.Step();
        Assert.Equal(new Vector3(0, 0, -1), Manager.GetLowPassAcceleration());

        host.SetAcceleration(new Vector3(1, 0, 0));
        host.Step();
        // Each later reading moves the filtered value by a sixtieth of the difference: X goes from
        // 0 to 1/60 and Z from -1 to -1 + 1/60. The true acceleration jumps at once.
        const float f = 1f / 60f;
        var filtered = Manager.GetLowPassAcceleration();
        Assert.Equal(f, filtered.X, 6);
        Assert.Equal(-1f + f, filtered.Z, 6);
        Assert.Equal(new Vector3(1, 0, 0), Manager.GetTrueAcceleration());
    }

    /// <summary>A rectangle on a canvas that scales against <paramref name="reference"/>, under an optional 400 by 400 centred parent.</summary>
    private static GameTestHost StartWithUiRect(int width, int height, Vector2 reference, bool nested, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, out RectTransform rect)
    {
        // A lambda cannot capture an out parameter, so the scene callback fills this local and it
        // is handed out after StartScene has run the callback.
        RectTransform made = null!;
        var host = GameTestHost.StartScene(
            _ =>
            {
                var canvas = new SceneObject("Canvas");
                canvas.AddBehaviour<Canvas>();
                canvas.AddBehaviour<CanvasScaler>().ReferenceResolution = reference;
                var parent = canvas;
                if (nested)
                {
                    // On a 720 by 1280 canvas this panel spans x 160 to 560 and y 440 to 840,
                    // measured from the bottom, and the target's anchors then refer to it.
                    parent = new SceneObject("Panel", canvas);
                    parent.AddBehaviour<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
                }

                made = new SceneObject("Target", parent).AddBehaviour<RectTransform>();
                made.Set(anchorMin, anchorMax, position, sizeDelta, pivot);
            },
            configure: o =>
            {
                (o.ScreenWidth, o.ScreenHeight) = (width, height);
                o.Platform = PlatformKind.Handheld;
            });
        rect = made;
        return host;
    }

    /// <summary>
    /// First case, in canvas units: the centre (360, 640) plus (40, 60) puts the pivot at (400,
    /// 700). A quarter of the width 200 lies left of it and a quarter of the height 100 above it,
    /// so the left edge is 350 and the top 725. On screen that is 350 * 1.5 = 525 and (1280 - 725)
    /// * 1.5 = 832.5.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0.5f, 0.5f, 0.5f, 0.25f, 0.75f, 40f, 60f, 200f, 100f, 525f, 832.5f, 300f, 150f)] // pivot off-centre, moved
    [InlineData(false, 0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 100f, 0f, 0f, 1080f, 150f)] // a strip along the top edge
    [InlineData(true, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 255f, 1155f, 150f, 75f)] // inside a centred panel
    public void UIRectToScreenSpaceGivesTheTopLeftCornerAndSizeInScreenPixels(
        bool nested, float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        // 1080 by 1920 against 720 by 1280: 1.5 screen pixels per canvas unit.
        using var host = StartWithUiRect(
            1080, 1920, new Vector2(720, 1280), nested, new Vector2(minX, minY), new Vector2(maxX, maxY), new Vector2(pivotX, pivotY), new Vector2(posX, posY), new Vector2(sizeX, sizeY), out var rt);
        host.Step();

        var r = Manager.UIRectToScreenSpace(rt);
        Assert.Equal(new Rect(x, y, w, h), r);

        // The same rectangle as the UI lays it out, turned upside down.
        var world = rt.WorldRect;
        // WorldRect counts y up from the bottom, so its upper edge YMax becomes the screen
        // rectangle's Y: 1920 - 1087.5 = 832.5 in the first case.
        Assert.Equal(1920f - world.YMax, r.Y, 3);
        Assert.Equal(world.X, r.X, 3);
    }

    [Theory]
    [InlineData(250f, true)] // starts inside, ends past the right edge
    [InlineData(150f, false)] // starts left of it, ends inside
    [InlineData(200f, true)] // starts on the edge
    public void FlickCountsForAUIRectOnlyWhenItStartsInsideIt(float startX, bool inside)
    {
        // 600 by 800 against 300 by 400: the 100 by 100 rectangle covers (200, 300) to (400, 500) on screen.
        using var host = StartWithUiRect(
            600, 800, new Vector2(300, 400), false, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), out var rt);
        Assert.Equal(new Rect(200, 300, 200, 200), Manager.UIRectToScreenSpace(rt));
        for (var i = 0; i < 5; i++)
        {
            var phase = i == 0 ? TouchPhase.Began : i == 4 ? TouchPhase.Ended : TouchPhase.Moved;
            host.Touch(0, phase, host.FromTopLeft(startX + 30 * i, 400));
            host.Step();
            // In the first four frames the finger is down and the answer must be false; the lift
            // frame is left to the checks below.
            Assert.False(i < 4 && Manager.IsFlick(rt));
        }

        // Without a rectangle every case is a flick to the right, so the differing answers below
        // come from the start point alone. Starting at 150 fails although the finger lifts at 270,
        // inside the rectangle.
        Assert.True(Manager.IsFlick());
        Assert.Equal(0, Manager.GetFlickAngleType(4, true));
        Assert.Equal(inside, Manager.IsFlick(rt));
        Assert.Equal(inside ? 0 : -1, Manager.GetFlickAngleType(rt, 4, true));

        host.Step();
        Assert.False(Manager.IsFlick(rt));
        Assert.Equal(-1, Manager.GetFlickAngleType(rt, 4, true));
    }
}
