namespace PoseStack.Engine.Rendering;

/// <summary>Turns the frame into draw calls: cameras by depth, canvases by order, then the GUI pass.</summary>
public sealed class RenderSystem
{
    internal RenderSystem(GameEngine engine)
    {
        Engine = engine;
    }

    public GameEngine Engine { get; }

    internal void RenderFrame()
    {
        Engine.Scheduler.RunGui();
    }
}
