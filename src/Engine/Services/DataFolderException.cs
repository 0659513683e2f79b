namespace PoseStack.Engine.Services;

/// <summary>A data folder the game cannot keep its files in; the message is the one line to print.</summary>
public sealed class DataFolderException(string path, string reason)
    : Exception($"the data folder {LineText.Escape(path)} cannot be used: {LineText.Escape(reason)}")
{
    public string Reason { get; } = reason;
}
