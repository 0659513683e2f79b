using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.UI;

/// <summary>
/// The textures of painted images that went away, kept for the next image with the same painting
/// at the same size: every round's reload builds the same interface again, and taking its pieces
/// back costs neither the painting nor a new texture. Holds a few; the oldest is freed past that.
/// </summary>
internal sealed class PaintedTextures
{
    private const int MaxSpare = 16;

    private readonly List<Spare> _spare = new(MaxSpare + 1);

    public int SpareCount => _spare.Count;

    /// <summary>A kept texture of this painting, size and scale, no longer kept; null when there is none.</summary>
    public Texture? Take(ImagePainting painting, int width, int height, float scale)
    {
        for (var i = 0; i < _spare.Count; i++)
        {
            var s = _spare[i];
            if (s.Painting == painting && s.Scale == scale && s.Texture.Width == width && s.Texture.Height == height && !s.Texture.IsDestroyed)
            {
                _spare.RemoveAt(i);
                return s.Texture;
            }
        }

        return null;
    }

    public void Give(ImagePainting painting, float scale, Texture texture)
    {
        if (texture.IsDestroyed)
        {
            return;
        }

        _spare.Add(new Spare(painting, scale, texture));
        if (_spare.Count > MaxSpare)
        {
            _spare[0].Texture.Destroy();
            _spare.RemoveAt(0);
        }
    }

    public void Clear()
    {
        for (var i = 0; i < _spare.Count; i++)
        {
            _spare[i].Texture.Destroy();
        }

        _spare.Clear();
    }

    private readonly record struct Spare(ImagePainting Painting, float Scale, Texture Texture);
}
