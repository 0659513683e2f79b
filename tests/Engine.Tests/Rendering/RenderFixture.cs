using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Tests.Rendering;

/// <summary>
/// A headless engine with one camera drawing into a 100 by 100 render texture, 10 pixels per world
/// unit, centred on the world origin: world (x, y) lands on texture pixel (50 + 10x, 50 + 10y).
/// </summary>
internal sealed class RenderFixture : IDisposable
{
    public RenderFixture(int size = 100)
    {
        Engine = TestEngines.WithScene();
        Target = new RenderTexture(size, size);
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        Camera = cameraObject.AddBehaviour<Camera>();
        Camera.OrthographicSize = size / 20f;
        Camera.TargetTexture = Target;
        Camera.BackgroundColor = Color.Clear;
    }

    public GameEngine Engine { get; }

    public RenderTexture Target { get; }

    public Camera Camera { get; }

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(uint rgba, int width = 10, int height = 10)
    {
        var t = new Texture(width, height);
        Array.Fill(t.Pixels, rgba);
        t.Apply();
        return t;
    }

    /// <summary>A sprite covering the whole texture, pivot at its centre, 10 texture pixels per world unit.</summary>
    public static Sprite SpriteOf(Texture texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 10f);

    public SpriteRenderer Add(string name, Sprite sprite, Vector3 position, int order = 0, Color? color = null, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var r = obj.AddBehaviour<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        r.Color = color ?? Color.White;
        return r;
    }

    /// <summary>Renders once and returns the pixels as a plain texture read back from the target.</summary>
    public Texture Shoot()
    {
        Camera.Render();
        var copy = new Texture(Target.Width, Target.Height);
        Engine.Rendering.ReadPixels(Target, copy);
        return copy;
    }

    public void Dispose() => Engine.Dispose();
}
