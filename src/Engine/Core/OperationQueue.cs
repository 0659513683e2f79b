namespace PoseStack.Engine;

/// <summary>
/// Finishes operations at the start of the frame after the one they were queued in, on the main
/// thread, in queue order. Services that answer at once still answer through a later frame, so a
/// routine waiting on them behaves the same whatever the service, and replays stay deterministic.
/// </summary>
public sealed class OperationQueue
{
    private readonly GameTime _time;
    private List<(AsyncOperation Operation, long Frame)> _pending = [];
    private List<(AsyncOperation Operation, long Frame)> _work = [];

    internal OperationQueue(GameTime time)
    {
        _time = time;
    }

    public int PendingCount => _pending.Count;

    /// <summary>Queues an operation; it becomes done at the start of the next frame.</summary>
    public void CompleteNextFrame(AsyncOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        _pending.Add((operation, _time.FrameCount));
    }

    /// <summary>Completes what was queued before this frame; completion handlers that queue more wait for the next frame.</summary>
    internal void CompleteDue()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        (_work, _pending) = (_pending, _work);
        for (var i = 0; i < _work.Count; i++)
        {
            var (operation, frame) = _work[i];
            if (frame >= _time.FrameCount)
            {
                _pending.Add(_work[i]);
                continue;
            }

            operation.Complete();
        }

        _work.Clear();
    }
}
