using System.Numerics;
using PoseStack.Engine.Physics;

namespace PoseStack.Engine.Tests.Physics;

public class SettingsTests
{
    [Fact]
    public void TheAetherInternalsThePoolsAreFilledThroughStillResolve()
    {
        // An Aether upgrade that renames them would silently leave a rising tower allocating.
        Assert.Empty(PhysicsWorld2D.UnresolvedAetherMembers);
    }

    [Fact]
    public void AContactReserveFillsAetherPoolAndOnlyEverGrowsIt()
    {
        using var engine = TestEngines.WithScene();
        Assert.Equal(0, engine.Physics.PooledContactCount);

        engine.Physics.Settings = new PhysicsSettings { ContactReserve = 300 };
        Assert.Equal(300, engine.Physics.PooledContactCount);

        engine.Physics.Settings = new PhysicsSettings { ContactReserve = 100 };
        Assert.Equal(300, engine.Physics.PooledContactCount);
        engine.Physics.Settings = new PhysicsSettings { ContactReserve = 400 };
        Assert.Equal(400, engine.Physics.PooledContactCount);
    }

    [Fact]
    public void SettingsOutOfRangeAreClampedAndCalmSleepIsOffUntilSet()
    {
        using var engine = TestEngines.WithScene();
        engine.Physics.Settings = new PhysicsSettings { VelocityIterations = 0, PositionIterations = -3, SubSteps = 99 };
        Assert.Equal((1, 1, 16), (engine.Physics.Settings.VelocityIterations, engine.Physics.Settings.PositionIterations, engine.Physics.Settings.SubSteps));

        // A box drifting slower than the calm speed but too fast for the solver's own sleep:
        // awake while calm sleep is off, asleep soon after it is turned on.
        engine.Physics.Settings = new PhysicsSettings();
        engine.Physics.Gravity = Vector2.Zero;
        var box = PhysicsScene.Box("box", Vector2.Zero, Vector2.One, dynamic: true).GetBehaviour<Rigidbody2D>()!;
        box.Velocity = new Vector2(0.1f, 0f);
        engine.RunSteps(100);
        Assert.False(box.IsSleeping);

        engine.Physics.Settings = new PhysicsSettings { CalmSleepSeconds = 0.1f };
        engine.RunSteps(10);
        Assert.True(box.IsSleeping);
    }

    [Fact]
    public void APieceReservePlaysAPileExactlyAsABroadPhaseThatGrows()
    {
        // The reserve hands out tree nodes in the order growing would: every piece keeps its node
        // number, so pairs, contacts and the solver's order are the same and so is every pose.
        Assert.Equal(PilePoses(pieceReserve: 0), PilePoses(pieceReserve: 400));
    }

    /// <summary>A pile of two-piece boxes dropped one by one, some taken away again, its pose hash every 100 steps.</summary>
    private static List<ulong> PilePoses(int pieceReserve)
    {
        using var engine = TestEngines.WithScene();
        engine.Physics.Settings = PhysicsScene.Piles with { PieceReserve = pieceReserve };
        PhysicsScene.Floor(top: 0f, width: 6f);
        var random = new Random(7);
        var boxes = new List<SceneObject>();
        var hashes = new List<ulong>();
        for (var step = 1; step <= 1200; step++)
        {
            if (step % 12 == 0 && boxes.Count < 80)
            {
                var box = PhysicsScene.Box("box", new Vector2(random.NextSingle() * 3f - 1.5f, 12f), new Vector2(0.6f, 0.3f), dynamic: true, angle: random.NextSingle() * 90f);
                var arm = new SceneObject("arm", box);
                arm.Transform.LocalPosition = new Vector3(0.3f, 0.3f, 0f);
                arm.AddBehaviour(new BoxCollider2D { Size = new Vector2(0.2f, 0.5f) });
                boxes.Add(box);
            }

            if (step % 70 == 0 && boxes.Count > 3)
            {
                var gone = random.Next(boxes.Count);
                boxes[gone].Destroy();
                boxes.RemoveAt(gone);
            }

            engine.RunSteps(1);
            if (step % 100 == 0)
            {
                hashes.Add(engine.Physics.ComputePoseHash());
            }
        }

        return hashes;
    }
}
