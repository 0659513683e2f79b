/*
 * Checks that OverrideSprite makes a SpriteRenderer draw a replacement texture while the sprite it
 * was given stays untouched. The tests build solid-coloured textures, step the host so the
 * override takes effect, then render the object through a temporary camera and compare the centre
 * pixel. Colours are packed with red in the lowest byte, so 0xFFFF0000 is opaque blue.
 */
using System.Numerics;
using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;

namespace PoseStack.Game.Tests.Frame;

public class OverrideSpriteTests
{
    private static Texture Solid(uint rgba)
    {
        var texture = new Texture(4, 4);
        Array.Fill(texture.Pixels, rgba);
        texture.Apply();
        return texture;
    }

    /// <summary>The colour a one-pixel-per-unit camera sees at the centre of a renderer's sprite.</summary>
    private static uint Seen(GameTestHost host, SceneObject obj)
    {
        var target = new RenderTexture(16, 16);
        // A half-height of 8 units over 16 pixels gives one pixel per unit, so the 4-unit sprite
        // covers the middle of the target, including pixel (8, 8). The culling mask leaves out
        // objects on other layers.
        var camera = new SceneObject("camera").AddBehaviour(new Camera { OrthographicSize = 8f, TargetTexture = target, BackgroundColor = Color.Clear, CullingMask = LayerMask.Of(obj.Layer) });
        camera.Transform.Position = new Vector3(obj.Transform.Position.X, obj.Transform.Position.Y, -10f);
        camera.Render();
        var read = new Texture(16, 16);
        host.Engine.Rendering.ReadPixels(target, read);
        camera.SceneObject.Destroy();
        return read.GetPixel(8, 8);
    }

    [Fact]
    public void TwoRenderersOfOneSpriteDrawTheirOwnTexturesAfterTheFrame()
    {
        using var host = GameTestHost.StartScene(_ => { });
        var shared = new Sprite(Solid(0xFF0000FF), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 1f);
        var green = Solid(0xFF00FF00);
        var blue = Solid(0xFFFF0000);

        // Both objects sit at the same position, so they need different layers for Seen to tell
        // them apart.
        SceneObject Make(string name, int layer, Texture texture)
        {
            var obj = new SceneObject(name) { Layer = layer };
            obj.AddBehaviour(new SpriteRenderer { Sprite = shared });
            obj.AddBehaviour(new OverrideSprite { m_texture = texture });
            return obj;
        }

        var a = Make("a", 20, green);
        var b = Make("b", 21, blue);
        host.Step();

        Assert.Equal(0xFF00FF00u, Seen(host, a));
        Assert.Equal(0xFFFF0000u, Seen(host, b));
        // The override must not reach the renderer's sprite, which other renderers may share.
        Assert.Same(shared.Texture, a.GetBehaviour<SpriteRenderer>()!.Sprite!.Texture);
    }

    [Fact]
    public void WritingTheTextureBeforeCreationBuildsTheBlockAndLaterWritesShowNextFrame()
    {
        using var host = GameTestHost.StartScene(_ => { });
        // The texture is set before the behaviour belongs to any object, so the setter can't rely
        // on the creation step having run.
        var early = new OverrideSprite { overrideTexture = Solid(0xFF00FF00) };
        Assert.NotNull(early.overrideTexture);

        var obj = new SceneObject("o") { Layer = 22 };
        obj.AddBehaviour(new SpriteRenderer { Sprite = new Sprite(Solid(0xFF0000FF), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 1f) });
        obj.AddBehaviour(early);
        host.Step();
        Assert.Equal(0xFF00FF00u, Seen(host, obj));

        early.overrideTexture = Solid(0xFFFFFFFF);
        host.Step();
        Assert.Equal(0xFFFFFFFFu, Seen(host, obj));
    }
}
