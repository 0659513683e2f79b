namespace PoseStack.Engine.Rendering;

/// <summary>
/// Per-renderer overrides of material properties (textures by property id). A renderer copies the
/// values it is given, so one block can be reused and changed without touching what others draw.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private int[] _ids = new int[2];
    private Texture?[] _textures = new Texture?[2];

    /// <summary>How many properties are set.</summary>
    public int Count { get; private set; }

    public bool IsEmpty => Count == 0;

    /// <summary>Sets a texture property; null removes the override.</summary>
    public void SetTexture(int id, Texture? texture)
    {
        var index = IndexOf(id);
        if (texture is null)
        {
            if (index >= 0)
            {
                RemoveAt(index);
            }

            return;
        }

        if (index < 0)
        {
            if (Count == _ids.Length)
            {
                Array.Resize(ref _ids, Count * 2);
                Array.Resize(ref _textures, Count * 2);
            }

            index = Count++;
            _ids[index] = id;
        }

        _textures[index] = texture;
    }

    public void SetTexture(string name, Texture? texture) => SetTexture(PropertyIds.Get(name), texture);

    /// <summary>The texture set for the property, or null.</summary>
    public Texture? GetTexture(int id)
    {
        var index = IndexOf(id);
        return index < 0 ? null : _textures[index];
    }

    public Texture? GetTexture(string name) => GetTexture(PropertyIds.Get(name));

    public bool HasTexture(int id) => IndexOf(id) >= 0;

    public void Clear()
    {
        Array.Clear(_textures, 0, Count);
        Count = 0;
    }

    /// <summary>Replaces this block's values with a copy of another's (no allocation once the arrays are large enough).</summary>
    public void CopyFrom(MaterialPropertyBlock source)
    {
        if (ReferenceEquals(source, this))
        {
            return;
        }

        Clear();
        if (_ids.Length < source.Count)
        {
            _ids = new int[source.Count];
            _textures = new Texture?[source.Count];
        }

        Array.Copy(source._ids, _ids, source.Count);
        Array.Copy(source._textures, _textures, source.Count);
        Count = source.Count;
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < Count; i++)
        {
            if (_ids[i] == id)
            {
                return i;
            }
        }

        return -1;
    }

    private void RemoveAt(int index)
    {
        Count--;
        _ids[index] = _ids[Count];
        _textures[index] = _textures[Count];
        _textures[Count] = null;
    }
}
