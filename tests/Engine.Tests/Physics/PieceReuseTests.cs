using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using PoseStack.Engine.Physics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace PoseStack.Engine.Tests.Physics;

/// <summary>
/// A collider that moves against its body (a won round's waving hands) is built again every frame
/// from the pieces it already has: the shapes filled in place must be the physics library's own to
/// the bit, or rounds would play out differently, and the rebuilds must make no garbage.
/// </summary>
[Collection(ProcessWideState.Name)]
public class PieceReuseTests
{
    [Fact]
    public void ShapesFilledInPlaceMatchTheLibrarysSetterBitForBit()
    {
        var random = new Random(18);
        var reused = new PolygonShape(1f);
        var pieces = 0;
        while (pieces < 2000)
        {
            // A convex piece as the builder hands them over: counter-clockwise, 3 to 8 corners,
            // anywhere on the body, of any size a figure has, turned any way.
            var count = random.Next(3, ConvexPieces.MaxVertices + 1);
            var centre = new Vector2(random.NextSingle() * 6f - 3f, random.NextSingle() * 6f - 3f);
            var radius = 0.05f + random.NextSingle() * 1.5f;
            var turn = random.NextSingle() * MathF.Tau;
            var angles = new float[count];
            for (var i = 0; i < count; i++)
            {
                angles[i] = random.NextSingle() * MathF.Tau;
            }

            Array.Sort(angles);
            var points = new List<Vector2>(count);
            for (var i = 0; i < count; i++)
            {
                var a = angles[i] + turn;
                points.Add(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)) * (0.6f + 0.4f * random.NextSingle()));
            }

            if (!ConvexPieces.TryClean(points) || points.Count > ConvexPieces.MaxVertices)
            {
                continue;
            }

            pieces++;
            var density = 0.5f + random.NextSingle();
            var vertices = new Vertices(points.Count);
            foreach (var p in points)
            {
                vertices.Add(new AVector2(p.X, p.Y));
            }

            var fresh = new PolygonShape(vertices, density);
            PieceShapes.SetVertices(reused, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points), density);

            Assert.Equal(fresh.Vertices, reused.Vertices);
            Assert.Equal(fresh.Normals, reused.Normals);
            Assert.Equal(fresh.MassData, reused.MassData);
            Assert.Equal(fresh.Density, reused.Density);
            Assert.Equal(fresh.Radius, reused.Radius);
        }
    }

    [Fact]
    public void AWavingChildColliderKeepsItsPiecesAndMakesNoGarbage()
    {
        using var engine = TestEngines.WithScene();
        var figure = new SceneObject("figure");
        figure.AddBehaviour(new Rigidbody2D { IsKinematic = true });
        var hand = new SceneObject("hand", figure);
        hand.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var outline = hand.AddBehaviour<PolygonCollider2D>();

        // An L of two arms: more than one piece, as a snapshot's hand is.
        outline.SetPoints([new(0f, 0f), new(1f, 0f), new(1f, 0.2f), new(0.2f, 0.2f), new(0.2f, 0.8f), new(0f, 0.8f)]);
        var round = new SceneObject("ball", figure);
        round.Transform.LocalPosition = new Vector3(-2f, 0f, 0f);
        round.AddBehaviour(new CircleCollider2D { Radius = 0.3f });
        engine.RunSteps(2);
        var pieces = outline.PieceCount;
        Assert.True(pieces >= 2);

        void Wave(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                var angle = 20f * MathF.Sin(f * 0.7f);
                hand.Transform.LocalRotation = Rotations.AboutZ(angle);
                round.Transform.LocalPosition = new Vector3(-2f, 0.1f * MathF.Sin(f * 0.3f), 0f);
                engine.RunSteps(1);
            }
        }

        Wave(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Wave(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(pieces, outline.PieceCount);

        // The pieces are where the hand is now: turned up a quarter, its long arm stands over x 1.1.
        hand.Transform.LocalRotation = Rotations.AboutZ(90f);
        engine.RunSteps(1);
        var up = Physics2D.BoxCast(new Vector2(0.9f, 10f), new Vector2(0.05f, 0.05f), 0f, -Vector2.UnitY);
        Assert.Same(outline, up.Collider);
        Assert.Equal(1f, up.Point.Y, 1);
        Assert.Null(Physics2D.BoxCast(new Vector2(1.5f, 10f), new Vector2(0.05f, 0.05f), 0f, -Vector2.UnitY).Collider);
        Assert.Same(round.GetBehaviour<CircleCollider2D>(), Physics2D.OverlapPoint(new Vector2(-2f, 0.2f)));
    }
}
