using System.Numerics;
using PoseStack.Engine.Input;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.Text;

namespace PoseStack.Engine.UI;

/// <summary>
/// The UI of one engine: the enabled canvases, the routing of pointers to their elements, and the
/// immediate-mode GUI pass. The render system asks it for the canvases' quads after the cameras,
/// then runs the GUI pass between <see cref="BeginGui"/> and <see cref="EndGui"/>.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Canvas quads sort after every world quad; within the key they keep the order they were added in.</summary>
    public const long CanvasSortKey = long.MaxValue - 1;

    /// <summary>GUI quads sort after everything else.</summary>
    public const long GuiSortKey = long.MaxValue;

    private const int MousePointerId = -1;

    /// <summary>The clip of what no mask holds: wider than any screen.</summary>
    private static readonly Rect Unclipped = new(-1e9f, -1e9f, 2e9f, 2e9f);
    private const int MaxPointers = 10;

    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly PointerState[] _pointers = new PointerState[MaxPointers + 1];
    private readonly List<TextLayout> _guiLayouts = [];
    private long _routedFrame = -1;
    private float _dragThreshold = 10f;

    private DrawList? _guiList;
    private int _guiLayoutIndex;
    private bool _guiHeld;
    private bool _guiReleased;
    private Vector2 _guiPressPosition;
    private Vector2 _guiReleasePosition;
    private int _guiFinger = int.MinValue;

    internal UiSystem(GameEngine engine)
    {
        _engine = engine;
        for (var i = 0; i < _pointers.Length; i++)
        {
            _pointers[i] = new PointerState();
        }
    }

    /// <summary>The painted images' textures, shared and kept for reuse.</summary>
    public PaintedTextures Painted { get; } = new();

    /// <summary>Enabled canvases.</summary>
    public int CanvasCount => _canvases.Count;

    /// <summary>True between <see cref="BeginGui"/> and <see cref="EndGui"/>, when <see cref="Gui"/> may draw.</summary>
    public bool InGuiPass => _guiList is not null;

    /// <summary>The enabled canvases in drawing order (lowest sorting order first).</summary>
    public Canvas GetCanvas(int index)
    {
        SortCanvases();
        return _canvases[index];
    }

    /// <summary>Adds every enabled canvas's elements, by sorting order and then in hierarchy order, to a screen list.</summary>
    public void AppendCanvases(DrawList screen)
    {
        SortCanvases();
        var height = (float)_engine.Input.ScreenHeight;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            canvas.Refresh();
            DrawTree(canvas.SceneObject, screen, height, Unclipped);
        }
    }

    /// <summary>The topmost element that catches hits at a screen point (pixels, y up), over the canvases that have a hit tester; null when none.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        SortCanvases();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (canvas.SceneObject.GetBehaviour<UiHitTester>() is not { IsActiveAndEnabled: true })
            {
                continue;
            }

            var hit = HitTree(canvas.SceneObject, screenPoint);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Starts the GUI pass: reads this frame's pointer and lets <see cref="Gui"/> draw into the screen list.</summary>
    public void BeginGui(DrawList screen)
    {
        _guiList = screen;
        _guiLayoutIndex = 0;
        Gui.Current = this;
        ReadGuiPointer();
    }

    public void EndGui()
    {
        _guiList = null;
        if (Gui.Current == this)
        {
            Gui.Current = null;
        }
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Routes this frame's pointers once, whichever hit tester asks first.</summary>
    internal void RoutePointers(UiHitTester tester)
    {
        var frame = _engine.Time.FrameCount;
        if (frame == _routedFrame)
        {
            return;
        }

        _routedFrame = frame;
        _dragThreshold = tester.DragThreshold;
        SortCanvases();
        for (var i = 0; i < _canvases.Count; i++)
        {
            _canvases[i].Refresh();
        }

        var input = _engine.Input;
        if (input.Platform == PlatformKind.Handheld)
        {
            RouteTouches(input);
        }
        else
        {
            RouteMouse(input);
        }
    }

    internal void GuiRect(Rect rect, Color color, Texture? texture) =>
        GuiQuad(
            new Vector2(rect.XMin, rect.YMin),
            new Vector2(rect.XMax, rect.YMin),
            new Vector2(rect.XMax, rect.YMax),
            new Vector2(rect.XMin, rect.YMax),
            color,
            texture);

    internal void GuiQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color color, Texture? texture)
    {
        if (color.A <= 0f || _guiList is null)
        {
            return;
        }

        _guiList.Add(new DrawQuad
        {
            P0 = p0,
            P1 = p1,
            P2 = p2,
            P3 = p3,
            Uv0 = new Vector2(0f, 1f),
            Uv1 = new Vector2(1f, 1f),
            Uv2 = new Vector2(1f, 0f),
            Uv3 = new Vector2(0f, 0f),
            Color = color,
            Texture = texture,
            SortKey = GuiSortKey,
        });
    }

    internal void GuiText(Rect rect, string? text, GuiStyle style)
    {
        var font = style.Font ?? Fonts.Default;
        if (_guiList is null || font is null || string.IsNullOrEmpty(text) || style.TextColor.A <= 0f)
        {
            return;
        }

        // Immediate-mode text has no object to keep its layout; the n-th text of a pass reuses the
        // n-th layout, which lays out again only when what is drawn there changes.
        if (_guiLayoutIndex == _guiLayouts.Count)
        {
            _guiLayouts.Add(new TextLayout());
        }

        var layout = _guiLayouts[_guiLayoutIndex++];
        var settings = new TextSettings(font, Math.Max(1, style.FontSize), rect.Width, rect.Height, style.Alignment, style.WordWrap);
        layout.Update(text, settings);
        layout.AppendTo(_guiList, rect.Position, style.TextColor, GuiSortKey);
    }

    /// <summary>True when this frame completed a press and release that both lay in the rectangle (GUI pixels, y down).</summary>
    internal bool GuiClicked(Rect rect) => _guiReleased && rect.Contains(_guiPressPosition) && rect.Contains(_guiReleasePosition);

    private static bool Usable(object? handler) => handler is Behaviour { IsActiveAndEnabled: true };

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

    private static bool HasOwnCanvas(SceneObject obj) => obj.GetBehaviour<Canvas>() is { IsActiveAndEnabled: true };

    private static void DrawTree(SceneObject obj, DrawList list, float screenHeight, Rect clip)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var clipped = MaskedClip(obj, screenHeight, ref clip);
        for (var i = 0; i < obj.BehaviourCount; i++)
        {
            if (obj.GetBehaviourAt(i) is Graphic { IsActiveAndEnabled: true } graphic)
            {
                var first = list.Count;
                graphic.AddQuads(list, CanvasSortKey, screenHeight);
                if (clipped)
                {
                    list.ClipFrom(first, clip);
                }
            }
        }

        for (var i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            if (!HasOwnCanvas(child))
            {
                DrawTree(child, list, screenHeight, clip);
            }
        }
    }

    /// <summary>Narrows the clip (screen pixels, y down) to the object's mask, if it has one; true when anything clips.</summary>
    private static bool MaskedClip(SceneObject obj, float screenHeight, ref Rect clip)
    {
        if (obj.GetBehaviour<RectMask>() is { IsActiveAndEnabled: true } mask)
        {
            var world = mask.RectTransform.WorldRect;
            var min = Vector2.Max(new Vector2(clip.XMin, clip.YMin), new Vector2(world.XMin, screenHeight - world.YMax));
            var max = Vector2.Min(new Vector2(clip.XMax, clip.YMax), new Vector2(world.XMax, screenHeight - world.YMin));
            clip = Rect.FromMinMax(min, Vector2.Max(min, max));
        }

        return clip != Unclipped;
    }

    /// <summary>The reverse of drawing order: later children first, then the object itself.</summary>
    private static Graphic? HitTree(SceneObject obj, Vector2 point)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        // Nothing a mask hides can be hit.
        if (obj.GetBehaviour<RectMask>() is { IsActiveAndEnabled: true } mask && !mask.RectTransform.ContainsScreenPoint(point))
        {
            return null;
        }

        for (var i = obj.ChildCount - 1; i >= 0; i--)
        {
            var child = obj.GetChild(i);
            if (HasOwnCanvas(child))
            {
                continue;
            }

            var hit = HitTree(child, point);
            if (hit is not null)
            {
                return hit;
            }
        }

        for (var i = obj.BehaviourCount - 1; i >= 0; i--)
        {
            if (obj.GetBehaviourAt(i) is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } graphic && graphic.ContainsScreenPoint(point))
            {
                return graphic;
            }
        }

        return null;
    }

    private void SortCanvases()
    {
        // Insertion sort: the list is short and almost always sorted already.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(_canvases[j], c))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = c;
        }
    }

    private static bool DrawsAfter(Canvas a, Canvas b) =>
        a.SortingOrder > b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.CreationOrder > b.CreationOrder);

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
                Release(mouse, position, canceled: true);
            }

            Press(mouse, MousePointerId, position);
        }
        else if (mouse.Active)
        {
            Move(mouse, position);
        }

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
        var hit = Raycast(position);
        data.PointerId = id;
        data.Position = position;
        data.PressPosition = position;
        data.Delta = Vector2.Zero;
        data.IsDragging = false;
        data.PressTarget = hit;
        pointer.Active = true;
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

                pointer.Press = null;
            }
        }

        if (data.IsDragging && data.Delta != Vector2.Zero && Usable(pointer.Drag))
        {
            pointer.Drag!.OnDrag(data);
        }
    }

    private void Release(PointerState pointer, Vector2 position, bool canceled)
    {
        Move(pointer, position);
        var data = pointer.Data;
        if (pointer.Press is { } press && Usable(press))
        {
            press.OnPointerUp(data);
            if (!canceled && ReferenceEquals(FindHandler<IPointerPressHandler>(Raycast(position)), press))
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

    private void ReadGuiPointer()
    {
        var input = _engine.Input;
        var height = input.ScreenHeight;
        _guiReleased = false;
        if (input.Platform == PlatformKind.Handheld)
        {
            // The first finger down drives the GUI until it lifts.
            for (var i = 0; i < input.Touches.Count; i++)
            {
                var touch = input.Touches[i];
                var position = new Vector2(touch.Position.X, height - touch.Position.Y);
                if (touch.Phase == TouchPhase.Began && !_guiHeld)
                {
                    _guiHeld = true;
                    _guiFinger = touch.FingerId;
                    _guiPressPosition = position;
                }

                if (_guiHeld && touch.FingerId == _guiFinger && touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    _guiHeld = false;
                    _guiReleased = touch.Phase == TouchPhase.Ended;
                    _guiReleasePosition = position;
                }
            }

            return;
        }

        var mouse = new Vector2(input.MousePosition.X, height - input.MousePosition.Y);
        if (input.GetMouseButtonDown(0))
        {
            _guiHeld = true;
            _guiPressPosition = mouse;
        }

        if (_guiHeld && input.GetMouseButtonUp(0))
        {
            _guiHeld = false;
            _guiReleased = true;
            _guiReleasePosition = mouse;
        }
        else if (_guiHeld && !input.GetMouseButton(0) && !input.GetMouseButtonDown(0))
        {
            _guiHeld = false;
        }
    }

    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public bool Active;
        public IPointerPressHandler? Press;
        public IDragHandler? Drag;
    }
}
