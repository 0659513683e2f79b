namespace PoseStack.Engine;

/// <summary>The names of one engine's 32 object layers, the built-in ones given.</summary>
public sealed class LayerTable
{
    private readonly string?[] _names = new string?[Layers.Count];

    public LayerTable()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[Layers.UI] = "UI";
    }

    /// <summary>Gives a layer index a name. Defining the same name again at the same index is harmless.</summary>
    public void Define(int index, string name)
    {
        if (index < 0 || index >= Layers.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "a layer index is 0 to 31");
        }

        var existing = NameToLayer(name);
        if (existing >= 0 && existing != index)
        {
            throw new InvalidOperationException($"layer name '{name}' already names layer {existing}");
        }

        _names[index] = name;
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public int NameToLayer(string name)
    {
        for (var i = 0; i < Layers.Count; i++)
        {
            if (_names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    public string LayerToName(int index) => index is >= 0 and < Layers.Count ? _names[index] ?? "" : "";

    /// <summary>A mask of the named layers; an unknown name is an error, so typos surface at load time.</summary>
    public LayerMask Mask(params string[] names)
    {
        var value = 0;
        foreach (var name in names)
        {
            var index = NameToLayer(name);
            if (index < 0)
            {
                throw new ArgumentException($"unknown layer '{name}'", nameof(names));
            }

            value |= 1 << index;
        }

        return new LayerMask(value);
    }
}
