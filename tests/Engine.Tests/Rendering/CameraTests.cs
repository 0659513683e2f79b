/*
 * Checks a camera's coordinate conversions, the choice of the main camera and the conditions for
 * rendering on demand. The conversion tests use the camera's own pixel size, which comes from its
 * target texture when one is set. The selection test is one long sequence: its asserts depend on
 * the enabling, deactivating and destroying done before them, so its steps cannot be reordered.
 */
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The columns are camera x and y, turn in degrees, orthographic size and target height, where
    /// 0 means that no target texture is set.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 5f, 0)]
    [InlineData(3f, -7f, 0f, 5f, 0)]
    [InlineData(1.5f, 20f, 35f, 9.6f, 0)]
    [InlineData(-4f, 2f, 90f, 2.56f, 128)]
    public void ScreenAndWorldPointsConvertBothWays(float x, float y, float turn, float size, int targetSize)
    {
        using var engine = TestEngines.WithScene();
        var camera = new SceneObject("cam").AddBehaviour<Camera>();
        camera.Transform.SetLocalPositionAndRotation(new Vector3(x, y, -10), Rotations.AboutZ(turn));
        camera.OrthographicSize = size;
        if (targetSize > 0)
        {
            // The target is twice as wide as high, so swapping width and height in a conversion
            // would show up. At size 2.56 and height 128, one unit is 128 / 5.12 = 25 pixels.
            camera.TargetTexture = new RenderTexture(targetSize * 2, targetSize);
        }

        // The third number is the distance in front of the camera, and it must survive the round
        // trip as well. The points are a corner, a point off the centre and the opposite corner.
        foreach (var screen in new[] { new Vector3(0, 0, 10), new Vector3(123.5f, 456.25f, 3), new Vector3(camera.PixelWidth, camera.PixelHeight, 0.5f) })
        {
            var world = camera.ScreenToWorldPoint(screen);
            var back = camera.WorldToScreenPoint(world);
            Assert.Equal(screen.X, back.X, 2);
            Assert.Equal(screen.Y, back.Y, 2);
            Assert.Equal(screen.Z, back.Z, 3);
        }

        // The view's centre is the camera's position; its height spans twice the size.
        var centre = camera.ScreenToWorldPoint(new Vector3(camera.PixelWidth / 2f, camera.PixelHeight / 2f, 10));
        // The camera stands at z = -10, so a depth of 10 lands on the plane z = 0.
        Assert.Equal(x, centre.X, 3);
        Assert.Equal(y, centre.Y, 3);
        Assert.Equal(0f, centre.Z, 3);
        var top = camera.ScreenToWorldPoint(new Vector3(camera.PixelWidth / 2f, camera.PixelHeight, 10));
        // A distance is compared rather than a difference in y, because a turned camera's upward
        // direction is not the world's y axis.
        Assert.Equal(size, Vector3.Distance(centre, top), 3);
    }

    [Fact]
    public void ScreenOriginIsTheBottomLeftCornerOfTheView()
    {
        using var engine = TestEngines.WithScene();
        var camera = new SceneObject("cam").AddBehaviour<Camera>();
        camera.Transform.Position = new Vector3(1, 2, -10);
        camera.OrthographicSize = 4.8f;

        // 540 by 960 pixels: 100 pixels per unit, so the view is 5.4 by 9.6 units.
        var corner = camera.ScreenToWorldPoint(new Vector3(0, 0, 10));
        Assert.Equal(1 - 2.7f, corner.X, 4);
        Assert.Equal(2 - 4.8f, corner.Y, 4);
        var p = camera.WorldToScreenPoint(new Vector3(2, 3, 0));
        // One unit right of and above the camera is 100 pixels from the view's centre: 270 + 100 =
        // 370 and 480 + 100 = 580. The depth is 0 - (-10) = 10.
        Assert.Equal(new Vector3(370, 580, 10), p);
    }

    [Fact]
    public void MainIsTheFirstEnabledTaggedCameraElseTheFirstEnabledOne()
    {
        using var engine = TestEngines.WithScene();
        Assert.Null(Camera.Main);
        var plain = new SceneObject("plain").AddBehaviour<Camera>();
        Assert.Same(plain, Camera.Main);

        var tagged = new SceneObject("tagged") { Tag = Camera.MainCameraTag }.AddBehaviour<Camera>();
        var laterTagged = new SceneObject("later") { Tag = Camera.MainCameraTag }.AddBehaviour<Camera>();
        Assert.Same(tagged, Camera.Main);

        tagged.Enabled = false;
        Assert.Same(laterTagged, Camera.Main);
        // Deactivating the owning object takes the camera out of the choice just as disabling the
        // camera itself does.
        laterTagged.SceneObject.SetActive(false);
        Assert.Same(plain, Camera.Main);

        // Re-enabling puts a camera back in creation order, not at the end.
        tagged.Enabled = true;
        laterTagged.SceneObject.SetActive(true);
        Assert.Same(tagged, Camera.Main);

        tagged.SceneObject.Destroy();
        Assert.Same(laterTagged, Camera.Main);
    }

    [Fact]
    public void RenderNeedsATargetAndALiveCamera()
    {
        using var engine = TestEngines.WithScene();
        var camera = new SceneObject("cam").AddBehaviour<Camera>();
        Assert.Throws<InvalidOperationException>(camera.Render);
        camera.TargetTexture = new RenderTexture(4, 4);
        camera.Render();
        camera.Destroy();
        // The target is still set here, so this exception comes from the camera having been
        // destroyed, not from a missing texture.
        Assert.Throws<InvalidOperationException>(camera.Render);
    }
}
