namespace PoseStack.Engine.Services;

/// <summary>Text resources as files under a content folder; "Text/X" is read from "Text/X.txt".</summary>
public sealed class FileTextResources(string root, OperationQueue operations) : ITextResources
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

    /// <summary>
    /// The files are small and local, so the read happens now; the answer still arrives at the start
    /// of the next frame, as a real background load would, and on the same frame on every run.
    /// </summary>
    public TextLoadOperation LoadAsync(string path)
    {
        var operation = new TextLoadOperation(Load(path));
        operations.CompleteNextFrame(operation);
        return operation;
    }
}
