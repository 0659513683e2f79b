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
}
