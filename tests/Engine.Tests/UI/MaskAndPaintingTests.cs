using System.Numerics;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.UI;

namespace PoseStack.Engine.Tests.UI;

public class MaskAndPaintingTests
{
    /// <summary>A 720 by 1280 screen: one canvas unit is one pixel.</summary>
    private static GameEngine Screen(int width = 720, int height = 1280) => UiScenes.Engine(width, height);

    /// <summary>A texture whose every pixel differs from its neighbours, so a shifted texel shows.</summary>
    private static Sprite Checker()
    {
        var texture = new Texture(8, 8, "Checker");
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                texture.SetPixel(x, y, Texture.Pack((byte)(x * 30), (byte)(y * 30), (byte)((x + y) % 2 * 255), 255));
            }
        }

        texture.Apply();
        return new Sprite(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f));
    }

    private static Texture Capture(GameEngine engine)
    {
        var shot = new Texture(engine.Input.ScreenWidth, engine.Input.ScreenHeight, "Shot");
        engine.Rendering.CaptureScreen(shot);
        return shot;
    }

    /// <summary>An image of 160 by 160 at the centre, under a viewport (masked or not) that covers its left half only.</summary>
    private static (GameEngine Engine, Image Image) ImageUnderViewport(bool masked, Sprite sprite)
    {
        var engine = Screen();
        var canvas = UiScenes.Canvas();
        var viewport = UiScenes.Rect(canvas.SceneObject, "Viewport", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-60f, 0f), new Vector2(120f, 300f));
        if (masked)
        {
            viewport.SceneObject.AddBehaviour<RectMask>();
        }

        var image = UiScenes.Element<Image>(viewport.SceneObject, "Picture", new Vector2(60f, 0f), new Vector2(160f, 160f));
        image.Sprite = sprite;
        engine.RunFrames(1);
        return (engine, image);
    }

    [Fact]
    public void AMaskCutsWhatLiesOutsideItAndLeavesEveryTexelInsideWhereItWas()
    {
        var sprite = Checker();
        var (plain, _) = ImageUnderViewport(masked: false, sprite);
        var (masked, _) = ImageUnderViewport(masked: true, sprite);
        using (plain)
        using (masked)
        {
            using var whole = Capture(plain);
            using var cut = Capture(masked);

            // The viewport spans x 240..360; the picture 280..440, rows 560..720.
            var black = Texture.Pack(Color.Black);
            for (var y = 562; y < 718; y += 3)
            {
                for (var x = 282; x < 438; x++)
                {
                    var expected = x < 360 ? whole.GetPixel(x, y) : black;
                    Assert.True(expected == cut.GetPixel(x, y), $"pixel {x},{y}");
                }
            }
        }
    }

    [Fact]
    public void NothingAMaskHidesCatchesAPointer()
    {
        var (engine, image) = ImageUnderViewport(masked: true, Checker());
        using (engine)
        {
            image.RaycastTarget = true;

            // Screen points, y up: inside the viewport and the picture; inside the picture only.
            Assert.Same(image, engine.Ui.Raycast(new Vector2(300f, 640f)));
            Assert.Null(engine.Ui.Raycast(new Vector2(420f, 640f)));
        }
    }

    [Fact]
    public void APaintingIsMadeAtItsSizeOnTheScreenOnlyWhenThatSizeChanges()
    {
        using var engine = Screen();
        var canvas = UiScenes.Canvas();
        var image = UiScenes.Element<Image>(canvas.SceneObject, "Plate", new Vector2(0.5f, 0f), new Vector2(201f, 99f));
        var paints = new List<(int Width, int Height, float Scale)>();
        image.Painting = (p, s) =>
        {
            paints.Add((p.Width, p.Height, s));
            p.Fill(Shape.Box(0, 0, p.Width, p.Height), Color.White);
        };

        engine.RunFrames(3);
        Assert.Equal([(201, 99, 1f)], paints);

        // Half the screen's width halves the canvas scale: painted again at the new size, once.
        engine.Input.ScreenWidth = 360;
        engine.Input.ScreenHeight = 640;
        engine.RunFrames(3);
        Assert.Equal([(201, 99, 1f), (100, 50, 0.5f)], paints);

        // Drawn on whole pixels, one texel to a pixel, however the element's edges fall.
        var list = engine.Rendering.ScreenList;
        var found = false;
        for (var i = 0; i < list.Count; i++)
        {
            ref var q = ref list[i];
            if (q.Texture == image.PaintedTexture)
            {
                found = true;
                Assert.Equal(MathF.Round(q.P0.X), q.P0.X);
                Assert.Equal(MathF.Round(q.P0.Y), q.P0.Y);
                Assert.Equal(new Vector2(100f, 50f), q.P2 - q.P0);
            }
        }

        Assert.True(found);

        // A second image painted the same way at that size shares the texture without painting; gone with both, it is kept as a spare.
        var painted = image.PaintedTexture!;
        var painting = image.Painting!;
        var twin = UiScenes.Element<Image>(canvas.SceneObject, "Twin", new Vector2(0.5f, 0f), new Vector2(201f, 99f));
        twin.Painting = painting;
        Assert.Same(painted, twin.PaintedTexture);
        var spares = engine.Ui.Painted;
        image.SceneObject.Destroy();
        twin.SceneObject.Destroy();
        engine.RunFrames(1);
        Assert.False(painted.IsDestroyed);

        // The first painting, at the first screen's size, is a spare too.
        Assert.Equal(2, spares.SpareCount);
        var again = UiScenes.Element<Image>(canvas.SceneObject, "Plate", new Vector2(0.5f, 0f), new Vector2(201f, 99f));
        again.Painting = painting;
        engine.RunFrames(1);
        Assert.Same(painted, again.PaintedTexture);
        Assert.Equal(1, spares.SpareCount);
        Assert.Equal(2, paints.Count);

        // Another size paints anew; the engine frees what it kept when it shuts down.
        again.RectTransform.SizeDelta = new Vector2(120f, 99f);
        engine.RunFrames(1);
        Assert.Equal((60, 50, 0.5f), paints[^1]);
        Assert.False(painted.IsDestroyed);
        engine.Shutdown();
        Assert.True(painted.IsDestroyed);
        Assert.True(again.PaintedTexture is null || again.PaintedTexture.IsDestroyed);
    }

    [Fact]
    public void AScreenSpawnedFromATemplatePaintsOnceAtItsScaledSize()
    {
        // Built in one batch, the canvas gets its scale only as the build ends: a painting set
        // while building must wait for that, not paint at the unscaled size first.
        using var engine = Screen();
        engine.Input.ScreenWidth = 360;
        engine.Input.ScreenHeight = 640;
        var paints = new List<(int Width, int Height, float Scale)>();
        var template = new Template("EndScreen", () =>
        {
            var canvas = UiScenes.Canvas("EndScreen");
            var image = UiScenes.Element<Image>(canvas.SceneObject, "Plate", Vector2.Zero, new Vector2(200f, 100f));
            image.Painting = (p, s) => paints.Add((p.Width, p.Height, s));
            return canvas.SceneObject;
        });

        var screen = template.Spawn();
        Assert.Equal([(100, 50, 0.5f)], paints);
        engine.RunFrames(2);
        Assert.Equal([(100, 50, 0.5f)], paints);
        Assert.NotNull(screen.GetBehaviourInChildren<Image>()!.PaintedTexture);
    }

    [Fact]
    public void SparesAreBoundedAndTheOneUnusedLongestIsFreedFirst()
    {
        using var engine = Screen();
        var canvas = UiScenes.Canvas();
        ImagePainting painting = (p, _) => p.Clear(Color.White);
        var textures = new List<Texture>();
        for (var i = 0; i <= PaintedTextures.MaxSpare; i++)
        {
            var image = UiScenes.Element<Image>(canvas.SceneObject, "Piece", Vector2.Zero, new Vector2(10f + i, 10f));
            image.Painting = painting;
            textures.Add(image.PaintedTexture!);
            image.SceneObject.Destroy();
            engine.RunFrames(1);
        }

        Assert.Equal(PaintedTextures.MaxSpare, engine.Ui.Painted.SpareCount);
        Assert.True(textures[0].IsDestroyed);
        Assert.All(textures.GetRange(1, PaintedTextures.MaxSpare), t => Assert.False(t.IsDestroyed));
    }
}
