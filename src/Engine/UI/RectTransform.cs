using System.Numerics;

namespace PoseStack.Engine.UI;

/// <summary>
/// The rectangle of a UI object, laid out against its parent's rectangle. The anchors are fractions
/// of the parent rectangle; the size is the anchors' span plus <see cref="SizeDelta"/>; the pivot
/// (a fraction of the own rectangle) sits at the anchors' reference point plus
/// <see cref="AnchoredPosition"/>. The object's Transform is placed so that its world position is
/// the pivot in screen pixels (origin bottom-left, y up) and its world scale is the canvas scale,
/// so <see cref="Rect"/> width times the world scale is a width in screen pixels.
/// The layout is recomputed at once whenever a value, the parent or the canvas changes.
/// </summary>
public sealed class RectTransform : Behaviour
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Rect _rect;
    private Transform? _layoutParent;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            _anchorMin = value;
            Relayout();
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            _anchorMax = value;
            Relayout();
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            Relayout();
        }
    }

    /// <summary>The pivot's offset from the anchors' reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = value;

            // Moving does not change the size, so the children keep their local layout.
            if (IsAttached && DrivingCanvas is null)
            {
                PlaceAtPivot();
            }
        }
    }

    /// <summary>How much larger than the anchors' span the rectangle is, in the parent's units.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            Relayout();
        }
    }

    /// <summary>The rectangle in the object's own units, relative to its pivot.</summary>
    public Rect Rect => _rect;

    /// <summary>The canvas this rectangle belongs to: the nearest one at or above it, or null.</summary>
    public Canvas? Canvas => SceneObject.GetBehaviourInParent<Canvas>();

    /// <summary>The screen rectangle in pixels, origin bottom-left, y up (the bounds of the four world corners).</summary>
    public Rect WorldRect
    {
        get
        {
            var m = Transform.LocalToWorld;
            var a = Vector3.Transform(new Vector3(_rect.XMin, _rect.YMin, 0f), m);
            var b = Vector3.Transform(new Vector3(_rect.XMax, _rect.YMax, 0f), m);
            var c = Vector3.Transform(new Vector3(_rect.XMin, _rect.YMax, 0f), m);
            var d = Vector3.Transform(new Vector3(_rect.XMax, _rect.YMin, 0f), m);
            var min = Vector2.Min(Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Min(new Vector2(c.X, c.Y), new Vector2(d.X, d.Y)));
            var max = Vector2.Max(Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Max(new Vector2(c.X, c.Y), new Vector2(d.X, d.Y)));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Set on the rectangle of a canvas object: the canvas sizes it to the screen.</summary>
    internal Canvas? DrivingCanvas { get; set; }

    /// <summary>The object's rectangle, adding one when it has none.</summary>
    public static RectTransform GetOrAdd(SceneObject obj) => obj.GetBehaviour<RectTransform>() ?? obj.AddBehaviour<RectTransform>();

    /// <summary>Sets all layout values at once, laying out once.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        _pivot = pivot ?? _pivot;
        Relayout();
    }

    /// <summary>True when a screen point (pixels, y up) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var local = Transform.InverseTransformPoint(new Vector3(screenPoint, 0f));
        return _rect.Contains(new Vector2(local.X, local.Y));
    }

    protected internal override void OnCreated()
    {
        _layoutParent = Transform.Parent;
        Relayout();
    }

    internal override void ObjectHierarchyChanged()
    {
        // Under a new parent the element takes that parent's scale, whatever world scale it had before.
        if (Transform.Parent != _layoutParent)
        {
            _layoutParent = Transform.Parent;
            if (DrivingCanvas is null)
            {
                Transform.LocalScale = Vector3.One;
            }
        }

        Relayout();
    }

    /// <summary>Called by a canvas: the rectangle covers the screen in canvas units, centred, at the canvas scale.</summary>
    internal void LayOutAsCanvas(float screenWidth, float screenHeight, float scale)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(screenWidth / scale, screenHeight / scale);
        _anchoredPosition = Vector2.Zero;
        _rect = new Rect(-0.5f * _sizeDelta.X, -0.5f * _sizeDelta.Y, _sizeDelta.X, _sizeDelta.Y);

        var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
        Transform.LocalScale = new Vector3(scale / NonZero(parentScale.X), scale / NonZero(parentScale.Y), 1f / NonZero(parentScale.Z));
        Transform.Position = new Vector3(screenWidth * 0.5f, screenHeight * 0.5f, 0f);
        RelayoutChildren();
    }

    /// <summary>Recomputes this rectangle from its parent's and then every rectangle below it.</summary>
    internal void Relayout()
    {
        if (!IsAttached)
        {
            return;
        }

        if (DrivingCanvas is { } canvas)
        {
            canvas.Refresh(force: true);
            return;
        }

        var size = AnchorSpan() + _sizeDelta;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        PlaceAtPivot();
        RelayoutChildren();
    }

    private static float NonZero(float v) => v == 0f ? 1f : v;

    private Rect ParentRect => SceneObject.Parent?.GetBehaviour<RectTransform>()?._rect ?? default;

    private Vector2 AnchorSpan()
    {
        var parent = ParentRect;
        return parent.Size * (_anchorMax - _anchorMin);
    }

    private void PlaceAtPivot()
    {
        var parent = ParentRect;
        var min = parent.Position + parent.Size * _anchorMin;
        var max = parent.Position + parent.Size * _anchorMax;
        var pivot = min + (max - min) * _pivot + _anchoredPosition;
        Transform.LocalPosition = new Vector3(pivot, Transform.LocalPosition.Z);
    }

    private void RelayoutChildren()
    {
        var obj = SceneObject;
        for (var i = 0; i < obj.ChildCount; i++)
        {
            obj.GetChild(i).GetBehaviour<RectTransform>()?.Relayout();
        }
    }
}
