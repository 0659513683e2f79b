namespace PoseStack.Engine.Services;

/// <summary>An asynchronous text resource load; <see cref="Text"/> counts once the operation is done.</summary>
public sealed class TextLoadOperation(string? text) : AsyncOperation
{
    /// <summary>The resource's text, or null when there is none at that path.</summary>
    public string? Text => IsDone ? text : null;
}
