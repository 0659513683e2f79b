namespace PoseStack.Engine.Services;

/// <summary>Text resources shipped with the application, by path without extension ("Text/TextRWN07_English").</summary>
public interface ITextResources
{
    /// <summary>The resource's text, or null when there is none at that path.</summary>
    string? Load(string path);
}
