using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Tests.Rendering;

public class CameraRenderTests
{
    /// <summary>Poses its sprite every frame and, when asked, snapshots the pose at the end of that frame.</summary>
    private sealed class Snapshotter : Behaviour
    {
        public Camera Camera = null!;
        public SpriteRenderer Subject = null!;
        public Texture? Shot;
        public long ShotFrame = -1;

        public void Shoot() => StartRoutine(TakeShot());

        protected override void OnEveryFrame() => Subject.Transform.Position = new Vector3((int)(Engine.Time.FrameCount % 4) - 2, 0, 0);

        private System.Collections.IEnumerator TakeShot()
        {
            yield return WaitForEndOfFrame.Instance;
            Camera.Render();
            Shot = new Texture(Camera.TargetTexture!.Width, Camera.TargetTexture.Height);
            Engine.Rendering.ReadPixels(Camera.TargetTexture, Shot);
            ShotFrame = Engine.Time.FrameCount;
        }
    }

    [Fact]
    public void ASnapshotAtTheEndOfAFrameShowsThatFramesPose()
    {
        using var f = new RenderFixture();
        f.Camera.Enabled = false;
        var subject = f.Add("subject", RenderFixture.SpriteOf(RenderFixture.Solid(Px.Red)), Vector3.Zero);
        var snapper = new SceneObject("snapper").AddBehaviour(new Snapshotter { Camera = f.Camera, Subject = subject });
        f.Engine.RunFrames(3);

        snapper.Shoot();
        f.Engine.RunFrames(1);
        Assert.NotNull(snapper.Shot);

        // The subject stood at x = frame % 4 - 2 in the frame the shot was taken: pixel 50 + 10x.
        var x = 50 + 10 * (int)(snapper.ShotFrame % 4 - 2);
        Assert.Equal(Px.Red, snapper.Shot.GetPixel(x, 50));
        Assert.Equal(10, Px.CoveredInRow(snapper.Shot, 50));
    }

    /// <summary>A backend whose pixels differ from the software ones, as a GPU's may at edges.</summary>
    private sealed class OtherBackend : IRenderer
    {
        public int Draws;

        public void Draw(DrawList list, RenderTexture? target)
        {
            Draws++;
            if (target is not null)
            {
                Array.Fill(target.Pixels, Px.Green);
            }
        }

        public void ReadPixels(RenderTexture source, Texture destination) => Array.Fill(destination.Pixels, Px.Green);
    }

    /// <summary>
    /// With a backend attached, a camera still draws and reads its texture in software, so what the
    /// game shapes from a snapshot is the same in a window as headless; the backend keeps the screen.
    /// </summary>
    [Fact]
    public void CamerasDrawTheirTexturesInSoftwareWhateverTheBackend()
    {
        using var f = new RenderFixture();
        var backend = new OtherBackend();
        f.Engine.Rendering.Backend = backend;
        f.Add("red", RenderFixture.SpriteOf(RenderFixture.Solid(Px.Red)), Vector3.Zero);
        var version = f.Target.Version;

        var shot = f.Shoot();

        Assert.Equal(Px.Red, shot.GetPixel(50, 50));
        Assert.Equal(Px.Transparent, shot.GetPixel(10, 10));
        Assert.True(f.Target.Version > version, "a backend showing the texture would not upload the new drawing");

        new SceneObject("screen camera").AddBehaviour(new Camera());
        f.Engine.RunFrames(1);
        Assert.Equal(1, backend.Draws);
        f.Engine.Rendering.Backend = null;
    }

    [Fact]
    public void SpritesLandWhereTheCameraLooksWithTheirTintAndATransparentSurround()
    {
        using var f = new RenderFixture();
        var white = RenderFixture.Solid(Px.White);
        f.Add("red", RenderFixture.SpriteOf(RenderFixture.Solid(Px.Red)), new Vector3(-2, 0, 0));
        f.Add("tinted", RenderFixture.SpriteOf(white), new Vector3(2, 3, 0), color: new Color(0, 0, 1, 1));
        f.Add("half", RenderFixture.SpriteOf(white), new Vector3(0, -3, 0), color: new Color(0, 1, 0, 0.5f));

        var shot = f.Shoot();

        // Red covers x 25..34, y 45..54 (1 unit = 10 px, origin at pixel 50).
        Assert.Equal(Px.Red, shot.GetPixel(25, 45));
        Assert.Equal(Px.Red, shot.GetPixel(34, 54));
        Assert.Equal(Px.Transparent, shot.GetPixel(24, 50));
        Assert.Equal(Px.Transparent, shot.GetPixel(35, 50));
        Assert.Equal(Px.Transparent, shot.GetPixel(30, 55));
        Assert.Equal(Px.Blue, shot.GetPixel(70, 80));

        // Half-transparent green over a transparent clear: colour scaled by alpha, alpha kept at one half.
        Px.Near(0x80008000, shot.GetPixel(50, 20));
        Assert.Equal(10, Px.CoveredInRow(shot, 50));
        Assert.Equal(0, Px.CoveredInRow(shot, 99));
    }

    [Fact]
    public void SortingOrderThenDepthThenCreationOrderDecideWhatIsOnTop()
    {
        using var f = new RenderFixture();
        var red = RenderFixture.SpriteOf(RenderFixture.Solid(Px.Red));
        var green = RenderFixture.SpriteOf(RenderFixture.Solid(Px.Green));
        var blue = RenderFixture.SpriteOf(RenderFixture.Solid(Px.Blue));

        // Left spot: higher order on top although created first and farther away.
        f.Add("front-by-order", red, new Vector3(-3, 0, 5), order: 1);
        f.Add("back", green, new Vector3(-3, 0, -5), order: 0);

        // Middle spot: same order, the nearer one on top although created first.
        f.Add("near", blue, new Vector3(0, 0, -1));
        f.Add("far", red, new Vector3(0, 0, 1));

        // Right spot: same order and depth, the later one on top.
        f.Add("first", red, new Vector3(3, 0, 0));
        f.Add("second", green, new Vector3(3, 0, 0));

        var shot = f.Shoot();
        Assert.Equal(Px.Red, shot.GetPixel(20, 50));
        Assert.Equal(Px.Blue, shot.GetPixel(50, 50));
        Assert.Equal(Px.Green, shot.GetPixel(80, 50));
    }

    [Fact]
    public void ASpriteTurnedAboutYShowsItsProjectionAndOneTurnedAboutZStaysWhole()
    {
        using var f = new RenderFixture();
        var wide = RenderFixture.SpriteOf(RenderFixture.Solid(Px.Red, 20, 10));
        var turned = f.Add("turned", wide, new Vector3(0, 2, 0));
        turned.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 60f * Rotations.Deg2Rad);
        var upright = f.Add("upright", wide, new Vector3(0, -2, 0));
        upright.Transform.LocalRotation = Rotations.AboutZ(90f);

        var shot = f.Shoot();

        // cos 60 = 0.5: the 20-pixel sprite is 10 pixels wide, still 10 high.
        Assert.Equal(10, Px.CoveredInRow(shot, 70));
        Assert.Equal(Px.Red, shot.GetPixel(45, 70));
        Assert.Equal(Px.Red, shot.GetPixel(54, 70));

        // Turned a quarter about z, it stands 20 high and 10 wide.
        Assert.Equal(10, Px.CoveredInRow(shot, 30));
        Assert.Equal(Px.Red, shot.GetPixel(50, 21));
        Assert.Equal(Px.Red, shot.GetPixel(50, 39));
        Assert.Equal(Px.Transparent, shot.GetPixel(50, 40));
    }

    [Fact]
    public void TheCullingMaskLeavesOutOtherLayers()
    {
        using var f = new RenderFixture();
        var red = RenderFixture.SpriteOf(RenderFixture.Solid(Px.Red));
        f.Add("seen", red, new Vector3(-2, 0, 0), layer: 3);
        f.Add("hidden", red, new Vector3(2, 0, 0), layer: 4);
        f.Camera.CullingMask = LayerMask.Of(3);

        var shot = f.Shoot();
        Assert.Equal(Px.Red, shot.GetPixel(30, 50));
        Assert.Equal(Px.Transparent, shot.GetPixel(70, 50));
    }

    [Fact]
    public void FlipsMirrorAboutThePivot()
    {
        using var f = new RenderFixture();
        var halves = new Texture(10, 10);
        for (var y = 0; y < 10; y++)
        {
            for (var x = 0; x < 10; x++)
            {
                halves.SetPixel(x, y, x < 5 ? Px.Red : y < 5 ? Px.Blue : Px.Green);
            }
        }

        var sprite = RenderFixture.SpriteOf(halves);
        f.Add("plain", sprite, new Vector3(-2, 0, 0));
        f.Add("flipped", sprite, new Vector3(2, 0, 0)).FlipX = true;
        f.Add("upside-down", sprite, new Vector3(0, 3, 0)).FlipY = true;

        var shot = f.Shoot();
        Assert.Equal(Px.Red, shot.GetPixel(26, 50));
        Assert.Equal(Px.Green, shot.GetPixel(33, 52));
        Assert.Equal(Px.Red, shot.GetPixel(74, 50));
        Assert.Equal(Px.Green, shot.GetPixel(66, 52));
        Assert.Equal(Px.Blue, shot.GetPixel(53, 84));
        Assert.Equal(Px.Green, shot.GetPixel(53, 76));
    }

    [Fact]
    public void ADrawScaleGrowsTheDrawingAboutItsPivotAndLeavesTheTransformAlone()
    {
        using var f = new RenderFixture();
        var grown = f.Add("grown", RenderFixture.SpriteOf(RenderFixture.Solid(Px.Red)), new Vector3(1, 0, 0));
        grown.DrawScale = 2f;

        // A unit square about x = 1 drawn two units wide: from 0 to 2, 10 pixels a unit from the middle.
        var shot = f.Shoot();
        Assert.Equal(Px.Red, shot.GetPixel(51, 50));
        Assert.Equal(Px.Red, shot.GetPixel(69, 50));
        Assert.Equal(Px.Red, shot.GetPixel(60, 41));
        Assert.Equal(Px.Red, shot.GetPixel(60, 59));
        Assert.Equal(Px.Transparent, shot.GetPixel(48, 50));
        Assert.Equal(Px.Transparent, shot.GetPixel(72, 50));
        Assert.Equal(Px.Transparent, shot.GetPixel(60, 38));
        Assert.Equal(Vector3.One, grown.Transform.LossyScale);
    }

    [Fact]
    public void RenderWorksWhileDisabledAndEnabledTargetCamerasRedrawEveryFrame()
    {
        using var f = new RenderFixture();
        var r = f.Add("moving", RenderFixture.SpriteOf(RenderFixture.Solid(Px.Red)), new Vector3(-2, 0, 0));
        f.Engine.RunFrames(1);
        Assert.Equal(Px.Red, f.Target.GetPixel(30, 50));

        // Enabled: the next frame shows the move without Render being called.
        r.Transform.Position = new Vector3(2, 0, 0);
        f.Engine.RunFrames(1);
        Assert.Equal(Px.Transparent, f.Target.GetPixel(30, 50));
        Assert.Equal(Px.Red, f.Target.GetPixel(70, 50));

        // Disabled: frames leave the target alone; Render draws the current placement at once.
        f.Camera.Enabled = false;
        r.Transform.Position = new Vector3(0, 2, 0);
        f.Engine.RunFrames(1);
        Assert.Equal(Px.Red, f.Target.GetPixel(70, 50));
        f.Camera.Render();
        Assert.Equal(Px.Transparent, f.Target.GetPixel(70, 50));
        Assert.Equal(Px.Red, f.Target.GetPixel(50, 70));
    }

    [Fact]
    public void DisabledRenderersAndObjectsOutsideTheClipRangeAreNotDrawn()
    {
        using var f = new RenderFixture();
        var red = RenderFixture.SpriteOf(RenderFixture.Solid(Px.Red));
        f.Add("off", red, new Vector3(-3, 0, 0)).Enabled = false;
        f.Add("behind", red, new Vector3(0, 0, -20));
        var inactive = f.Add("inactive", red, new Vector3(3, 0, 0));
        inactive.SceneObject.SetActive(false);

        var shot = f.Shoot();
        Assert.Equal(0, Px.CoveredInRow(shot, 50));

        inactive.SceneObject.SetActive(true);
        Assert.Equal(Px.Red, f.Shoot().GetPixel(80, 50));
    }
}
