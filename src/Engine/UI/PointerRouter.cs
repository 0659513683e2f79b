/*
 * Turns the platform's mouse or touch state into handler calls such as OnPointerDown, OnDrag and
 * OnPointerClick. Route picks the mouse or touch path, and both reduce their input to Press, Move
 * and Release on a PointerState slot that lasts from press to release. Press finds the handlers
 * through UiSystem.Raycast and stores them in the slot; Move and Release call those stored
 * handlers wherever the pointer has gone since. UiSystem refreshes the canvases before calling
 * Route, so hits are tested against the current layout.
 */
using System.Numerics;
using PoseStack.Engine.Input;

namespace PoseStack.Engine.UI;

/// <summary>
/// Routes the frame's pointers (the mouse's left button on a desktop, every finger on a handheld)
/// to the elements of the canvases that have a hit tester: a press goes to the topmost element
/// that catches hits, and the pointer's drags and release go to the handlers that press found.
/// Runs once a frame, in its own phase of the frame.
/// </summary>
internal sealed class PointerRouter
{
    private const int MousePointerId = -1;
    private const int MaxPointers = 10;

    private readonly UiSystem _ui;
    /// <summary>
    /// Slot 0 belongs to the mouse and slots 1 to 10 to fingers, hence the extra one.
    /// </summary>
    private readonly PointerState[] _pointers = new PointerState[MaxPointers + 1];
    private float _dragThreshold = 10f;

    public PointerRouter(UiSystem ui)
    {
        _ui = ui;
        for (var i = 0; i < _pointers.Length; i++)
        {
            _pointers[i] = new PointerState();
        }
    }

    public void Route(PlatformInput input, float dragThreshold)
    {
        _dragThreshold = dragThreshold;
        if (input.Platform == PlatformKind.Handheld)
        {
            RouteTouches(input);
        }
        else
        {
            RouteMouse(input);
        }
    }

    /// <summary>
    /// Asked again before most calls, because a handler can be disabled or detached between press
    /// and release. It is also false for null, which is what makes the `!` after it valid.
    /// </summary>
    private static bool Usable(object? handler) => handler is Behaviour { IsActiveAndEnabled: true };

    /// <summary>
    /// Climbs from the hit object towards the root and returns the nearest usable handler, passing
    /// over disabled ones. The object holding the canvas is still searched, but nothing above it.
    /// </summary>
    private static T? FindHandler<T>(Graphic? hit)
        where T : class
    {
        for (var obj = hit?.SceneObject; obj is not null; obj = obj.Parent)
        {
            for (var i = 0; i < obj.BehaviourCount; i++)
            {
                if (obj.GetBehaviourAt(i) is T handler && Usable(handler))
                {
                    return handler;
                }
            }

            if (obj.GetBehaviour<Canvas>() is not null)
            {
                break;
            }
        }

        return null;
    }

    private void RouteMouse(PlatformInput input)
    {
        var mouse = _pointers[0];
        var position = input.MousePosition;
        var down = input.GetMouseButtonDown(0);
        var up = input.GetMouseButtonUp(0);
        if (down)
        {
            if (mouse.Active)
            {
                // A second down without an up means the release was missed; the old press ends
                // without a click before the new one reuses the slot.
                Release(mouse, position, canceled: true);
            }

            Press(mouse, MousePointerId, position);
        }
        else if (mouse.Active)
        {
            Move(mouse, position);
        }

        // When down and up fall in the same frame, Press has just run above and this releases it
        // at once, so a quick click still counts.
        if (mouse.Active && up)
        {
            Release(mouse, position, canceled: false);
        }
        else if (mouse.Active && !down && !input.GetMouseButton(0))
        {
            // The release was missed (focus lost, say): end the press without a click.
            Release(mouse, position, canceled: true);
        }
    }

    private void RouteTouches(PlatformInput input)
    {
        for (var t = 0; t < input.Touches.Count; t++)
        {
            var touch = input.Touches[t];
            var slot = SlotOf(touch.FingerId);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (slot is not null)
                    {
                        Release(slot, touch.Position, canceled: true);
                    }

                    slot = FreeSlot();
                    // With all ten finger slots taken, a further finger is ignored: its later
                    // phases find no slot either.
                    if (slot is not null)
                    {
                        Press(slot, touch.FingerId, touch.Position);
                    }

                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (slot is not null)
                    {
                        Move(slot, touch.Position);
                    }

                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (slot is not null)
                    {
                        Release(slot, touch.Position, canceled: touch.Phase == TouchPhase.Canceled);
                    }

                    break;
            }
        }
    }

    private PointerState? SlotOf(int fingerId)
    {
        for (var i = 1; i < _pointers.Length; i++)
        {
            // A free slot keeps the id of its last finger, so the id counts only while the slot is
            // active.
            if (_pointers[i].Active && _pointers[i].Data.PointerId == fingerId)
            {
                return _pointers[i];
            }
        }

        return null;
    }

    private PointerState? FreeSlot()
    {
        for (var i = 1; i < _pointers.Length; i++)
        {
            if (!_pointers[i].Active)
            {
                return _pointers[i];
            }
        }

        return null;
    }

    private void Press(PointerState pointer, int id, Vector2 position)
    {
        var data = pointer.Data;
        var hit = _ui.Raycast(position);
        data.PointerId = id;
        data.Position = position;
        data.PressPosition = position;
        data.Delta = Vector2.Zero;
        data.IsDragging = false;
        data.PressTarget = hit;
        pointer.Active = true;
        // The two searches are separate, so a press on a button inside a ScrollView can store the
        // button for the press and the ScrollView for the drag. A press that hits nothing still
        // takes the slot, with both handlers null.
        pointer.Press = FindHandler<IPointerPressHandler>(hit);
        pointer.Drag = FindHandler<IDragHandler>(hit);
        if (Usable(pointer.Press))
        {
            pointer.Press!.OnPointerDown(data);
        }
    }

    private void Move(PointerState pointer, Vector2 position)
    {
        var data = pointer.Data;
        data.Delta = position - data.Position;
        data.Position = position;
        // Measured from the press position, not the last one, so slow movement adds up. With a
        // threshold of 10, going from (100, 100) to (106, 108) is a distance of exactly 10 and
        // starts the drag.
        if (!data.IsDragging && Usable(pointer.Drag) && Vector2.Distance(position, data.PressPosition) >= _dragThreshold)
        {
            data.IsDragging = true;
            pointer.Drag!.OnBeginDrag(data);

            // A drag taken by another handler (a list under a button) cancels the press: no click.
            if (pointer.Press is not null && !ReferenceEquals(pointer.Press, pointer.Drag))
            {
                if (Usable(pointer.Press))
                {
                    pointer.Press.OnPointerUp(data);
                }

                // Forgetting the handler keeps Release from sending it a second OnPointerUp.
                pointer.Press = null;
            }
        }

        // The move that starts a drag also reports its delta here, right after OnBeginDrag; a
        // pointer at rest reports nothing.
        if (data.IsDragging && data.Delta != Vector2.Zero && Usable(pointer.Drag))
        {
            pointer.Drag!.OnDrag(data);
        }
    }

    private void Release(PointerState pointer, Vector2 position, bool canceled)
    {
        // Applies the final position first, which may itself start a drag and so drop the press.
        // If the pointer was already moved there this frame, the delta is zero and no second
        // OnDrag follows.
        Move(pointer, position);
        var data = pointer.Data;
        if (pointer.Press is { } press && Usable(press))
        {
            press.OnPointerUp(data);
            // Compares handlers, not graphics: pressing a button's label and releasing over its
            // background still clicks, while releasing elsewhere does not.
            if (!canceled && ReferenceEquals(FindHandler<IPointerPressHandler>(_ui.Raycast(position)), press))
            {
                press.OnPointerClick(data);
            }
        }

        if (data.IsDragging && Usable(pointer.Drag))
        {
            pointer.Drag!.OnEndDrag(data);
        }

        data.IsDragging = false;
        data.PressTarget = null;
        pointer.Active = false;
        pointer.Press = null;
        pointer.Drag = null;
    }

    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public bool Active;
        public IPointerPressHandler? Press;
        public IDragHandler? Drag;
    }
}
