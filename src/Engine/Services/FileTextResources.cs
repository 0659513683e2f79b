namespace PoseStack.Engine.Services;

/// <summary>Text resources as files under a content folder; "Text/X" is read from "Text/X.txt", a regular file of at most 4 MiB.</summary>
public sealed class FileTextResources(string root, OperationQueue operations) : ITextResources
{
    /// <summary>A text table is kilobytes; anything this large is not one.</summary>
    public const int MaxBytes = 4 << 20;

    public string Root { get; } = root;

    public string? Load(string path)
    {
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            return null;
        }

        var file = Path.Combine(Root, path + ".txt");
        if (!File.Exists(file))
        {
            return null;
        }

        try
        {
            return RegularFile.ReadAllText(file, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The caller treats it as missing and stays usable; the log says why.
            Log.Error($"text resource {file}: {RegularFile.Reason(e)}");
            return null;
        }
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
