using PoseStack.Engine.Cameras;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Tests.Cameras;

public class FollowCameraTests
{
    /// <summary>
    /// A follow camera asking for a view 10 units wide at half-height 4: on a screen too narrow for
    /// that the brain makes the view taller, on a wide one it keeps the height, and it follows the
    /// screen when the window is resized.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 8.888889f)]
    [InlineData(1280, 720, 4f)]
    [InlineData(1000, 800, 4f)]
    [InlineData(800, 800, 5f)]
    public void TheBrainKeepsTheMinimumWidthInView(int width, int height, float size)
    {
        using var engine = TestEngines.WithScene();
        var cameraObject = new SceneObject("camera");
        var camera = cameraObject.AddBehaviour(new Camera());
        cameraObject.AddBehaviour<CameraBrain>();
        new SceneObject("follow").AddBehaviour(new FollowCamera { OrthographicSize = 4f, MinimumWidth = 10f });

        engine.Input.ScreenWidth = 1000;
        engine.Input.ScreenHeight = 500;
        engine.RunFrames(1);
        Assert.Equal(4f, camera.OrthographicSize, 1e-4f);

        engine.Input.ScreenWidth = width;
        engine.Input.ScreenHeight = height;
        engine.RunFrames(1);
        Assert.Equal(size, camera.OrthographicSize, 1e-4f);
        Assert.True(2f * camera.OrthographicSize * camera.Aspect >= 10f - 1e-3f);
        Assert.True(camera.OrthographicSize >= 4f);
    }
}
