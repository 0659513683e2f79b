namespace PoseStack.Engine;

/// <summary>The 32 named object layers. Cameras cull by them and physics filters by them.</summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int UI = 5;

    private static readonly string?[] Names = CreateBuiltIns();

    private static string?[] CreateBuiltIns()
    {
        var names = new string?[Count];
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    /// <summary>Gives a layer index a name. Defining the same name again at the same index is harmless.</summary>
    public static void Define(int index, string name)
    {
        if (index < 0 || index >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "a layer index is 0 to 31");
        }

        var existing = NameToLayer(name);
        if (existing >= 0 && existing != index)
        {
            throw new InvalidOperationException($"layer name '{name}' already names layer {existing}");
        }

        Names[index] = name;
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < Count; i++)
        {
            if (Names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    public static string LayerToName(int index) => index is >= 0 and < Count ? Names[index] ?? "" : "";

    /// <summary>A mask of the named layers; an unknown name is an error, so typos surface at load time.</summary>
    public static LayerMask Mask(params string[] names)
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
