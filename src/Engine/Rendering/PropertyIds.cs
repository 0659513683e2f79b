namespace PoseStack.Engine.Rendering;

/// <summary>
/// Numeric ids for material property names, so per-frame code sets properties by an integer
/// instead of hashing a string. An id stays the same for the life of the process.
/// </summary>
public static class PropertyIds
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    /// <summary>The texture a sprite is drawn with; overriding it redraws the sprite's shape with another image.</summary>
    public static readonly int MainTex = Get("_MainTex");

    /// <summary>The id of a property name; the first call for a name gives it the next free id.</summary>
    public static int Get(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (!Ids.TryGetValue(name, out var id))
            {
                id = Ids.Count + 1;
                Ids.Add(name, id);
            }

            return id;
        }
    }
}
