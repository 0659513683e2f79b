using PoseStack.Engine;
using PoseStack.Engine.Rendering;

namespace PoseStack.Game.Content;

/// <summary>Owns the textures a scene builder made in code and frees them (or gives them back to the engine's pool) when the scene unloads.</summary>
internal sealed class SceneTextures : Behaviour
{
    private readonly List<Texture> _textures = [];
    private readonly List<Texture> _pooled = [];

    /// <summary>A render texture from the engine's pool, given back with the scene: every round's load made three of a megabyte each.</summary>
    public RenderTexture RentTarget(int width, int height, string name)
    {
        var target = Engine.Rendering.Pool.RentTarget(width, height, name);
        _pooled.Add(target);
        return target;
    }

    public Texture Add(Texture texture)
    {
        _textures.Add(texture);
        return texture;
    }

    protected override void OnDestroyed()
    {
        for (var i = 0; i < _textures.Count; i++)
        {
            _textures[i].Destroy();
        }

        _textures.Clear();
        for (var i = 0; i < _pooled.Count; i++)
        {
            Engine.Rendering.Pool.Return(_pooled[i]);
        }

        _pooled.Clear();
    }
}
