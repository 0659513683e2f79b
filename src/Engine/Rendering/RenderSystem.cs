using PoseStack.Engine.UI;

namespace PoseStack.Engine.Rendering;

/// <summary>Turns the frame into draw calls: cameras by depth, canvases by order, then the GUI pass.</summary>
public sealed class RenderSystem
{
    internal RenderSystem(GameEngine engine)
    {
        Engine = engine;
        Ui = new UiSystem(engine);
    }

    public GameEngine Engine { get; }

    /// <summary>Canvases, pointer routing to their elements, and the immediate-mode GUI.</summary>
    public UiSystem Ui { get; }

    /// <summary>The quads drawn to the screen this frame (pixels, origin top-left, y down).</summary>
    public DrawList ScreenList { get; } = new();

    internal void RenderFrame()
    {
        ScreenList.Reset();

        // Canvases over whatever the cameras drew, then the GUI pass over everything.
        Ui.AppendCanvases(ScreenList);
        Ui.BeginGui(ScreenList);
        Engine.Scheduler.RunGui();
        Ui.EndGui();
    }
}
