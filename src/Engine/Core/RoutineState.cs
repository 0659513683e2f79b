using System.Collections;

namespace PoseStack.Engine;

/// <summary>
/// The scheduler's record of one step routine: the iterator stack and what it waits for. A record
/// that has finished and left every wait list may run another body (see
/// <see cref="Behaviour.StartRoutine(IEnumerator, ref Routine?)"/>); each run has its own
/// <see cref="Generation"/>, so a <see cref="Routine"/> handle of an earlier run sees it finished
/// and cannot stop the run that now lives here.
/// </summary>
internal sealed class RoutineState
{
    private static readonly IEnumerator NoBody = Array.Empty<object>().GetEnumerator();

    private readonly List<IEnumerator> _stack = [];

    internal RoutineState(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Add(body);
    }

    public Behaviour Owner { get; }

    /// <summary>A record made ahead of its first run: idle, with its stack's room made, so starting on it allocates nothing.</summary>
    internal static RoutineState Reserved(Behaviour owner) => new(owner, NoBody) { IsRunning = false };

    /// <summary>Which run of this record is the current one; a handle of any other run is stale.</summary>
    public int Generation { get; private set; }

    /// <summary>False once the current run has finished, was stopped or its owner was destroyed.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>The generation of the routine awaited by a <see cref="RoutineWait.Routine"/> wait.</summary>
    internal int AwaitedGeneration { get; set; }

    internal RoutineWait Wait { get; set; }

    internal float ResumeAt { get; set; }

    internal long YieldFrame { get; set; }

    internal object? Awaited { get; set; }

    /// <summary>In one of the scheduler's wait lists (a stopped routine stays there until the list is next walked).</summary>
    internal bool Queued { get; set; }

    /// <summary>Finished or stopped and out of every wait list, so it can run another body.</summary>
    internal bool Idle => !IsRunning && !Queued;

    public void Stop() => IsRunning = false;

    /// <summary>True while the run of the given generation goes on.</summary>
    internal bool Runs(int generation) => IsRunning && Generation == generation;

    /// <summary>Runs a new body on this idle record, as a newly made routine would, under a new generation.</summary>
    internal void Restart(IEnumerator body)
    {
        Generation++;
        _stack.Clear();
        _stack.Add(body);
        IsRunning = true;
        Wait = RoutineWait.NextFrame;
        ResumeAt = 0f;
        YieldFrame = 0;
        Awaited = null;
    }

    /// <summary>
    /// Runs until the routine yields a wait or ends. Nested iterators are pushed and stepped at once,
    /// and a finished nested iterator hands control straight back to its parent.
    /// </summary>
    internal void Step(GameEngine engine)
    {
        while (IsRunning)
        {
            var top = _stack[^1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                engine.Log.Error($"routine of {Owner} failed: {e}");
                IsRunning = false;
                return;
            }

            if (!IsRunning)
            {
                return;
            }

            if (!more)
            {
                _stack.RemoveAt(_stack.Count - 1);
                if (_stack.Count == 0)
                {
                    IsRunning = false;
                    return;
                }

                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Add(nested);
                continue;
            }

            SetWait(engine, yielded);
            return;
        }
    }

    internal bool IsReady(GameEngine engine)
    {
        if (YieldFrame >= engine.Time.FrameCount)
        {
            // A frame wait never ends in the frame it began in.
            return false;
        }

        return Wait switch
        {
            RoutineWait.NextFrame => true,
            RoutineWait.Seconds => engine.Time.Time >= ResumeAt,
            RoutineWait.Routine => !((RoutineState)Awaited!).Runs(AwaitedGeneration),
            RoutineWait.Operation => ((AsyncOperation)Awaited!).IsDone,
            _ => true,
        };
    }

    private void SetWait(GameEngine engine, object? yielded)
    {
        Awaited = null;
        YieldFrame = engine.Time.FrameCount;
        switch (yielded)
        {
            case null:
                Wait = RoutineWait.NextFrame;
                break;
            case WaitForSeconds seconds:
                Wait = RoutineWait.Seconds;
                ResumeAt = engine.Time.Time + seconds.Seconds;
                break;
            case WaitForEndOfFrame:
                Wait = RoutineWait.EndOfFrame;
                break;
            case WaitForFixedStep:
                Wait = RoutineWait.FixedStep;
                break;
            case Routine { State: null }:
                // An empty handle names no routine: nothing to wait for.
                Wait = RoutineWait.NextFrame;
                break;
            case Routine other:
                // A stale handle names a run that has ended, so waiting on it ends at the next frame.
                Wait = RoutineWait.Routine;
                Awaited = other.State;
                AwaitedGeneration = other.Generation;
                break;
            case AsyncOperation operation:
                Wait = RoutineWait.Operation;
                Awaited = operation;
                break;
            default:
                engine.Log.Warning($"routine of {Owner} yielded {yielded.GetType().Name}, which is no wait; waiting one frame");
                Wait = RoutineWait.NextFrame;
                break;
        }
    }
}

internal enum RoutineWait
{
    NextFrame,
    Seconds,
    EndOfFrame,
    FixedStep,
    Routine,
    Operation,
}
