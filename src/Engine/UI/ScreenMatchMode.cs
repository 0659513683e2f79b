namespace PoseStack.Engine.UI;

/// <summary>How a canvas that scales with the screen fits its reference resolution to the screen.</summary>
public enum ScreenMatchMode
{
    /// <summary>By the screen's width, its height or a blend (<see cref="CanvasScaler.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,

    /// <summary>
    /// The whole reference rectangle fits inside the screen, on whichever axis is shorter, so a
    /// layout made for one shape keeps its elements apart on any other; the canvas grows along the other axis.
    /// </summary>
    Expand,
}
