namespace PoseStack.Engine.Services;

/// <summary>Text resources as files under a content folder; "Text/X" is read from "Text/X.txt".</summary>
public sealed class FileTextResources(string root) : ITextResources
{
    public string Root { get; } = root;

    public string? Load(string path)
    {
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            return null;
        }

        var file = Path.Combine(Root, path + ".txt");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }
}
