/*
 * Checks how a canvas turns the screen's pixel size into its scale factor, and how large the
 * canvas then is in its own units. Each test starts an engine at a chosen screen size, builds a
 * canvas with a scaler, changes the scaler or the screen and reads the result back from the
 * canvas. Scaler settings show in ScaleFactor at once, while the tests that resize the screen or
 * move an object run a frame before they read.
 */
using System.Numerics;
using PoseStack.Engine.UI;

namespace PoseStack.Engine.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// The expected scale is (width / 720)^(1 - match) * (height / 1280)^match. For 1440 by 1280 at
    /// 0.5 that is the square root of 2 * 1, about 1.4142; an arithmetic mean would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0f, 1f)]
    [InlineData(1080, 1920, 0f, 1.5f)]
    [InlineData(1080, 2340, 0f, 1.5f)] // a tall phone matched by width
    [InlineData(1080, 2340, 1f, 1.828125f)] // the same matched by height
    [InlineData(540, 960, 0.5f, 0.75f)]
    [InlineData(1280, 720, 0.5f, 1f)] // landscape: the blend is the geometric mean of 16/9 and 9/16
    [InlineData(1440, 1280, 0.5f, 1.4142135f)]
    public void ScaleWithScreenSizeBlendsWidthAndHeightLogarithmically(int width, int height, float match, float expected)
    {
        using var engine = UiScenes.Engine(width, height);
        var canvas = UiScenes.Canvas();
        var scaler = canvas.SceneObject.GetBehaviour<CanvasScaler>()!;
        scaler.MatchWidthOrHeight = match;

        Assert.Equal(expected, canvas.ScaleFactor, 1e-4f);
        Assert.Equal(expected, CanvasScaler.ScaleForScreen(new Vector2(width, height), new Vector2(720, 1280), match), 1e-4f);
    }

    /// <summary>Expanding fits the whole 720 by 1280 layout inside the screen, on whichever axis is shorter, and follows a resize.</summary>
    [Theory]
    [InlineData(720, 1280, 1f)]
    [InlineData(1280, 720, 0.5625f)] // landscape: by height, the layout's sides stay on screen
    [InlineData(540, 1200, 0.75f)] // taller than the layout: by width
    [InlineData(1440, 1280, 1f)]
    public void ExpandFitsTheReferenceInsideTheScreen(int width, int height, float expected)
    {
        // Starts at a size other than the expected ones, so the first assertion (540 / 720 = 0.75)
        // proves the mode and the later one proves that the resize was followed.
        using var engine = UiScenes.Engine(540, 960);
        var canvas = UiScenes.Canvas();
        canvas.SceneObject.GetBehaviour<CanvasScaler>()!.ScreenMatchMode = ScreenMatchMode.Expand;
        Assert.Equal(0.75f, canvas.ScaleFactor, 1e-4f);

        engine.Input.ScreenWidth = width;
        engine.Input.ScreenHeight = height;
        engine.RunFrames(1);

        Assert.Equal(expected, canvas.ScaleFactor, 1e-4f);
        var rect = canvas.RectTransform.Rect;
        // The smaller ratio wins, so the canvas can only grow beyond the layout. At 1280 by 720
        // the scale is 0.5625 and the canvas is about 2275.6 by 1280 units.
        Assert.True(rect.Width >= 720f - 1e-2f && rect.Height >= 1280f - 1e-2f, $"the canvas is {rect.Width}x{rect.Height} units");
    }

    [Fact]
    public void DefaultsMatchTheWidthAndConstantSizeUsesTheFactor()
    {
        using var engine = UiScenes.Engine(1080, 2340);
        var obj = new SceneObject("c");
        var canvas = obj.AddBehaviour<Canvas>();
        Assert.Equal(1f, canvas.ScaleFactor);

        var scaler = obj.AddBehaviour<CanvasScaler>();
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
        Assert.Equal(1.5f, canvas.ScaleFactor, 1e-4f);

        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 2f;
        Assert.Equal(2f, canvas.ScaleFactor);
        // The rectangle is in canvas units: 1080 pixels at a factor of 2 leave 540.
        Assert.Equal(540f, canvas.RectTransform.Rect.Width, 1e-3f);
    }

    [Fact]
    public void CanvasUnderAMovingWorldObjectStillCoversTheScreen()
    {
        using var engine = UiScenes.Engine(540, 960);
        var camera = new SceneObject("camera");
        var canvas = UiScenes.Canvas("end screen");
        canvas.Transform.SetParent(camera.Transform, keepWorld: false);
        var button = UiScenes.Element<Image>(canvas.SceneObject, "button", Vector2.Zero, new Vector2(100, 100));
        engine.RunFrames(1);

        camera.Transform.Position = new System.Numerics.Vector3(3f, 40f, -10f);
        engine.RunFrames(1);

        var rect = button.RectTransform.WorldRect;
        // At 540 by 960 the screen's centre is (270, 480), so the camera's move must not reach the
        // button's rectangle.
        Assert.Equal(270f, rect.X + rect.Width * 0.5f, 2);
        Assert.Equal(480f, rect.Y + rect.Height * 0.5f, 2);
    }
}
