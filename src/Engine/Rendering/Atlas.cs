/*
 * Pairs a texture with a by-name sprite lookup, filled by AtlasBuilder.Build.
 */
namespace PoseStack.Engine.Rendering;

/// <summary>One packed texture and the named sprites cut from it.</summary>
public sealed class Atlas
{
    private readonly Dictionary<string, Sprite> _sprites;

    internal Atlas(Texture texture, Dictionary<string, Sprite> sprites)
    {
        Texture = texture;
        _sprites = sprites;
    }

    public Texture Texture { get; }

    public IReadOnlyDictionary<string, Sprite> Sprites => _sprites;

    /// <summary>
    /// Throws on an unknown name; where a sprite may be missing, call TryGetValue on Sprites
    /// instead.
    /// </summary>
    public Sprite this[string name] =>
        _sprites.TryGetValue(name, out var sprite) ? sprite : throw new KeyNotFoundException($"atlas '{Texture.Name}' has no sprite '{name}'");
}
