using System.Numerics;

namespace PoseStack.Engine.UI;

/// <summary>
/// Scrolls a <see cref="Content"/> rectangle by dragging: horizontally, vertically or both. The
/// content follows the pointer from where it went down, in its parent's units. The scroll view
/// catches drags that start on any element below it, and on its own object when an image there
/// catches hits. Subclasses extend the drag notifications and the first-frame step, calling base.
/// </summary>
public class ScrollView : Behaviour, IDragHandler
{
    private Vector2 _contentStart;

    public RectTransform? Content { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public bool IsDragging { get; private set; }

    public RectTransform RectTransform => RectTransform.GetOrAdd(SceneObject);

    public virtual void OnBeginDrag(PointerEventData pointer)
    {
        IsDragging = true;
        _contentStart = Content?.AnchoredPosition ?? Vector2.Zero;
    }

    public virtual void OnDrag(PointerEventData pointer)
    {
        if (!IsDragging || Content is null)
        {
            return;
        }

        var scale = Content.Transform.Parent?.LossyScale ?? Vector3.One;
        var moved = pointer.Position - pointer.PressPosition;
        var offset = new Vector2(
            Horizontal && scale.X != 0f ? moved.X / scale.X : 0f,
            Vertical && scale.Y != 0f ? moved.Y / scale.Y : 0f);
        Content.AnchoredPosition = new Vector2(
            Horizontal ? _contentStart.X + offset.X : Content.AnchoredPosition.X,
            Vertical ? _contentStart.Y + offset.Y : Content.AnchoredPosition.Y);
    }

    public virtual void OnEndDrag(PointerEventData pointer) => IsDragging = false;

    /// <summary>Takes a content rectangle when none was set: the first child with one, looking inside a child named "Viewport" first.</summary>
    protected internal override void OnFirstFrame()
    {
        if (Content is not null)
        {
            return;
        }

        var holder = SceneObject.FindChild("Viewport") ?? SceneObject;
        for (var i = 0; i < holder.ChildCount && Content is null; i++)
        {
            Content = holder.GetChild(i).GetBehaviour<RectTransform>();
        }
    }

    protected internal override void OnDisabled() => IsDragging = false;
}
