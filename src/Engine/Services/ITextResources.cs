namespace PoseStack.Engine.Services;

/// <summary>Text resources shipped with the application, by path without extension ("Text/TextRWN07_English").</summary>
public interface ITextResources
{
    /// <summary>The resource's text, or null when there is none at that path.</summary>
    string? Load(string path);

    /// <summary>Starts a load that finishes on a later frame; the text (or null) is on the operation once it is done.</summary>
    TextLoadOperation LoadAsync(string path);
}
