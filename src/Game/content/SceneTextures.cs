using PoseStack.Engine;
using PoseStack.Engine.Rendering;

namespace PoseStack.Game.Content;

/// <summary>Owns the textures a scene builder made in code and frees them when the scene unloads.</summary>
internal sealed class SceneTextures : Behaviour
{
    private readonly List<Texture> _textures = [];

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
    }
}
