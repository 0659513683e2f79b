namespace PoseStack.Engine;

/// <summary>
/// One engine's table of object tags. Tags are compared as strings; the table only catches a
/// misspelt tag when an object is given one, instead of a contact test that silently never matches.
/// </summary>
public sealed class TagTable
{
    private readonly HashSet<string> _known = [Tags.Untagged, "MainCamera", "Player", "EditorOnly"];

    public void Define(string tag) => _known.Add(tag);

    public bool IsDefined(string tag) => _known.Contains(tag);
}
