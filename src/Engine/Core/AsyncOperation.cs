namespace PoseStack.Engine;

/// <summary>Work that completes on a later frame, such as an asynchronous scene load.</summary>
public class AsyncOperation
{
    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Raised once, when the operation finishes.</summary>
    public event Action<AsyncOperation>? Completed;

    protected internal void Complete()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Completed?.Invoke(this);
    }
}
