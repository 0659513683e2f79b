using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.UI;

/// <summary>
/// The textures of painted images, shared by every image with the same painting at the same size
/// and scale: every round's reload builds the same interface again (the new scene before the old
/// one goes), and a screen shown again finds its pieces painted, which costs neither the painting
/// nor a texture. A texture no image uses is kept as a spare for the next one; past
/// <see cref="MaxSpare"/> spares the one unused longest is freed.
/// </summary>
public sealed class PaintedTextures
{
    public const int MaxSpare = 16;

    private readonly List<Entry> _entries = [];
    private readonly List<Texture> _textures = [];

    /// <summary>Textures kept that no image uses now.</summary>
    public int SpareCount { get; private set; }

    /// <summary>Every texture kept, used or spare, for a backend that makes their copies ahead of their first draw.</summary>
    public IReadOnlyList<Texture> Textures => _textures;

    /// <summary>The texture of this painting at this size and scale, now used by one more image; null when none is kept.</summary>
    internal Texture? Take(ImagePainting painting, int width, int height, float scale)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Painting == painting && e.Scale == scale && e.Texture.Width == width && e.Texture.Height == height && !e.Texture.IsDestroyed)
            {
                if (e.Users == 0)
                {
                    SpareCount--;
                }

                e.Users++;
                return e.Texture;
            }
        }

        return null;
    }

    /// <summary>A texture just painted, used by the image that painted it.</summary>
    internal void Add(ImagePainting painting, float scale, Texture texture)
    {
        _entries.Add(new Entry(painting, scale, texture) { Users = 1 });
        _textures.Add(texture);
    }

    /// <summary>One image less uses the texture; unused, it is kept as a spare.</summary>
    internal void Release(Texture texture)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Texture != texture)
            {
                continue;
            }

            if (--e.Users > 0)
            {
                return;
            }

            // Spares line up at the end, so the first spare found is the one unused longest.
            _entries.RemoveAt(i);
            _entries.Add(e);
            if (++SpareCount > MaxSpare)
            {
                FreeOldestSpare();
            }

            return;
        }

        texture.Destroy();
    }

    internal void Clear()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            _entries[i].Texture.Destroy();
        }

        _entries.Clear();
        _textures.Clear();
        SpareCount = 0;
    }

    private void FreeOldestSpare()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Users == 0)
            {
                _entries[i].Texture.Destroy();
                _textures.Remove(_entries[i].Texture);
                _entries.RemoveAt(i);
                SpareCount--;
                return;
            }
        }
    }

    private sealed class Entry(ImagePainting painting, float scale, Texture texture)
    {
        public ImagePainting Painting { get; } = painting;

        public float Scale { get; } = scale;

        public Texture Texture { get; } = texture;

        public int Users { get; set; }
    }
}
