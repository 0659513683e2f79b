namespace PoseStack.Engine.Rendering;

/// <summary>
/// What the render system draws over the cameras on the screen, in this order: the canvases, then
/// the immediate-mode GUI pass. The UI implements it, so rendering needs nothing of the UI's types.
/// </summary>
public interface IScreenUi
{
    /// <summary>Adds every enabled canvas's quads to the screen list, in drawing order.</summary>
    void AppendCanvases(DrawList screen);

    /// <summary>Runs the GUI pass, which draws into the screen list above the canvases (headless too: its buttons act inside it).</summary>
    void RunGuiPass(DrawList screen);
}
