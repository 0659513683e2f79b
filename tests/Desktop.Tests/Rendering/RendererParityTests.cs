/*
 * Checks the GPU renderer against the software rasteriser, and checks how it uploads, batches and
 * prepares textures. Every test body runs through GraphicsHost.Run, on the thread that owns the
 * graphics device; each makes its own GpuRenderer, but the device and its back buffer are shared
 * between tests. The parity test renders a whole engine scene with one backend and then the other,
 * while the rest hand small draw lists straight to the renderer. Pixels are packed with red in the
 * lowest byte and alpha in the highest, so 0xFF0000FF is opaque red.
 */
using System.Numerics;
using PoseStack.Desktop.Rendering;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using Xunit.Abstractions;
using EngineColor = PoseStack.Engine.Color;

namespace PoseStack.Desktop.Tests.Rendering;

public class RendererParityTests(ITestOutputHelper output)
{
    /// <summary>
    /// Must equal the size of the shared window's back buffer, which is read whole into arrays of
    /// ScreenSize squared.
    /// </summary>
    private const int ScreenSize = GraphicsHost.Size;

    // Largest per-channel difference allowed between the backends. Both snap corners to 1/256 pixel
    // and use 8-bit filter weights; rounding in the driver's blend and filter units differs slightly.
    private const int Tolerance = 4;

    [DisplayFact]
    public void BothBackendsDrawTheSameFrame() => GraphicsHost.Run(device =>
    {
        using var gpu = new GpuRenderer(device);
        // Declared after the renderer, so it is disposed first, while the backend it was given
        // still exists. BuildScene names no engine when it makes its objects, so the engine and
        // its scene have to be there before it is called.
        using var engine = NewEngine();
        BuildScene();

        // Software: every camera and the capture go through the CPU rasteriser.
        engine.RunFrame(1f / 60f);
        var soft = new Engine.Rendering.Texture(ScreenSize, ScreenSize);
        engine.Rendering.CaptureScreen(soft);

        // GPU: the same frame again, with the inner camera drawing into a GPU render target.
        engine.Rendering.Backend = gpu;
        // The screen list is drawn to the back buffer by an explicit call further down, once the
        // captured frames have been compared.
        engine.Rendering.PresentsScreen = false;
        engine.RunFrame(1f / 60f);
        var hard = new Engine.Rendering.Texture(ScreenSize, ScreenSize);
        engine.Rendering.CaptureScreen(hard);

        var (max, over, covered) = Compare(soft, hard);
        output.WriteLine($"max channel difference {max}, pixels over {Tolerance}: {over}, non-background pixels: {covered}");
        // Two empty frames would match perfectly, so at least a fifth of the 40,000 pixels must
        // show something other than background.
        Assert.True(covered > 8_000, $"the scene drew only {covered} pixels");
        Assert.True(max <= Tolerance, $"backends differ by up to {max} (over {Tolerance} at {over} pixels)");

        // The back buffer gets the same picture when the screen list is drawn straight to it.
        gpu.Draw(engine.Rendering.ScreenList, null);
        var back = new uint[ScreenSize * ScreenSize];
        device.GetBackBufferData(back);
        var worst = 0;
        // The texture's rows run bottom-up, so back buffer row 0 is compared with texture row 199
        // and row 199 with row 0. Forcing both alphas to 255 makes that channel's difference zero.
        for (var y = 0; y < ScreenSize; y++)
        {
            for (var x = 0; x < ScreenSize; x++)
            {
                // The back buffer has no alpha worth comparing; its rows run top-down.
                var a = soft.GetPixel(x, ScreenSize - 1 - y) | 0xFF00_0000u;
                var b = back[y * ScreenSize + x] | 0xFF00_0000u;
                worst = System.Math.Max(worst, Difference(a, b));
            }
        }

        output.WriteLine($"back buffer max colour difference {worst}");
        Assert.True(worst <= Tolerance, $"back buffer differs by up to {worst}");
    });

    [DisplayFact]
    public void TexturesUploadWhenTheirVersionMovesAndDestroyFreesTheGpuCopy() => GraphicsHost.Run(device =>
    {
        using var gpu = new GpuRenderer(device);
        var target = new RenderTexture(8, 8);
        var texture = new Engine.Rendering.Texture(2, 2);
        Array.Fill(texture.Pixels, 0xFF0000FFu);
        // The target is cleared to transparent on each draw, so a pixel left from an earlier draw
        // cannot pass for a new one, and a skipped quad reads back as 0.
        var list = new DrawList { ClearColor = EngineColor.Clear };
        // The list refers to the texture and not to its pixels, so this one list serves every draw
        // below while the texture changes behind it.
        list.Add(FullQuad(texture, 8));

        var read = new Engine.Rendering.Texture(8, 8);
        gpu.Draw(list, target);
        gpu.ReadPixels(target, read);
        Assert.Equal(0xFF0000FFu, read.GetPixel(3, 3));

        // Changed pixels without Apply: the GPU copy stays as it was.
        Array.Fill(texture.Pixels, 0xFF00FF00u);
        gpu.Draw(list, target);
        gpu.ReadPixels(target, read);
        Assert.Equal(0xFF0000FFu, read.GetPixel(3, 3));

        // Apply is what tells the renderer that the pixels changed; the next draw then replaces
        // red with green.
        texture.Apply();
        gpu.Draw(list, target);
        gpu.ReadPixels(target, read);
        Assert.Equal(0xFF00FF00u, read.GetPixel(3, 3));

        // The handle is kept before Destroy, which clears BackendHandle; without it there would be
        // nothing left to ask whether the GPU texture was disposed.
        var handle = Assert.IsType<GpuTexture>(texture.BackendHandle);
        texture.Destroy();
        Assert.Null(texture.BackendHandle);
        Assert.True(handle.Texture.IsDisposed);

        // A destroyed texture is skipped, not drawn from a freed copy.
        gpu.Draw(list, target);
        gpu.ReadPixels(target, read);
        Assert.Equal(0u, read.GetPixel(3, 3));
        target.Destroy();
    });

    [DisplayFact]
    public void QuadsSharingATextureGoOutInOneDrawCall() => GraphicsHost.Run(device =>
    {
        using var gpu = new GpuRenderer(device);
        var target = new RenderTexture(64, 64);
        var atlas = new Engine.Rendering.Texture(4, 4);
        var other = new Engine.Rendering.Texture(4, 4);
        var list = new DrawList();
        for (var i = 0; i < 200; i++)
        {
            list.Add(FullQuad(atlas, 16));
        }

        // The first draw makes the render target; the next reuses it.
        gpu.Draw(list, target);
        var made = Assert.IsType<GpuTexture>(target.BackendHandle).Texture;
        // DrawCalls keeps counting across draws, so each check takes the difference from a count
        // read just before.
        var before = gpu.DrawCalls;
        gpu.Draw(list, target);
        // All 200 quads share one texture and nothing comes between them, so they fit in a single
        // call.
        Assert.Equal(1, gpu.DrawCalls - before);
        Assert.Same(made, Assert.IsType<GpuTexture>(target.BackendHandle).Texture);

        // Alternating textures break the batch at every switch; plain rectangles share one white texture.
        list.Reset();
        list.Add(FullQuad(atlas, 16));
        list.Add(FullQuad(other, 16));
        list.Add(FullQuad(null, 16));
        list.Add(FullQuad(null, 16));
        before = gpu.DrawCalls;
        gpu.Draw(list, target);
        // The order atlas, other, plain, plain makes three runs: one call for each texture and one
        // for the two plain rectangles together.
        Assert.Equal(3, gpu.DrawCalls - before);
        target.Destroy();
    });

    [DisplayFact]
    public void PreparingATextureMakesItsCopyAndDrawsItOnceLeavingTheBackBufferAsItWas() => GraphicsHost.Run(device =>
    {
        using var gpu = new GpuRenderer(device);
        var picture = new Engine.Rendering.Texture(4, 4);
        for (var i = 0; i < picture.Pixels.Length; i++)
        {
            // Gives 16 different texels. The largest product, 15 * 0x0A1B2C = 0x979794, stays
            // within the lower 24 bits, so every alpha remains 0x80.
            picture.Pixels[i] = 0x80000000u | (uint)(i * 0x0A1B2C);
        }

        var list = new DrawList { ClearColor = EngineColor.FromRgb(0x336699) };
        list.Add(FullQuad(picture, ScreenSize));
        // Besides filling the back buffer with a known picture, this draw gives "picture" its GPU
        // copy, so that only "fresh" is left for Prepare to handle.
        gpu.Draw(list, null);
        var before = new uint[ScreenSize * ScreenSize];
        device.GetBackBufferData(before);

        // Opaque red where it would show: drawn fully transparent, it must change no pixel.
        var fresh = new Engine.Rendering.Texture(3, 5);
        Array.Fill(fresh.Pixels, 0xFF0000FFu);
        var calls = gpu.DrawCalls;
        gpu.Prepare([fresh, picture]);
        Assert.IsType<GpuTexture>(fresh.BackendHandle);
        // Two different textures could not share a call, so a count of one shows that "picture",
        // already drawn, was passed over.
        Assert.Equal(1, gpu.DrawCalls - calls);
        var after = new uint[ScreenSize * ScreenSize];
        device.GetBackBufferData(after);
        Assert.Equal(before, after);

        gpu.Prepare([fresh]);
        // Still measured from the count before the first Prepare: one in total means that the
        // second Prepare drew nothing.
        Assert.Equal(1, gpu.DrawCalls - calls);
        fresh.Destroy();
        picture.Destroy();
    });

    /// <summary>
    /// A square from the origin to (size, size), tinted white so that the texture's colours come
    /// through unchanged. V runs against y: the corners at y = size have v = 0. A null texture
    /// gives a plain rectangle.
    /// </summary>
    private static DrawQuad FullQuad(Engine.Rendering.Texture? texture, float size) => new()
    {
        P0 = new Vector2(0, size),
        P1 = new Vector2(size, size),
        P2 = new Vector2(size, 0),
        P3 = new Vector2(0, 0),
        Uv0 = new Vector2(0, 0),
        Uv1 = new Vector2(1, 0),
        Uv2 = new Vector2(1, 1),
        Uv3 = new Vector2(0, 1),
        Color = EngineColor.White,
        Texture = texture,
    };

    /// <summary>
    /// The empty scene "Parity" is loaded at once, so objects can be made as soon as this returns.
    /// The GUID keeps each engine's data directory apart from those of other runs.
    /// </summary>
    private static GameEngine NewEngine()
    {
        var dir = Path.Combine(Path.GetTempPath(), "posestack-tests", Guid.NewGuid().ToString("N"));
        var engine = new GameEngine(new EngineOptions { DataDirectory = dir, LogToFile = false, LogToConsole = false, ScreenWidth = ScreenSize, ScreenHeight = ScreenSize });
        engine.Scenes.Register("Parity", _ => { });
        engine.Scenes.LoadNow("Parity");
        return engine;
    }

    /// <summary>
    /// An inner camera draws two overlapping squares into a render texture; the screen camera draws a
    /// magnified checker turned about z, a minified gradient turned about y, a translucent tinted
    /// square over both and the render texture as a sprite turned and scaled, over a translucent sky.
    /// </summary>
    private static void BuildScene()
    {
        // This layer separates the two cameras: the inner one sees only layer 8, and the screen
        // camera sees every layer but 8. The red and blue squares therefore reach the screen only
        // by way of the render texture.
        const int innerLayer = 8;
        var inner = new RenderTexture(48, 48, "Inner");
        var innerCamera = new SceneObject("InnerCamera").AddBehaviour<Camera>();
        innerCamera.Transform.Position = new Vector3(100, 0, -10);
        innerCamera.OrthographicSize = 2.4f;
        innerCamera.TargetTexture = inner;
        innerCamera.BackgroundColor = EngineColor.Clear;
        innerCamera.CullingMask = LayerMask.Of(innerLayer);
        // The lower depth puts this camera ahead of the screen camera, which needs the finished
        // texture for its "inner" sprite.
        innerCamera.Depth = -1;

        var screenCamera = new SceneObject("MainCamera").AddBehaviour<Camera>();
        screenCamera.Transform.Position = new Vector3(0, 0, -10);
        screenCamera.OrthographicSize = 10f;
        screenCamera.BackgroundColor = new EngineColor(0.1f, 0.2f, 0.3f, 0.5f);
        screenCamera.CullingMask = new LayerMask(~(1 << innerLayer));

        var white = Fill(4, 4, (_, _) => 0xFFFFFFFFu);
        // Texels with an even x + y, such as (0, 0), are opaque; the others have alpha 0x80, so
        // blending is tested along with magnification.
        var checker = Fill(8, 8, (x, y) => ((x + y) & 1) == 0 ? 0xFF2080F0u : 0x80F04010u);
        // No cast overflows: at the last texel, x = 63 and y = 31, the channels are 252, 248, 3
        // and 252. Alpha starts at 128, so the top and bottom rows blend differently.
        var gradient = Fill(64, 32, (x, y) => Texture2Rgba((byte)(x * 4), (byte)(y * 8), (byte)(255 - x * 4), (byte)(128 + y * 4)));

        // Both squares sit around x = 100, where the inner camera is. Red spans x from 98.5 to
        // 100.5 and blue is centred at 100.6, so they overlap.
        Put("red", Sprite(white, 4), new Vector3(99.5f, 0.5f, 0), Quaternion.Identity, new EngineColor(1, 0, 0, 0.5f), innerLayer, 2f);
        Put("blue", Sprite(white, 4), new Vector3(100.6f, -0.4f, 0), Rotations.AboutZ(25), new EngineColor(0, 0, 1, 1), innerLayer, 1.5f);

        Put("checker", Sprite(checker, 1), new Vector3(-3, 3, 0), Rotations.AboutZ(30), EngineColor.White, 0, 0.8f);
        Put("gradient", Sprite(gradient, 10), new Vector3(3, 4, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 50 * Rotations.Deg2Rad), new EngineColor(1, 1, 0.8f, 1), 0, 0.7f);
        // The screen camera is at z = -10, so this square at z = -1 is nearer than the checker at
        // 0 and the gradient at 1.
        Put("tint", Sprite(white, 1), new Vector3(0, 1, -1), Rotations.AboutZ(-10), new EngineColor(0.3f, 1, 0.5f, 0.6f), 0, 1.5f);
        Put("inner", Sprite(inner, 10), new Vector3(1, -4, 0), Rotations.AboutZ(15), EngineColor.White, 0, 2.5f);
    }

    private static uint Texture2Rgba(byte r, byte g, byte b, byte a) => Engine.Rendering.Texture.Pack(r, g, b, a);

    private static Engine.Rendering.Texture Fill(int w, int h, Func<int, int, uint> pixel)
    {
        var t = new Engine.Rendering.Texture(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                t.SetPixel(x, y, pixel(x, y));
            }
        }

        // Applied once, after the last texel is written: pixels changed without it do not reach a
        // GPU copy that already exists.
        t.Apply();
        return t;
    }

    /// <summary>
    /// The sprite covers the whole texture and turns about its middle. Its size in units is pixels
    /// divided by pixelsPerUnit: 4 pixels at 4 per unit make 1 unit, which a scale of 2 in Put
    /// turns into 2.
    /// </summary>
    private static Sprite Sprite(Engine.Rendering.Texture t, float pixelsPerUnit) =>
        new(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    private static void Put(string name, Sprite sprite, Vector3 position, Quaternion rotation, EngineColor color, int layer, float scale)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.SetLocalPositionAndRotation(position, rotation);
        obj.Transform.LocalScale = new Vector3(scale, scale, 1);
        var r = obj.AddBehaviour<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = color;
    }

    /// <summary>
    /// Both textures must be the same size, since one index walks both. Pixel (0, 0) of the first
    /// stands for the background, so the scene has to leave that corner free of sprites; Covered is
    /// counted in the first texture alone.
    /// </summary>
    private static (int Max, int Over, int Covered) Compare(Engine.Rendering.Texture a, Engine.Rendering.Texture b)
    {
        var background = a.GetPixel(0, 0);
        int max = 0, over = 0, covered = 0;
        for (var i = 0; i < a.Pixels.Length; i++)
        {
            var d = Difference(a.Pixels[i], b.Pixels[i]);
            max = System.Math.Max(max, d);
            over += d > Tolerance ? 1 : 0;
            covered += a.Pixels[i] != background ? 1 : 0;
        }

        return (max, over, covered);
    }

    /// <summary>
    /// Returns the largest gap in any one of the four channels, not their sum: 0xFF102030 against
    /// 0xFF122033 differs by 2 and 3, giving 3. The casts to int come before the subtraction
    /// because an unsigned result below zero would wrap round.
    /// </summary>
    private static int Difference(uint a, uint b)
    {
        var max = 0;
        for (var c = 0; c < 32; c += 8)
        {
            max = System.Math.Max(max, System.Math.Abs((int)((a >> c) & 0xFF) - (int)((b >> c) & 0xFF)));
        }

        return max;
    }
}
