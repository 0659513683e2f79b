using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace PoseStack.Desktop.Tests.Rendering;

/// <summary>
/// A minimal window run for one frame, only to get a GraphicsDevice. OpenGL contexts belong to the
/// thread that made them, so a test creates, uses and disposes it on one thread.
/// </summary>
internal sealed class GraphicsHost : Microsoft.Xna.Framework.Game
{
    public GraphicsHost(int width = 320, int height = 240)
    {
        var graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
        };
        graphics.PreparingDeviceSettings += static (_, e) => e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        IsFixedTimeStep = false;
        RunOneFrame();
    }

    public GraphicsDevice Device => GraphicsDevice;
}
