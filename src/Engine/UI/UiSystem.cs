using System.Numerics;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.UI;

/// <summary>
/// The UI of one engine: the enabled canvases and their hit testers, the routing of pointers to
/// their elements (<see cref="PointerRouter"/>, its own phase of the frame) and the
/// immediate-mode GUI pass (<see cref="GuiPass"/>). The render system draws it through
/// <see cref="IScreenUi"/> after the cameras: the canvases, then the GUI pass.
/// </summary>
public sealed class UiSystem : IScreenUi
{
    /// <summary>Canvas quads sort after every world quad; within the key they keep the order they were added in.</summary>
    public const long CanvasSortKey = long.MaxValue - 1;

    /// <summary>GUI quads sort after everything else.</summary>
    public const long GuiSortKey = long.MaxValue;

    /// <summary>The clip of what no mask holds: wider than any screen.</summary>
    private static readonly Rect Unclipped = new(-1e9f, -1e9f, 2e9f, 2e9f);

    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly List<UiHitTester> _hitTesters = [];
    private readonly PointerRouter _router;
    private readonly GuiPass _gui;

    internal UiSystem(GameEngine engine)
    {
        _engine = engine;
        _router = new PointerRouter(this);
        _gui = new GuiPass(engine.Input);
    }

    /// <summary>The painted images' textures, shared and kept for reuse.</summary>
    public PaintedTextures Painted { get; } = new();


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

    /// <summary>Runs the behaviours' GUI step with <see cref="Gui"/> drawing into the screen list, over the canvases.</summary>
    public void RunGuiPass(DrawList screen)
    {
        _gui.Begin(screen);
        try
        {
            _engine.Scheduler.RunGui();
        }
        finally
        {
            _gui.End();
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

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal void AddHitTester(UiHitTester tester)
    {
        if (!_hitTesters.Contains(tester))
        {
            InsertByCreation(_hitTesters, tester);
        }
    }

    internal void RemoveHitTester(UiHitTester tester) => _hitTesters.Remove(tester);

    /// <summary>
    /// Routes this frame's pointers, once, while any hit tester is active, with the drag threshold
    /// of the earliest made. The canvases are laid out first, so hits see this frame's layout.
    /// </summary>
    internal void RoutePointers()
    {
        if (_hitTesters.Count == 0)
        {
            return;
        }

        SortCanvases();
        for (var i = 0; i < _canvases.Count; i++)
        {
            _canvases[i].Refresh();
        }

        _router.Route(_engine.Input, _hitTesters[0].DragThreshold);
    }

    private static void InsertByCreation(List<UiHitTester> list, UiHitTester tester)
    {
        var at = list.Count;
        while (at > 0 && list[at - 1].Sequence > tester.Sequence)
        {
            at--;
        }

        list.Insert(at, tester);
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


}
