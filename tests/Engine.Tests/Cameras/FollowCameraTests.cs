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

    /// <summary>
    /// A camera following a target 2 below its centre that keeps a point 1 below a marker at least
    /// a quarter of its view below the top edge: it follows the target down until the kept point
    /// has risen that far, waits there while the target falls on, and follows it again as soon as
    /// the target is above that bound.
    /// </summary>
    [Theory]
    [InlineData(10f, 8f)] // free: the kept point lies half the view below the top
    [InlineData(-20f, 4f)] // held: the kept point at 6, a quarter of the 8-unit view below its top at 8
    [InlineData(-200f, 4f)]
    public void ATargetFallingAwayDrawsTheViewOnlyUntilTheKeptPointNearsTheTop(float targetY, float viewY)
    {
        using var engine = TestEngines.WithScene();
        var (cameraObject, target) = KeepingCamera(engine, easing: 0f);

        target.Transform.Position = new System.Numerics.Vector3(3f, targetY, 0f);
        engine.RunFrames(1);
        Assert.Equal(viewY, cameraObject.Transform.Position.Y, 1e-4f);
        Assert.Equal(3f, cameraObject.Transform.Position.X, 1e-4f);
    }

    /// <summary>
    /// The same fall at a steady 0.2 a frame, with the stop eased over 1 unit either side of the
    /// bound at 4: the view follows exactly down to 5, then slows a little each frame to rest on 4,
    /// where a dead stop would go from full speed to none in one frame.
    /// </summary>
    [Fact]
    public void AnEasedStopSlowsTheViewToTheBoundWithoutAJolt()
    {
        using var engine = TestEngines.WithScene();
        var (cameraObject, target) = KeepingCamera(engine, easing: 1f);

        var views = new List<float>();
        for (var y = 12f; y > -20f; y -= 0.2f)
        {
            target.Transform.Position = new System.Numerics.Vector3(0f, y, 0f);
            engine.RunFrames(1);
            views.Add(cameraObject.Transform.Position.Y);
            if (y - 2f >= 5f)
            {
                Assert.Equal(y - 2f, views[^1], 1e-4f);
            }
        }

        Assert.Equal(4f, views[^1], 1e-4f);
        var slowing = 0f;
        for (var i = 2; i < views.Count; i++)
        {
            var change = MathF.Abs((views[i] - views[i - 1]) - (views[i - 1] - views[i - 2]));
            slowing = MathF.Max(slowing, change);
        }

        Assert.True(slowing < 0.05f, $"the view's step changed by {slowing} in one frame");
    }

    /// <summary>
    /// A 500 × 500 screen's camera following a target 2 below its centre on a view of half-height 4,
    /// keeping the point 1 below a marker at 7 a quarter of its view below the top edge, or more.
    /// </summary>
    private static (SceneObject Camera, SceneObject Target) KeepingCamera(GameEngine engine, float easing)
    {
        var cameraObject = new SceneObject("camera");
        cameraObject.AddBehaviour(new Camera());
        cameraObject.AddBehaviour(new CameraBrain());
        var marker = new SceneObject("marker");
        marker.Transform.Position = new System.Numerics.Vector3(0f, 7f, 0f);
        var target = new SceneObject("target");
        new SceneObject("follow").AddBehaviour(new FollowCamera
        {
            Follow = target.Transform,
            Offset = new System.Numerics.Vector3(0f, -2f, -10f),
            OrthographicSize = 4f,
            Keep = marker.Transform,
            KeepOffset = new System.Numerics.Vector3(0f, -1f, 0f),
            KeepBelowTop = 0.25f,
            KeepEasing = easing,
        });
        engine.Input.ScreenWidth = 500;
        engine.Input.ScreenHeight = 500;
        return (cameraObject, target);
    }
}
