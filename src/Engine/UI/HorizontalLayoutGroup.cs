using System.Numerics;

namespace PoseStack.Engine.UI;

/// <summary>
/// Lines up the active direct children of its rectangle from left to right, in hierarchy order:
/// <see cref="PaddingLeft"/> before the first, <see cref="Spacing"/> between neighbours, each child
/// at its own width and centred vertically. The row is rebuilt whenever a child's width, the child
/// set or a setting changes (checked every frame), so moving the group's own rectangle (scrolling
/// it) leaves the row alone.
/// </summary>
public sealed class HorizontalLayoutGroup : Behaviour
{
    private float _paddingLeft;
    private float _paddingRight;
    private float _spacing;
    private int _signature;

    public float PaddingLeft
    {
        get => _paddingLeft;
        set
        {
            _paddingLeft = value;
            Arrange();
        }
    }

    /// <summary>Room after the last child; part of <see cref="PreferredWidth"/>.</summary>
    public float PaddingRight
    {
        get => _paddingRight;
        set
        {
            _paddingRight = value;
            Arrange();
        }
    }

    public float Spacing
    {
        get => _spacing;
        set
        {
            _spacing = value;
            Arrange();
        }
    }

    /// <summary>The width the row needs: both paddings, the children and the spaces between them.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        if (!IsAttached)
        {
            return;
        }

        var obj = SceneObject;
        var x = _paddingLeft;
        var placed = 0;
        var signature = HashCode.Combine(_paddingLeft, _paddingRight, _spacing);
        for (var i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            if (!child.ActiveSelf || child.GetBehaviour<RectTransform>() is not { } rt)
            {
                continue;
            }

            if (placed > 0)
            {
                x += _spacing;
            }

            var width = rt.Rect.Width;
            var anchor = new Vector2(0f, 0.5f);
            var position = new Vector2(x + rt.Pivot.X * width, (rt.Pivot.Y - 0.5f) * rt.Rect.Height);
            if (rt.AnchorMin != anchor || rt.AnchorMax != anchor || rt.AnchoredPosition != position)
            {
                rt.Set(anchor, anchor, position, new Vector2(width, rt.Rect.Height), rt.Pivot);
            }

            signature = HashCode.Combine(signature, i, width);
            x += width;
            placed++;
        }

        PreferredWidth = x + _paddingRight;
        _signature = signature;
    }

    protected internal override void OnCreated() => Arrange();

    protected internal override void OnFirstFrame() => Arrange();

    protected internal override void OnEveryFrame()
    {
        if (Signature() != _signature)
        {
            Arrange();
        }
    }

    private int Signature()
    {
        var obj = SceneObject;
        var signature = HashCode.Combine(_paddingLeft, _paddingRight, _spacing);
        for (var i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            if (child.ActiveSelf && child.GetBehaviour<RectTransform>() is { } rt)
            {
                signature = HashCode.Combine(signature, i, rt.Rect.Width);
            }
        }

        return signature;
    }
}
