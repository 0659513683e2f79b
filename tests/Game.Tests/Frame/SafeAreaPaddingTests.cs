/*
 * Checks how SafeAreaPadding fits a RectTransform to the screen's safe area by setting anchors as
 * fractions of the screen size. Start builds a canvas with a deliberately misplaced rectangle and
 * sets the simulated input, and the tests then step frames and compare anchors. Together they pin
 * down when a refit happens: on the first frame, and on a change to a known orientation other than
 * the last one. A safe area that changes by itself is ignored, and a turn that arrives while the
 * screen has no size waits until it has one.
 */
using System.Numerics;
using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using PoseStack.Engine.UI;

namespace PoseStack.Game.Tests.Frame;

public class SafeAreaPaddingTests
{
    /// <summary>
    /// Anchors are fractions from 0 to 1, so this is far less than one pixel even on a 2340-pixel
    /// side.
    /// </summary>
    private const float Tolerance = 1e-6f;

    /// <summary>A screen canvas with a padded rectangle that starts off-centre and sized, so a fit shows.</summary>
    private static GameTestHost Start(int width, int height, Rect safeArea, DeviceOrientation orientation, out RectTransform padded)
    {
        // A lambda can't capture an out parameter, so the scene callback fills this local and it
        // is copied to padded once the scene has started.
        RectTransform rect = null!;
        var host = GameTestHost.StartScene(
            _ =>
            {
                var canvas = new SceneObject("Canvas");
                canvas.AddBehaviour<Canvas>();
                var obj = new SceneObject("Safe", canvas);
                rect = obj.AddBehaviour<RectTransform>();
                // None of these values match a fitted result, so a component that did nothing
                // would fail the anchor, position and size checks.
                rect.Set(new Vector2(0.2f, 0.2f), new Vector2(0.4f, 0.4f), new Vector2(7, 9), new Vector2(30, 40));
                obj.AddBehaviour<SafeAreaPadding>();
            },
            configure: o => (o.ScreenWidth, o.ScreenHeight) = (width, height));
        // Safe area and orientation are set after the scene has started but before any Step, so
        // the first frame is the one that must read them.
        host.Input.SafeArea = safeArea;
        host.Input.Orientation = orientation;
        padded = rect;
        return host;
    }

    private static void AssertAnchors(RectTransform rt, Vector2 min, Vector2 max)
    {
        Assert.Equal(min.X, rt.AnchorMin.X, Tolerance);
        Assert.Equal(min.Y, rt.AnchorMin.Y, Tolerance);
        Assert.Equal(max.X, rt.AnchorMax.X, Tolerance);
        Assert.Equal(max.Y, rt.AnchorMax.Y, Tolerance);
    }

    /// <summary>
    /// Expected anchors are the safe area's edges divided by the screen size. In the second row the
    /// bottom is 50 / 2340 = 0.0213675 and the top is (50 + 2190) / 2340 = 0.9572650.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960, 0f, 0f, 1f, 1f)]
    [InlineData(1080, 2340, 0, 50, 1080, 2190, 0f, 0.0213675f, 1f, 0.9572650f)]
    [InlineData(2340, 1080, 90, 0, 2160, 1080, 0.0384615f, 0f, 0.9615385f, 1f)]
    public void FirstFrameFitsTheRectangleOntoTheSafeArea(int w, int h, float sx, float sy, float sw, float sh, float minX, float minY, float maxX, float maxY)
    {
        var safe = new Rect(sx, sy, sw, sh);
        using var host = Start(w, h, safe, DeviceOrientation.Portrait, out var rt);
        host.Step();

        AssertAnchors(rt, new Vector2(minX, minY), new Vector2(maxX, maxY));
        // With zero position and size delta the anchors alone decide the rectangle, so the offsets
        // given in Start must have been cleared.
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        Assert.Equal(Vector2.Zero, rt.SizeDelta);

        // On a screen canvas the rectangle then covers the safe area's pixels.
        var world = rt.WorldRect;
        Assert.Equal(safe.X, world.X, 2);
        Assert.Equal(safe.Y, world.Y, 2);
        Assert.Equal(safe.Width, world.Width, 2);
        Assert.Equal(safe.Height, world.Height, 2);
    }

    [Fact]
    public void EveryTurnToAnotherKnownOrientationRefitsWithTheSafeAreaOfThatMoment()
    {
        using var host = Start(1080, 2340, new Rect(0, 50, 1080, 2190), DeviceOrientation.Portrait, out var rt);
        host.Step();

        // A new safe area alone is not followed.
        host.Input.SafeArea = new Rect(0, 100, 1080, 2140);
        host.Step();
        // The anchors still come from the first safe area, whose top edge is 50 + 2190 = 2240, and
        // not from the new bottom edge of 100.
        AssertAnchors(rt, new Vector2(0f, 50f / 2340f), new Vector2(1f, 2240f / 2340f));

        // Orientation, screen size and safe area change together before the step, so the refit
        // divides the new area by the new size: 90 / 2340 on the left and (90 + 2160) / 2340 on
        // the right.
        host.Input.Orientation = DeviceOrientation.LandscapeLeft;
        host.Input.ScreenWidth = 2340;
        host.Input.ScreenHeight = 1080;
        host.Input.SafeArea = new Rect(90, 0, 2160, 1080);
        host.Step();
        AssertAnchors(rt, new Vector2(90f / 2340f, 0f), new Vector2(2250f / 2340f, 1f));

        host.Input.SafeArea = new Rect(0, 0, 2250, 1080);
        // FaceUp counts as a known orientation, so going from landscape to flat is a turn although
        // the screen size stays the same.
        host.Input.Orientation = DeviceOrientation.FaceUp;
        host.Step();
        AssertAnchors(rt, Vector2.Zero, new Vector2(2250f / 2340f, 1f));

        // Staying flat is no turn.
        host.Input.SafeArea = new Rect(0, 0, 2340, 1080);
        host.Step();
        AssertAnchors(rt, Vector2.Zero, new Vector2(2250f / 2340f, 1f));
    }

    [Fact]
    public void UnknownOrientationChangesNothingAfterTheFirstFrame()
    {
        // The first fit doesn't depend on knowing the orientation, so it happens even when it is
        // Unknown.
        using var host = Start(1080, 2340, new Rect(0, 50, 1080, 2190), DeviceOrientation.Unknown, out var rt);
        host.Step();
        AssertAnchors(rt, new Vector2(0f, 50f / 2340f), new Vector2(1f, 2240f / 2340f));

        host.Input.SafeArea = new Rect(0, 0, 1080, 2340);
        // Several frames show that Unknown doesn't cause a refit later on either.
        host.Step(3);
        AssertAnchors(rt, new Vector2(0f, 50f / 2340f), new Vector2(1f, 2240f / 2340f));

        // The first known orientation after that fits once more.
        host.Input.Orientation = DeviceOrientation.Portrait;
        host.Step();
        AssertAnchors(rt, Vector2.Zero, Vector2.One);

        // Losing track of the orientation is no turn either.
        host.Input.Orientation = DeviceOrientation.Unknown;
        host.Input.SafeArea = new Rect(0, 50, 1080, 2190);
        host.Step();
        AssertAnchors(rt, Vector2.Zero, Vector2.One);
    }

    [Fact]
    public void AScreenOfNoSizeKeepsTheLastFitAndTheTurnIsFittedOnceThereIsAScreen()
    {
        using var host = Start(1080, 2340, new Rect(0, 50, 1080, 2190), DeviceOrientation.Portrait, out var rt);
        host.Step();

        // The turn arrives while width and height are zero, when the anchor fractions would need a
        // division by zero. The old anchors must stay.
        host.Input.Orientation = DeviceOrientation.LandscapeRight;
        host.Input.ScreenWidth = 0;
        host.Input.ScreenHeight = 0;
        host.Input.SafeArea = default;
        host.Step();
        AssertAnchors(rt, new Vector2(0f, 50f / 2340f), new Vector2(1f, 2240f / 2340f));

        host.Input.ScreenWidth = 2340;
        host.Input.ScreenHeight = 1080;
        host.Input.SafeArea = new Rect(0, 0, 2340, 1080);
        // The orientation hasn't changed since the previous step, so this fit happens only if the
        // skipped turn was not recorded as handled.
        host.Step();
        AssertAnchors(rt, Vector2.Zero, Vector2.One);
    }

    [Fact]
    public void AnObjectWithoutARectangleGetsOne()
    {
        // No RectTransform is added here, so the one read back below must come from
        // SafeAreaPadding. The safe area is left at the host's default, which gives anchors from
        // zero to one.
        SceneObject obj = null!;
        using var host = GameTestHost.StartScene(_ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddBehaviour<Canvas>();
            obj = new SceneObject("Safe", canvas);
            obj.AddBehaviour<SafeAreaPadding>();
        });
        host.Step();

        var rt = obj.GetBehaviour<RectTransform>()!;
        AssertAnchors(rt, Vector2.Zero, Vector2.One);
    }
}
