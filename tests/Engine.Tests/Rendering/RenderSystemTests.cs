/*
 * Runs whole engine frames and checks the order in which cameras, GUI and overlays contribute, and
 * when the screen is turned into pixels. Tests build a scene with the ScreenCamera and Sprite
 * helpers, call RunFrames, then look at ScreenList, at a Capture of the screen or at a render
 * texture. Overlay and GUI probes write to a shared journal, so their order can be compared as a
 * list of strings.
 */
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Tests.Rendering;

public class RenderSystemTests
{
    /// <summary>Appends one full-screen quad of its colour and notes when it ran.</summary>
    private sealed class FlatOverlay(int order, Color color, List<string> journal, string name) : IOverlayPass
    {
        public int Order => order;

        public void AppendQuads(DrawList screen, int screenWidth, int screenHeight)
        {
            // The count is noted before the quad is added, so it tells how many quads earlier
            // steps left in the list.
            journal.Add($"{name}@{screen.Count}");
            // Screen y grows downwards, so P0 at screenHeight is the bottom-left corner. With no
            // texture set, the quad is filled with its plain colour.
            screen.Add(new DrawQuad
            {
                P0 = new Vector2(0, screenHeight),
                P1 = new Vector2(screenWidth, screenHeight),
                P2 = new Vector2(screenWidth, 0),
                P3 = Vector2.Zero,
                Color = color,
            });
        }
    }

    /// <summary>
    /// Throws on each call, to show that one failing overlay does not stop the frame or the
    /// overlays after it.
    /// </summary>
    private sealed class BrokenOverlay : IOverlayPass
    {
        public int Order => 0;

        public void AppendQuads(DrawList screen, int screenWidth, int screenHeight) => throw new InvalidOperationException("broken on purpose");
    }

    private sealed class GuiProbe : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame runs, because OnGui writes to it without a null
        /// check.
        /// </summary>
        public List<string> Journal = null!;

        protected override void OnGui() => Journal.Add("gui");
    }

    /// <summary>
    /// No TargetTexture is set here, so the camera draws to the screen unless the caller assigns
    /// one afterwards.
    /// </summary>
    private static Camera ScreenCamera(string name, float depth, Color background, CameraClearFlags flags = CameraClearFlags.SolidColor)
    {
        var camera = new SceneObject(name).AddBehaviour<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Depth = depth;
        camera.BackgroundColor = background;
        camera.ClearFlags = flags;
        return camera;
    }

    /// <summary>
    /// The 10 by 10 texture at 10 pixels per unit makes a sprite one world unit wide, centred on
    /// its position.
    /// </summary>
    private static void Sprite(string name, Vector3 position, uint rgba, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var r = obj.AddBehaviour<SpriteRenderer>();
        r.Sprite = new Sprite(RenderFixture.Solid(rgba), new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f), 10f);
    }

    /// <summary>
    /// The texture takes its size from the input's screen size, as CaptureScreen throws for a
    /// texture of another size.
    /// </summary>
    private static Texture Capture(GameEngine engine)
    {
        var shot = new Texture(engine.Input.ScreenWidth, engine.Input.ScreenHeight);
        engine.Rendering.CaptureScreen(shot);
        return shot;
    }

    [Fact]
    public void ScreenCamerasShareOneListByDepthAndAClearingCameraWipesThoseBefore()
    {
        using var engine = TestEngines.WithScene();
        Sprite("left", new Vector3(-1, 0, 0), Px.Red, layer: 1);
        Sprite("right", new Vector3(1, 0, 0), Px.Green, layer: 2);
        var top = ScreenCamera("top", 5, Color.Blue, CameraClearFlags.Nothing);
        // Each camera sees just one layer, so each contributes one quad and the count tells which
        // cameras' quads survived.
        top.CullingMask = LayerMask.Of(2);
        var bottom = ScreenCamera("bottom", -5, Color.White);
        bottom.CullingMask = LayerMask.Of(1);

        // Created in the other order, they still draw by depth: bottom clears white, top adds over it.
        engine.RunFrames(1);
        var list = engine.Rendering.ScreenList;
        Assert.Equal(2, list.Count);
        Assert.Equal(Color.White, list.ClearColor);
        var shot = Capture(engine);
        Assert.Equal(Px.White, shot.GetPixel(10, 10));
        // The screen is 540 by 960, so its centre is (270, 480). Columns 170 and 370 fall inside
        // the sprites one unit to either side.
        Assert.Equal(Px.Red, shot.GetPixel(270 - 100, 480));
        Assert.Equal(Px.Green, shot.GetPixel(270 + 100, 480));

        // A top camera that clears hides what the lower one drew.
        top.ClearFlags = CameraClearFlags.SolidColor;
        engine.RunFrames(1);
        Assert.Equal(1, engine.Rendering.ScreenList.Count);
        shot = Capture(engine);
        Assert.Equal(Px.Blue, shot.GetPixel(270 - 100, 480));
        Assert.Equal(Px.Green, shot.GetPixel(270 + 100, 480));
    }

    [Fact]
    public void RenderTexturesFeedLaterCamerasInDepthOrder()
    {
        using var engine = TestEngines.WithScene();
        // Sets up a camera that draws into its own 20 by 20 texture. An orthographic size of 1
        // shows 2 units of height, giving 10 pixels per unit. The cameras stand 50 units apart, so
        // each sees only the sprite placed at its own x.
        RenderTexture Chain(string name, float x, float depth, out Camera camera)
        {
            var texture = new RenderTexture(20, 20, name);
            camera = ScreenCamera(name, depth, Color.Clear);
            camera.Transform.Position = new Vector3(x, 0, -10);
            camera.OrthographicSize = 1f;
            camera.TargetTexture = texture;
            return texture;
        }

        // subject -> first texture -> second texture -> screen.
        var first = Chain("first", 50, 2, out var firstCamera);
        var second = Chain("second", 100, 1, out _);
        Sprite("subject", new Vector3(50, 0, 0), Px.Red);
        var relay = new SceneObject("relay").AddBehaviour<SpriteRenderer>();
        relay.Transform.Position = new Vector3(100, 0, 0);
        relay.Sprite = new Sprite(first, new Rect(0, 0, 20, 20), new Vector2(0.5f, 0.5f), 10f);
        ScreenCamera("main", 0, Color.Black).CullingMask = LayerMask.Of(0);
        var shown = new SceneObject("shown").AddBehaviour<SpriteRenderer>();
        shown.Sprite = new Sprite(second, new Rect(0, 0, 20, 20), new Vector2(0.5f, 0.5f), 10f);

        // The second camera draws first (lower depth) and sees the first texture still empty.
        engine.RunFrames(1);
        Assert.Equal(Px.Red, first.GetPixel(10, 10));
        Assert.Equal(0u, second.GetPixel(10, 10));

        // The screen is drawn after every camera, so it shows what the textures hold at the end.
        engine.RunFrames(1);
        Assert.Equal(Px.Red, Capture(engine).GetPixel(270, 480));

        // A depth of 0.5 puts the first camera ahead of the second, whose depth is 1. Both
        // textures are wiped, so red in the second one must have passed through the chain within a
        // single frame.
        firstCamera.Depth = 0.5f;
        first.Pixels.AsSpan().Clear();
        second.Pixels.AsSpan().Clear();
        engine.RunFrames(1);
        Assert.Equal(Px.Red, second.GetPixel(10, 10));
    }

    [Fact]
    public void AFrameRunsCamerasThenTheGuiThenOverlaysByOrder()
    {
        using var engine = TestEngines.WithScene();
        var journal = new List<string>();
        new SceneObject("gui").AddBehaviour(new GuiProbe { Journal = journal });
        ScreenCamera("cam", 0, Color.Black);
        Sprite("s", Vector3.Zero, Px.Red);
        var late = new FlatOverlay(10, new Color(0, 1, 0, 0.5f), journal, "late");
        engine.Rendering.AddOverlay(late);
        engine.Rendering.AddOverlay(new FlatOverlay(-3, Color.Blue, journal, "early"));
        // It shares order 10 with the earlier overlay, so the journal shows that ties run in the
        // order they were added. Its zero alpha adds a quad without changing the colour.
        engine.Rendering.AddOverlay(new FlatOverlay(10, new Color(1, 1, 1, 0f), journal, "late-second"));
        // Order 0 places the failing overlay between -3 and 10, so the two overlays of order 10
        // must still run after it.
        engine.Rendering.AddOverlay(new BrokenOverlay());

        engine.RunFrames(1);
        // The sprite is the one quad before the early overlay. The late one then finds 2, so the
        // broken overlay added none.
        Assert.Equal(["gui", "early@1", "late@2", "late-second@3"], journal);
        // Opaque blue hides the red sprite, and half-transparent green over it gives 128 green,
        // 128 blue and full alpha.
        Px.Near(Texture.Pack(0, 128, 128, 255), Capture(engine).GetPixel(270, 480));

        Assert.True(engine.Rendering.RemoveOverlay(late));
        journal.Clear();
        engine.RunFrames(1);
        Assert.Equal(["gui", "early@1", "late-second@2"], journal);
    }

    [Fact]
    public void HeadlessFramesRasteriseTheScreenOnlyWithABackend()
    {
        using var engine = TestEngines.WithScene();
        ScreenCamera("cam", 0, Color.Red);
        var software = new SoftwareRenderer { ScreenTarget = new Texture(540, 960) };

        // No backend is set yet, so the frame must leave the target's zeroed pixels untouched.
        engine.RunFrames(1);
        Assert.All(software.ScreenTarget.Pixels, p => Assert.Equal(0u, p));

        engine.Rendering.Backend = software;
        engine.RunFrames(1);
        Assert.All(software.ScreenTarget.Pixels, p => Assert.Equal(Px.Red, p));

        // A host that draws the screen itself turns the frame's own drawing off.
        engine.Rendering.PresentsScreen = false;
        engine.Rendering.ScreenList.ClearColor = Color.Blue;
        // The red of the previous frame is wiped, so any drawing in the next frame would show up
        // as a non-zero pixel.
        Array.Clear(software.ScreenTarget.Pixels);
        engine.RunFrames(1);
        Assert.All(software.ScreenTarget.Pixels, p => Assert.Equal(0u, p));
    }

    [Fact]
    public void CaptureNeedsAScreenSizedTextureAndScreenshotsArePngFiles()
    {
        using var engine = TestEngines.WithScene();
        ScreenCamera("cam", 0, Color.Green);
        engine.RunFrames(1);
        Assert.Throws<ArgumentException>(() => engine.Rendering.CaptureScreen(new Texture(10, 10)));

        var path = Path.Combine(engine.Options.DataDirectory, "shots", "frame.png");
        engine.Rendering.SaveScreenshot(path);
        var png = PngDecoder.Decode(File.ReadAllBytes(path));
        Assert.Equal(540, png.Width);
        Assert.Equal(960, png.Height);
        // The scene holds no sprites, so the whole image must be the camera's background colour.
        Assert.All(png.Pixels, p => Assert.Equal(Px.Green, p));
    }
}
