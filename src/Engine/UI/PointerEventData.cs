using System.Numerics;

namespace PoseStack.Engine.UI;

/// <summary>
/// One pointer as the hit tester routes it: the mouse (id -1) or a finger (its finger id). Positions
/// are screen pixels, origin bottom-left, y up. The object is reused for the pointer's whole life
/// and changes every frame, so handlers copy what they keep.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The element the press hit (null when it hit nothing).</summary>
    public Graphic? PressTarget { get; internal set; }

    /// <summary>True once the pointer has moved far enough to count as a drag.</summary>
    public bool IsDragging { get; internal set; }
}
