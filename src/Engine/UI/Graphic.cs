using System.Numerics;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.UI;

/// <summary>
/// A UI element that draws into its rectangle and, when <see cref="RaycastTarget"/> is set, catches
/// pointer hits for the handlers on its object and the objects above it.
/// </summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rectTransform;

    /// <summary>The tint (an image's colour, a label's text colour).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the element catches pointer hits; one that does not lets them through to what lies below.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rectTransform ??= RectTransform.GetOrAdd(SceneObject);

    /// <summary>True when a screen point (pixels, y up) lies on the element.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    protected internal override void OnCreated() => _rectTransform = RectTransform.GetOrAdd(SceneObject);

    /// <summary>Adds this element's quads to a screen list (pixels, origin top-left, y down).</summary>
    internal abstract void AddQuads(DrawList list, long sortKey, float screenHeight);

    /// <summary>The rectangle's corners on the screen, y down: top-left, top-right, bottom-right, bottom-left.</summary>
    internal void ScreenCorners(float screenHeight, out Vector2 topLeft, out Vector2 topRight, out Vector2 bottomRight, out Vector2 bottomLeft)
    {
        var r = RectTransform.Rect;
        var m = Transform.LocalToWorld;
        topLeft = ToScreen(Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m), screenHeight);
        topRight = ToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m), screenHeight);
        bottomRight = ToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m), screenHeight);
        bottomLeft = ToScreen(Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m), screenHeight);
    }

    private static Vector2 ToScreen(Vector3 world, float screenHeight) => new(world.X, screenHeight - world.Y);
}
