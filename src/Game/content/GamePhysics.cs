using PoseStack.Engine.Physics;

namespace PoseStack.Game.Content;

/// <summary>The round's physics: tuned for a tall tower of jointless figures that must come to rest and stay standing.</summary>
public static class GamePhysics
{
    public static readonly PhysicsSettings Settings = new()
    {
        // Figure piles settle and sleep far better with more iterations than the solver's 8/3, and
        // two solver steps a fixed step make a tall pile stiffer.
        VelocityIterations = 20,
        PositionIterations = 10,
        SubSteps = 2,

        // A settled pile is frozen after half a second of calm rather than left to creep.
        CalmSleepSeconds = 0.5f,
        CalmLinearSpeed = 0.2f,
        CalmAngularSpeed = 3f,

        // A round's tallest tower keeps about 460 contacts alive at once, so twice that leaves room;
        // the rest is room for what grows with a round (a calm group, a cast's pieces, one step's
        // collisions), so a rising tower never has it grow in an ordinary frame.
        ContactReserve = 1024,

        // A round's figures, the posing character and the scenery come to some 600 pieces, whose
        // tree needs twice as many nodes; this leaves room for the longest rounds.
        PieceReserve = 2048,
        BodyReserve = 64,
        CandidateReserve = 256,
        CollisionReserve = 64,
    };
}
