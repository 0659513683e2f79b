namespace PoseStack.Engine.Physics;

/// <summary>
/// How a physics world solves and how much it makes up front. The defaults are the solver's own
/// and reserve nothing; a game sets values fitted to what it stacks (its scene builder assigns
/// <see cref="PhysicsWorld2D.Settings"/>). Reservations only ever grow: setting smaller ones later
/// gives nothing back.
/// </summary>
public sealed record PhysicsSettings
{
    /// <summary>Velocity iterations per solver step (at least 1).</summary>
    public int VelocityIterations { get; init; } = 8;

    /// <summary>Position iterations per solver step (at least 1).</summary>
    public int PositionIterations { get; init; } = 3;

    /// <summary>Solver steps per fixed step, 1 to 16: shorter steps make tall piles stiffer, at a cost in time.</summary>
    public int SubSteps { get; init; } = 1;

    /// <summary>
    /// A group of touching bodies that has moved slower than <see cref="CalmLinearSpeed"/> and
    /// <see cref="CalmAngularSpeed"/> for this long, in seconds, is put to sleep as a whole. The
    /// solver alone lets a settled pile creep for ever (wedged limbs; contacts between shapes hinge
    /// within its penetration slop, so a tall column slowly buckles); frozen early, it stands.
    /// 0 leaves sleeping to the solver.
    /// </summary>
    public float CalmSleepSeconds { get; init; }

    /// <summary>Units per second.</summary>
    public float CalmLinearSpeed { get; init; } = 0.2f;

    /// <summary>Degrees per second.</summary>
    public float CalmAngularSpeed { get; init; } = 3f;

    /// <summary>
    /// Contacts and island slots made up front, so that a pile breaking its record of touching
    /// pieces does not allocate in an ordinary frame. 0 makes none.
    /// </summary>
    public int ContactReserve { get; init; }

    /// <summary>
    /// Collider pieces the broad phase makes room for up front, so that a growing pile does not
    /// have its tree of pieces grow in an ordinary frame. 0 leaves it to grow.
    /// </summary>
    public int PieceReserve { get; init; }

    /// <summary>Room made up front for bodies in one calm group and in one island.</summary>
    public int BodyReserve { get; init; } = 16;

    /// <summary>Room made up front for the collider pieces one query looks at.</summary>
    public int CandidateReserve { get; init; } = 16;

    /// <summary>Collision reports made up front for the contacts delivered after one step.</summary>
    public int CollisionReserve { get; init; } = 8;
}
