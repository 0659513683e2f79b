namespace PoseStack.Engine.Rendering;

/// <summary>
/// A screen-space pass drawn after every camera and after the GUI pass has run: canvases, the GUI's
/// recorded quads, debug overlays. Passes run by <see cref="Order"/>, equal orders in the order
/// they were added; each appends quads in screen pixels (origin top-left, y down) in draw order.
/// </summary>
public interface IOverlayPass
{
    int Order { get; }

    void AppendQuads(DrawList screen, int screenWidth, int screenHeight);
}
