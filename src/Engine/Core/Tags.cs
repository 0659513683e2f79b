namespace PoseStack.Engine;

/// <summary>
/// The table of object tags. Tags are compared as strings; the table only catches a misspelt tag
/// when an object is given one, instead of a contact test that silently never matches.
/// </summary>
public static class Tags
{
    public const string Untagged = "Untagged";

    private static readonly HashSet<string> Known = [Untagged, "MainCamera", "Player", "EditorOnly"];
    private static readonly object Gate = new();

    public static void Define(string tag)
    {
        lock (Gate)
        {
            Known.Add(tag);
        }
    }

    public static bool IsDefined(string tag)
    {
        lock (Gate)
        {
            return Known.Contains(tag);
        }
    }
}
