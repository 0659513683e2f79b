/*
 * Checks when a stacked figure becomes static as later ones are dropped on the tower, and that one
 * still moving is left loose. Each test builds a small scene through Tower, adds figures in drop
 * order with Block, and steps the host so physics and the foundation rule can run between
 * assertions. The order of Block calls matters, because a figure counts as buried by how many came
 * after it, not by height.
 */
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Physics;
using PoseStack.Game.Content;
using Vantor;

namespace PoseStack.Game.Tests.Gameplay;

public class TowerFoundationTests
{
    /// <summary>A scene with a wide floor and the figures' parent with its foundation rule.</summary>
    private static (GameTestHost Host, SceneObject Parent, TowerFoundation Foundation) Tower(Action<TowerFoundation>? configure = null)
    {
        SceneObject parent = null!;
        TowerFoundation foundation = null!;
        var host = GameTestHost.StartScene(_ =>
        {
            // The round's physics, whose calm sleep the foundation's rule waits for.
            GameEngine.Current!.Physics.Settings = GamePhysics.Settings;
            // Centred at -0.5 and 1 unit thick, the floor has its top at y = 0, so any body above
            // it has a positive Y.
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddBehaviour(new BoxCollider2D { Size = new Vector2(40f, 1f) });
            parent = new SceneObject("Charas");
            foundation = parent.AddBehaviour<TowerFoundation>();
            // Runs before the first step, so a changed threshold holds from the first frame
            // simulated.
            configure?.Invoke(foundation);
        });
        host.Step();
        return (host, parent, foundation);
    }

    private static Rigidbody2D Block(SceneObject parent, float y)
    {
        var block = new SceneObject("Figure", parent);
        block.Transform.Position = new Vector3(0f, y, 0f);
        var body = block.AddBehaviour<Rigidbody2D>();
        block.AddBehaviour(new BoxCollider2D { Size = new Vector2(1.6f, 0.8f) });
        return body;
    }

    [Fact]
    public void FiguresWithSixteenDroppedAfterThemAreFixedOnceAtRestAndTheRestStayLoose()
    {
        var (host, parent, foundation) = Tower();
        using var _ = host;
        var bodies = new List<Rigidbody2D>();
        for (var i = 0; i < 20; i++)
        {
            // Spawn points rise 0.85 per block 0.8 tall, so each starts clear of the stack: the
            // last at 17.65, above 19 blocks reaching about 15.2.
            bodies.Add(Block(parent, 0.85f * i + 1.5f));
            host.Step(40);
            // The count stays 0 through the 16th drop, is 1 after the 17th and 4 after the 20th.
            Assert.Equal(System.Math.Max(0, i + 1 - 16), foundation.FixedCount);
        }

        for (var i = 0; i < bodies.Count; i++)
        {
            Assert.Equal(i < 4, bodies[i].IsStatic);
        }

        // Fixed, they hold the loose figures as the floor would, and do not move again.
        var fixedPoses = bodies.ConvertAll(b => (b.Position, b.Rotation));
        var top = bodies[^1].Position;
        host.Step(300);
        for (var i = 0; i < 4; i++)
        {
            // Static bodies must match exactly, while the loose top figure below is allowed 0.05
            // of settling.
            Assert.Equal(fixedPoses[i], (bodies[i].Position, bodies[i].Rotation));
            Assert.True(bodies[i].IsSleeping);
        }

        Assert.True(Vector2.Distance(top, bodies[^1].Position) < 0.05f, $"the top figure moved from {top} to {bodies[^1].Position}");
        Assert.All(bodies, b => Assert.True(b.Position.Y > 0f));
    }

    [Fact]
    public void ABuriedFigureStillMovingStaysLooseUntilItHasRested()
    {
        var (host, parent, foundation) = Tower(f => f.m_buriedUnder = 1);
        using var _ = host;
        var drifting = Block(parent, 10f);
        // Without gravity it never lands, so only the velocity set here decides whether it is
        // moving.
        drifting.GravityScale = 0f;
        drifting.SleepingAllowed = false;
        drifting.Velocity = new Vector2(0.5f, 0f);
        // This second figure buries the first under the threshold of 1, though it lies far below
        // it.
        Block(parent, 0.5f);

        host.Step(120);
        Assert.False(drifting.IsStatic);
        Assert.Equal(0, foundation.FixedCount);

        drifting.Velocity = Vector2.Zero;
        host.Step(30);
        // Stopping is not enough at once: the figure is still loose 30 frames later and fixed by
        // 70.
        Assert.False(drifting.IsStatic);
        host.Step(40);
        Assert.True(drifting.IsStatic);
        Assert.Equal(1, foundation.FixedCount);
    }
}
