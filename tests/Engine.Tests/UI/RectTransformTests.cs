/*
 * Checks where UI rectangles land on the screen, in pixels with y up, for given anchors, pivots,
 * offsets and sizes in canvas units. UiScenes builds the scenes; its canvas scales by screen width
 * over 720, so a 1080 pixel wide screen gives 1.5 pixels per unit. The tests read WorldRect
 * straight after building or changing a transform, except the screen change test, which runs a
 * frame first. Expected figures are worked out by hand and go through AssertRect.
 */
using System.Numerics;
using PoseStack.Engine.UI;

namespace PoseStack.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// An absolute bound, a thousandth of a pixel for rectangles: it absorbs float rounding yet
    /// still catches a wrong unit or pivot.
    /// </summary>
    private const float Tolerance = 1e-3f;

    // Screen 1080 x 1920 against 720 x 1280: 1.5 pixels per canvas unit.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 465f, 922.5f, 150f, 75f)] // centred
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 1080f, 1920f)] // stretched over the canvas
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 200f, 100f, 15f, 1740f, 300f, 150f)] // top-left corner
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 100f, 100f, 915f, 15f, 150f, 150f)] // bottom-right corner
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0.5f, 0f, 100f, -40f, 80f, 30f, 1050f, 1020f, 120f)] // stretched across, inset
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 100f, 540f, 960f, 150f, 150f)] // pivot at its corner
    [InlineData(0.25f, 0.25f, 0.75f, 0.5f, 0.5f, 0.5f, 20f, 0f, 0f, -40f, 300f, 510f, 540f, 420f)] // anchors span a part
    public void AnchorsPivotAndOffsetsGiveTheScreenRectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float width, float height)
    {
        using var engine = UiScenes.Engine(1080, 1920);
        var canvas = UiScenes.Canvas();
        var rt = UiScenes.Rect(canvas.SceneObject, "r", new(minX, minY), new(maxX, maxY), new(posX, posY), new(sizeX, sizeY), new(pivotX, pivotY));

        // A size is added to the span between the anchors. In the inset row the width is 720 - 40
        // = 680 units, or 1020 pixels, and with a centred pivot at 360 units the left edge is 360
        // - 340 = 20 units, or 30 pixels.
        AssertRect(new Rect(x, y, width, height), rt.WorldRect);

        // The world position is the pivot in pixels and the world scale the canvas scale.
        Assert.Equal(1.5f, rt.Transform.LossyScale.X, Tolerance);
        Assert.Equal(x + pivotX * width, rt.Transform.Position.X, Tolerance);
        Assert.Equal(y + pivotY * height, rt.Transform.Position.Y, Tolerance);
        // Rect is in canvas units, so it needs the scale to reach pixels: 100 units make 150.
        Assert.Equal(width, rt.Rect.Width * rt.Transform.LossyScale.X, Tolerance);
    }

    [Fact]
    public void ChildrenFollowTheirParentWhenItMovesOrResizes()
    {
        using var engine = UiScenes.Engine(1080, 1920);
        var canvas = UiScenes.Canvas();
        var panel = UiScenes.Rect(canvas.SceneObject, "panel", new(0f, 1f), new(0f, 1f), new(10f, -20f), new(200f, 100f), new(0f, 1f));
        var inset = UiScenes.Rect(panel.SceneObject, "inset", Vector2.Zero, Vector2.One, Vector2.Zero, new(-20f, -20f));
        // The panel spans 15 to 315 by 1740 to 1890 pixels. A size of -20 units takes 30 pixels
        // off each dimension, 15 a side.
        AssertRect(new Rect(30f, 1755f, 270f, 120f), inset.WorldRect);

        panel.AnchoredPosition = new Vector2(110f, -20f);
        AssertRect(new Rect(180f, 1755f, 270f, 120f), inset.WorldRect);

        // The panel's pivot is on its left edge, so the extra 100 units push out just the right
        // edge: 450 - 30 = 420 pixels.
        panel.SizeDelta = new Vector2(300f, 100f);
        AssertRect(new Rect(180f, 1755f, 420f, 120f), inset.WorldRect);
    }

    [Fact]
    public void ZeroOffsetsCoverExactlyTheAnchoredFractionOfTheParent()
    {
        // A 1080 x 2340 portrait screen whose safe area leaves 50 pixels at the bottom and 100 at the top.
        using var engine = UiScenes.Engine(1080, 2340);
        var canvas = UiScenes.Canvas();
        var safe = new Rect(0f, 50f, 1080f, 2190f);
        var rt = UiScenes.Rect(canvas.SceneObject, "safe", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Anchors are fractions of the parent, so pixels over screen size need no canvas scale: 50
        // / 2340 is about 0.02137 and 2240 / 2340 about 0.95727.
        rt.AnchorMin = new Vector2(safe.XMin / 1080f, safe.YMin / 2340f);
        rt.AnchorMax = new Vector2(safe.XMax / 1080f, safe.YMax / 2340f);

        Assert.Equal(0.0213675f, rt.AnchorMin.Y, 1e-6f);
        Assert.Equal(0.9572650f, rt.AnchorMax.Y, 1e-6f);
        AssertRect(safe, rt.WorldRect);
    }

    [Fact]
    public void ACanvasLaysItsTreeOutAgainWhenTheScreenChanges()
    {
        using var engine = UiScenes.Engine(720, 1280);
        var canvas = UiScenes.Canvas();
        var full = UiScenes.Rect(canvas.SceneObject, "full", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var box = UiScenes.Rect(canvas.SceneObject, "box", new(0.5f), new(0.5f), Vector2.Zero, new(100f, 100f));
        engine.RunFrames(1);
        AssertRect(new Rect(0f, 0f, 720f, 1280f), full.WorldRect);

        engine.Input.ScreenWidth = 1080;
        engine.Input.ScreenHeight = 2340;
        // The new size takes effect through this frame: the box grows to 150 pixels and is centred
        // on (540, 1170), so its corner is at (465, 1095).
        engine.RunFrames(1);

        Assert.Equal(1.5f, canvas.ScaleFactor, Tolerance);
        AssertRect(new Rect(0f, 0f, 1080f, 2340f), full.WorldRect);
        AssertRect(new Rect(465f, 1095f, 150f, 150f), box.WorldRect);
    }

    [Fact]
    public void MovingUnderTheCanvasKeepsTheAnchorsNotTheOldPlace()
    {
        using var engine = UiScenes.Engine(1080, 1920);
        var canvas = UiScenes.Canvas();
        var loose = new SceneObject("loose");
        var rt = UiScenes.Rect(loose, "fade", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Despite keepWorld, the stretched anchors and zero offsets decide the result, so the
        // rectangle fills its new parent.
        rt.SceneObject.Transform.SetParent(canvas.Transform, keepWorld: true);

        AssertRect(new Rect(0f, 0f, 1080f, 1920f), rt.WorldRect);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        // A NaN component makes its comparison false, so it fails the check too.
        Assert.True(
            MathF.Abs(expected.X - actual.X) < Tolerance && MathF.Abs(expected.Y - actual.Y) < Tolerance
            && MathF.Abs(expected.Width - actual.Width) < Tolerance && MathF.Abs(expected.Height - actual.Height) < Tolerance,
            $"expected {expected}, got {actual}");
    }
}
