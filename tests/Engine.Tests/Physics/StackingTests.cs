/*
 * Stacks thirty drawn figures into one column and checks that it neither sinks, drifts, reorders
 * nor stays awake. The loop places each body just above the last. A first run lets the column
 * settle and gives the reference position, and a longer second run is judged against it.
 */
using System.Numerics;
using PoseStack.Engine.Physics;

namespace PoseStack.Engine.Tests.Physics;

public class StackingTests
{
    [Fact]
    public void ColumnOfThirtyFiguresStandsForAMinute()
    {
        using var engine = TestEngines.WithScene();
        engine.Physics.Settings = PhysicsScene.Piles;
        PhysicsScene.Floor(top: 0f);
        // The fixed seed makes sizes and offsets repeat from run to run.
        var random = new Random(3);
        const float ppu = 50f;
        var figures = new List<SceneObject>();
        var top = 0f;
        for (var i = 0; i < 30; i++)
        {
            // 1 to 2 units wide, 2 to 5 tall, each standing on the hands of the one below.
            var w = random.Next(50, 101);
            var h = random.Next(100, 251);
            var texture = TestArt.Figure(w, h);
            var x = (float)(random.NextDouble() - 0.5) * 0.1f;
            // With h = 200 the figure is 4 units tall: its centre goes to top + 2.01 and top then
            // rises by 4.01, leaving a 0.01 gap under it.
            var figure = PhysicsScene.Figure(texture, ppu, new Vector2(x, top + h * 0.5f / ppu + 0.01f));
            figure.GetBehaviour<Rigidbody2D>()!.Friction = 0.6f;
            Assert.InRange(figure.GetBehaviour<PolygonCollider2D>()!.PieceCount, 3, 20);
            figures.Add(figure);
            top += h / ppu + 0.01f;
        }

        engine.RunSteps(250);
        var highest = figures[^1];
        var start = highest.Transform.Position;
        // The centre is built 1 to 2.5 units below top (half of h), so the 3 leaves 0.5 to 2 units
        // for settling.
        Assert.True(start.Y > top - 3f, $"the column sank or fell while settling: top figure at {start.Y}, built to {top}");

        engine.RunSteps(3000);
        var end = highest.Transform.Position;
        Assert.True(Vector3.Distance(start, end) < 0.5f, $"top moved from {start} to {end}");
        for (var i = 1; i < figures.Count; i++)
        {
            Assert.True(figures[i].Transform.Position.Y > figures[i - 1].Transform.Position.Y, $"figure {i} is no longer above figure {i - 1}");
        }

        Assert.All(figures, f => Assert.True(f.GetBehaviour<Rigidbody2D>()!.IsSleeping));
    }
}
