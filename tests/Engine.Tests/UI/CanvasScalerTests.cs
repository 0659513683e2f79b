using System.Numerics;
using PoseStack.Engine.UI;

namespace PoseStack.Engine.Tests.UI;

public class CanvasScalerTests
{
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
        Assert.Equal(540f, canvas.RectTransform.Rect.Width, 1e-3f);
    }
}
