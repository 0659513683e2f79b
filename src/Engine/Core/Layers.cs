namespace PoseStack.Engine;

/// <summary>
/// The 32 object layers. Cameras cull by them and physics filters by them. Their names belong to
/// each engine (<see cref="GameEngine.LayerNames"/>); these static calls reach the current one.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int UI = 5;

    private static LayerTable Table => (GameEngine.Current ?? throw new InvalidOperationException("no running GameEngine")).LayerNames;

    /// <inheritdoc cref="LayerTable.Define"/>
    public static void Define(int index, string name) => Table.Define(index, name);

    /// <inheritdoc cref="LayerTable.NameToLayer"/>
    public static int NameToLayer(string name) => Table.NameToLayer(name);

    public static string LayerToName(int index) => Table.LayerToName(index);

    /// <inheritdoc cref="LayerTable.Mask"/>
    public static LayerMask Mask(params string[] names) => Table.Mask(names);
}
