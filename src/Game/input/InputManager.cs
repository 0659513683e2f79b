using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using PoseStack.Engine.UI;

namespace BaseSystem;

/// <summary>
/// Polls the platform's touches (the mouse on desktop) and accelerometer once per frame and turns
/// them into one touch record per finger slot, a compact list of this frame's fingers, a pinch
/// state and a filtered acceleration; answers the flick queries of the first finger. Persistent.
/// </summary>
public sealed class InputManager : Behaviour
{
    public const int FINGER_COUNT = 4;
    public const int RECORD_FRAME_SIZE = 5;
    public const float SWIPE_VELOCITY = 20.0f;
    public const float SWIPE_DISTANCE = 100.0f;

    /// <summary>Samples back from the newest; the records clamp it to the oldest of their five.</summary>
    public const int FLICK_FRAME = 5;

    /// <summary>Least movement over the flick window, as a fraction of the screen diagonal.</summary>
    public const float FLICK_DISTANCE_RATE = 0.05f;

    private const float ACCELEROMETER_UPDATE_INTERVAL = 1.0f / 60.0f;
    private const float LOW_PASS_KERNEL_WIDTH_IN_SECONDS = 1.0f;
    private const float LOW_PASS_FILTER_FACTOR = ACCELEROMETER_UPDATE_INTERVAL / LOW_PASS_KERNEL_WIDTH_IN_SECONDS;

    private const int LeftButton = 0;
    private const int RightButton = 1;

    private static InputManager? m_instance;

    private readonly TouchInfo?[] touchInfoList = new TouchInfo?[FINGER_COUNT];
    private TouchInfoRecord[] touchInfoRecords = [];
    private Vector3 lowPassAcceleration;

    /// <summary>The one manager, or none when none was made or it was destroyed.</summary>
    public static InputManager? instance
    {
        get => FrameObjects.IsLive(m_instance) ? m_instance : null;
        private set => m_instance = value;
    }

    /// <summary>Fingers in this frame's list (a finger that lifted this frame still counts).</summary>
    public int touchCount { get; private set; }

    public bool isPinch { get; private set; }

    /// <summary>Current pinch scale; 1 when no pinch is in progress.</summary>
    public float pinchRatio { get; private set; } = 1f;

    /// <summary>Change of <see cref="pinchRatio"/> in this frame.</summary>
    public float pinchDelta { get; private set; }

    /// <summary>Finger distance in pixels when the pinch started (touch path only).</summary>
    public float pinchStartLength { get; private set; }

    /// <summary>Finger distance in pixels in this frame (touch path only).</summary>
    public float pinchCurrentLength { get; private set; }

    /// <summary>Positive when the fingers have closed in since the pinch started.</summary>
    public float pinchLength => pinchStartLength - pinchCurrentLength;

    public static InputManager Create()
    {
        if (instance is null)
        {
            instance = new SceneObject(nameof(InputManager)).AddBehaviour(new InputManager());
        }

        return m_instance!;
    }

    /// <summary>The newest sample of the <paramref name="order"/>-th finger of this frame, in slot order; none past <see cref="touchCount"/>.</summary>
    public TouchInfo? GetTouchInfo(int order) => order >= 0 && order < touchCount ? touchInfoList[order] : null;

    /// <summary>
    /// The active record with the smallest start slot: the lowest active slot, except that a touch
    /// whose start was not seen (start slot -1) comes first. None when no finger is down.
    /// </summary>
    public TouchInfoRecord? GetFirstTouchInfoRecord()
    {
        TouchInfoRecord? best = null;
        var bestId = int.MaxValue;
        for (var i = 0; i < touchInfoRecords.Length; i++)
        {
            var record = touchInfoRecords[i];
            if (record.FindRecentInfo(0).IsIllegal)
            {
                continue;
            }

            if (record.beganInfo.id < bestId)
            {
                bestId = record.beganInfo.id;
                best = record;
            }
        }

        return best;
    }

    public TouchInfoRecord? GetTouchInfoRecord(int fingerId) => fingerId < touchInfoRecords.Length ? touchInfoRecords[fingerId] : null;

    public TouchInfo? GetCurrentTouchInfo(int fingerId) => GetTouchInfoRecord(fingerId)?.currentInfo;

    public TouchInfo? GetBeganTouchInfo(int fingerId) => GetTouchInfoRecord(fingerId)?.beganInfo;

    public TouchInfo? GetEndedTouchInfo(int fingerId) => GetTouchInfoRecord(fingerId)?.endedInfo;

    public TouchInfo? FindRecentTouchInfo(int fingerId, int frameFromLatest) => GetTouchInfoRecord(fingerId)?.FindRecentInfo(frameFromLatest);

    /// <summary>Whether the first finger lifted in this frame at the end of a flick.</summary>
    public bool IsFlick()
    {
        var r = EndedFirstRecord();
        return r is not null && r.IsFlick(FLICK_FRAME, FLICK_DISTANCE_RATE);
    }

    /// <summary>The sector of the first finger's flick in this frame, in screen directions; -1 without one.</summary>
    public int GetFlickAngleType(int divCount, bool isHalfOffset)
    {
        var r = EndedFirstRecord();
        return r is null ? -1 : r.GetFlickAngleType(divCount, FLICK_FRAME, FLICK_DISTANCE_RATE, isHalfOffset);
    }

    /// <summary>As <see cref="IsFlick()"/>, and only when the flick started inside the UI rectangle.</summary>
    public bool IsFlick(RectTransform rt)
    {
        var r = EndedFirstRecord();
        return r is not null && r.IsFlick(UIRectToScreenSpace(rt), FLICK_FRAME, FLICK_DISTANCE_RATE);
    }

    /// <summary>As <see cref="GetFlickAngleType(int, bool)"/>, and -1 unless the flick started inside the UI rectangle.</summary>
    public int GetFlickAngleType(RectTransform rt, int divCount, bool isHalfOffset)
    {
        var r = EndedFirstRecord();
        return r is null ? -1 : r.GetFlickAngleType(UIRectToScreenSpace(rt), divCount, FLICK_FRAME, FLICK_DISTANCE_RATE, isHalfOffset);
    }

    /// <summary>Where the first finger's flick of this frame started and ended (screen pixels, top-left origin).</summary>
    public bool GetFlickPosition(out Vector2 start, out Vector2 end)
    {
        start = Vector2.Zero;
        end = Vector2.Zero;
        var r = EndedFirstRecord();
        if (r is null || !r.IsFlick(FLICK_FRAME, FLICK_DISTANCE_RATE))
        {
            return false;
        }

        start = r.FindRecentInfo(System.Math.Min(FLICK_FRAME, r.recentCapacity - 1)).position;
        end = r.FindRecentInfo(0).position;
        return true;
    }

    /// <summary>
    /// The screen rectangle (top-left corner and size, pixels, y down) of a UI rectangle, from its
    /// world scale and the world position of its pivot. Right for rectangles whose world units are
    /// screen pixels, as on a screen-space canvas; rotation is not taken into account.
    /// </summary>
    public Rect UIRectToScreenSpace(RectTransform rt)
    {
        var scale = rt.Transform.LossyScale;
        var size = rt.Rect.Size;
        var width = size.X * scale.X;
        var height = size.Y * scale.Y;
        var p = rt.Transform.Position;
        var pivot = rt.Pivot;
        var x = p.X - pivot.X * width;
        var y = (Engine.Input.ScreenHeight - p.Y) - (1f - pivot.Y) * height;
        return new Rect(x, y, width, height);
    }

    /// <summary>The accelerometer reading now.</summary>
    public Vector3 GetTrueAcceleration() => Engine.Input.Acceleration;

    public Vector3 GetLowPassAcceleration() => lowPassAcceleration;

    protected override void OnCreated()
    {
        Engine.Scenes.MarkPersistent(SceneObject);
        touchInfoRecords = new TouchInfoRecord[FINGER_COUNT];
        for (var k = 0; k < FINGER_COUNT; k++)
        {
            touchInfoRecords[k] = new TouchInfoRecord(k, RECORD_FRAME_SIZE);
        }
    }

    protected override void OnFirstFrame()
    {
        // The filter starts from the device's attitude rather than from zero.
        lowPassAcceleration = Engine.Input.Acceleration;
    }

    protected override void OnEveryFrame() => UpdateInput();

    /// <summary>The frame step: filter the accelerometer, then poll touches or the mouse.</summary>
    internal void UpdateInput()
    {
        var input = Engine.Input;

        // Once per frame, whatever the frame's duration.
        lowPassAcceleration += (input.Acceleration - lowPassAcceleration) * System.Math.Clamp(LOW_PASS_FILTER_FACTOR, 0f, 1f);

        if (input.Platform == PlatformKind.Handheld)
        {
            UpdateTouches(input);
        }
        else
        {
            UpdateMouse(input);
        }
    }

    private TouchInfoRecord? EndedFirstRecord()
    {
        var r = GetFirstTouchInfoRecord();
        return r is not null && r.FindRecentInfo(0).IsEnded ? r : null;
    }

    private void UpdateTouches(PlatformInput input)
    {
        touchCount = 0;
        var touches = input.Touches;
        for (var k = 0; k < FINGER_COUNT; k++)
        {
            // The first touch with this finger id in the platform's order; ids of FINGER_COUNT or
            // more have no slot and are never looked at.
            var found = -1;
            for (var i = 0; i < touches.Count; i++)
            {
                if (touches[i].FingerId == k)
                {
                    found = i;
                    break;
                }
            }

            var record = touchInfoRecords[k];
            if (found < 0)
            {
                record.UpdateReleased();
                continue;
            }

            var touch = touches[found];
            record.Update(touch.Phase, touch.Position);
            touchInfoList[touchCount++] = record.FindRecentInfo(0);
        }

        ClearListFrom(touchCount);

        if (touchCount < 2)
        {
            isPinch = false;
            pinchRatio = 1f;
            pinchDelta = 0f;
            return;
        }

        // The pair is always the two lowest active slots.
        var length = Vector2.Distance(touchInfoList[0]!.position, touchInfoList[1]!.position);
        pinchCurrentLength = length;
        float previousRatio;
        if (!isPinch)
        {
            pinchStartLength = length;
            previousRatio = 1f;
        }
        else
        {
            previousRatio = pinchRatio;
        }

        isPinch = true;
        pinchRatio = length / pinchStartLength;
        pinchDelta = pinchRatio - previousRatio;
    }

    private void UpdateMouse(PlatformInput input)
    {
        touchCount = 0;
        var wentDown = input.GetMouseButtonDown(LeftButton);
        var wentUp = input.GetMouseButtonUp(LeftButton);
        var held = input.GetMouseButton(LeftButton);
        var pointer = input.MousePosition;
        var mouse = touchInfoRecords[0];

        // A press and a release in the same frame count as the press only.
        if (wentDown)
        {
            mouse.Update(TouchPhase.Began, pointer);
        }
        else if (wentUp)
        {
            mouse.Update(TouchPhase.Ended, pointer);
        }
        else if (held)
        {
            mouse.Update(TouchPhase.Moved, pointer);
        }
        else
        {
            mouse.UpdateReleased();
        }

        if (wentDown || wentUp || held)
        {
            touchInfoList[0] = mouse.FindRecentInfo(0);
            touchCount = 1;
        }

        ClearListFrom(touchCount);

        if (held || input.GetMouseButton(RightButton))
        {
            if (!isPinch)
            {
                pinchRatio = 1f;
                pinchDelta = 0f;
            }

            isPinch = true;
            var a = input.ScrollWheel;
            pinchRatio -= a;
            pinchDelta = -a;
        }
        else
        {
            pinchRatio = 1f;
            pinchDelta = 0f;
            isPinch = false;
        }
    }

    private void ClearListFrom(int start)
    {
        for (var i = start; i < touchInfoList.Length; i++)
        {
            touchInfoList[i] = null;
        }
    }
}
