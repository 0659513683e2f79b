namespace PoseStack.Engine;

/// <summary>
/// A handle of a running step routine: a C# iterator stepped by the scheduler. Yield null for one
/// frame, <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitForFixedStep"/>, another iterator (run nested, its first step at once), a
/// <see cref="Routine"/> or an <see cref="AsyncOperation"/> (wait until it finishes).
/// The handle names one run: when the scheduler's record behind it runs another body, the handle
/// reads as finished and stopping it does nothing.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    internal Routine(RoutineState state)
    {
        State = state;
        Generation = state.Generation;
    }

    /// <summary>The behaviour the routine belongs to; an empty (default) handle has none and throws.</summary>
    public Behaviour Owner => State?.Owner ?? throw new InvalidOperationException("an empty routine handle names no routine");

    /// <summary>False once the routine has finished, was stopped or its owner was destroyed, and for an empty handle.</summary>
    public bool IsRunning => State is not null && State.Runs(Generation);

    internal RoutineState State { get; }

    internal int Generation { get; }

    public static bool operator ==(Routine left, Routine right) => left.Equals(right);

    public static bool operator !=(Routine left, Routine right) => !left.Equals(right);

    /// <summary>Stops the run this handle names; a finished or stale one is left alone.</summary>
    public void Stop()
    {
        if (IsRunning)
        {
            State.Stop();
        }
    }

    public bool Equals(Routine other) => ReferenceEquals(State, other.State) && Generation == other.Generation;

    public override bool Equals(object? obj) => obj is Routine other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(State, Generation);
}
