/*
 * Casts boxes through small scenes with Physics2D.BoxCast and compares collider, point, normal and
 * distance with values worked out by hand or from the scene's own transforms. Each test first
 * opens an engine from TestEngines, which Physics2D then queries without being handed it, and
 * disposes it at the end. Scenes with dynamic boxes are stepped until they rest before a cast
 * measures them; the others are queried as soon as they are built. The last test does the same for
 * the point and box overlap queries.
 */
using System.Numerics;
using PoseStack.Engine.Physics;

namespace PoseStack.Engine.Tests.Physics;

public class BoxCastTests
{
    private static readonly Vector2 Down = -Vector2.UnitY;

    [Fact]
    public void FindsTheTopOfARestingBoxAndTheUpperOfTwoStacked()
    {
        using var engine = TestEngines.WithScene();
        PhysicsScene.Floor(top: 0f);
        var lower = PhysicsScene.Box("lower", new Vector2(0f, 0.5f), Vector2.One, dynamic: true);
        var upper = PhysicsScene.Box("upper", new Vector2(0.2f, 1.6f), Vector2.One, dynamic: true);
        var side = PhysicsScene.Box("side", new Vector2(4f, 0.5f), Vector2.One, dynamic: true);
        // 150 steps of 0.02 s are 3 seconds, enough for the upper box to drop its 0.1 gap and come
        // to rest before it is measured.
        engine.RunSteps(150);

        var hit = Physics2D.BoxCast(new Vector2(0.1f, 20f), Vector2.One, 0f, Down, float.PositiveInfinity);
        Assert.Same(upper, hit.SceneObject);
        // The settled box may be shifted or slightly tilted, so the expected top is the higher of
        // its two upper corners in world space, not an assumed 2.
        var top = float.MinValue;
        foreach (var corner in new[] { new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f) })
        {
            top = MathF.Max(top, upper.Transform.TransformPoint(corner).Y);
        }

        Assert.Equal(top, hit.Point.Y, 3);
        // Distance is how far the centre travels, so half the cast box's height comes off: with a
        // top near 2 it is 20 - 0.5 - 2 = 17.5.
        Assert.Equal(20f - 0.5f - top, hit.Distance, 3);
        Assert.Equal(new Vector2(0.1f, top + 0.5f).Y, hit.Centroid.Y, 3);
        Assert.True(Vector2.Dot(hit.Normal, Vector2.UnitY) > 0.99f);

        // This cast spans x 3.5 to 4.5, clear of the stack, so only the side box or the floor
        // could stop it.
        var sideHit = Physics2D.BoxCast(new Vector2(4f, 20f), Vector2.One, 0f, Down, float.PositiveInfinity);
        Assert.Same(side, sideHit.SceneObject);
        Assert.Equal(side.Transform.Position.Y + 0.5f, sideHit.Point.Y, 3);
        Assert.NotSame(lower, hit.SceneObject);
    }

    /// <summary>
    /// Casts of two box sizes in turn (the tower's measurement and a survey of its top) allocate
    /// nothing once each size has been cast; a third size takes the place of the oldest.
    /// </summary>
    [Fact]
    public void CastsOfTwoBoxSizesInTurnAllocateNothingOnceWarm()
    {
        using var engine = TestEngines.WithScene();
        PhysicsScene.Floor(top: 0f);
        var box = PhysicsScene.Box("box", new Vector2(0f, 0.5f), Vector2.One, dynamic: true);
        engine.RunSteps(60);
        var small = new Vector2(0.2f, 0.2f);
        // One cast of each size before the count starts, so that whatever is made on first use is
        // not measured.
        Physics2D.BoxCast(new Vector2(0f, 20f), Vector2.One, 0f, Down, float.PositiveInfinity);
        Physics2D.BoxCast(new Vector2(0f, 20f), small, 0f, Down, float.PositiveInfinity);

        // The counter covers this thread only, so other tests running in parallel do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            Assert.Same(box, Physics2D.BoxCast(new Vector2(0f, 20f), Vector2.One, 0f, Down, float.PositiveInfinity).SceneObject);
            Assert.Same(box, Physics2D.BoxCast(new Vector2(0.1f, 20f), small, 0f, Down, float.PositiveInfinity).SceneObject);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A third size still casts right, with its own shape.
        var wide = Physics2D.BoxCast(new Vector2(0f, 20f), new Vector2(3f, 0.5f), 0f, Down, float.PositiveInfinity);
        Assert.Equal(1f, wide.Point.Y, 0.05f);
        // Casting the small size again after the third one shows that it still gets a right
        // answer, whichever shape was replaced.
        Assert.Equal(1f, Physics2D.BoxCast(new Vector2(0f, 20f), small, 0f, Down, float.PositiveInfinity).Point.Y, 0.05f);
    }

    [Fact]
    public void MeetsTheHighestCornerOfATiltedPolygon()
    {
        using var engine = TestEngines.WithScene();
        var obj = new SceneObject("tilted");
        obj.Transform.Position = new Vector3(1f, 2f, 0f);
        obj.Transform.Rotation = Rotations.AboutZ(30f);
        var polygon = obj.AddBehaviour<PolygonCollider2D>();
        Vector2[] square = [new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)];
        polygon.SetPoints(square);

        // The highest corner of the square turned by 30 degrees.
        var best = new Vector2(float.MinValue);
        // Corner (1, 1) turned by 30 degrees is (0.366, 1.366), and with the position added it is
        // (1.366, 3.366), the highest of the four.
        foreach (var corner in square)
        {
            var world = Vector2.Transform(corner, Matrix3x2.CreateRotation(30f * Rotations.Deg2Rad)) + new Vector2(1f, 2f);
            best = world.Y > best.Y ? world : best;
        }

        // The cast is centred over that corner, so the flat underside meets it at x = 1.366 after
        // 10 - 0.25 - 3.366 = 6.384 units.
        var hit = Physics2D.BoxCast(new Vector2(best.X, 10f), new Vector2(0.5f, 0.5f), 0f, Down, 100f);
        Assert.Same(polygon, hit.Collider);
        Assert.Equal(best.X, hit.Point.X, 3);
        Assert.Equal(best.Y, hit.Point.Y, 3);
        Assert.Equal(10f - 0.25f - best.Y, hit.Distance, 3);

        // A box turned by the same angle lands flat on the upper face instead.
        var flat = Physics2D.BoxCast(new Vector2(1f, 10f), new Vector2(0.5f, 0.5f), 30f, Down, 100f);
        Assert.Same(polygon, flat.Collider);
        // Up turned by 30 degrees is (-0.5, 0.866), the normal of the upper left face; a dot
        // product over 0.999 allows less than 3 degrees of error.
        var faceNormal = Vector2.Transform(Vector2.UnitY, Matrix3x2.CreateRotation(30f * Rotations.Deg2Rad));
        Assert.True(Vector2.Dot(flat.Normal, faceNormal) > 0.999f);
    }

    /// <summary>
    /// Three ways to miss: the path runs far to the side; the 9 units between the cast box's
    /// underside (9.5) and the target's top (0.5) exceed a distance of 8; the cast starts below the
    /// target and moves away.
    /// </summary>
    [Theory]
    [InlineData(20f, 10f, float.PositiveInfinity)]
    [InlineData(0f, 10f, 8f)]
    [InlineData(0f, -3f, float.PositiveInfinity)]
    public void MissesWhenNothingLiesInThePath(float x, float y, float distance)
    {
        using var engine = TestEngines.WithScene();
        PhysicsScene.Box("box", Vector2.Zero, Vector2.One, dynamic: false);
        var hit = Physics2D.BoxCast(new Vector2(x, y), Vector2.One, 0f, Down, distance);
        Assert.Null(hit.Collider);
        Assert.False(hit.IsHit);
    }

    [Fact]
    public void IgnoresLayersOutsideTheMaskAndTriggers()
    {
        using var engine = TestEngines.WithScene();
        PhysicsScene.Floor(top: 0f).Layer = 8;
        PhysicsScene.Box("other layer", new Vector2(0f, 3f), Vector2.One, dynamic: false).Layer = 9;
        var zone = PhysicsScene.Box("zone", new Vector2(0f, 6f), Vector2.One, dynamic: false);
        zone.Layer = 8;
        // The zone is on the layer the mask accepts and lies first in the path, so its trigger
        // flag alone must keep it from being hit.
        zone.GetBehaviour<BoxCollider2D>()!.IsTrigger = true;

        var hit = Physics2D.BoxCast(new Vector2(0f, 10f), Vector2.One, 0f, Down, float.PositiveInfinity, LayerMask.Of(8));
        Assert.Equal("floor", hit.SceneObject!.Name);
        Assert.Equal(0f, hit.Point.Y, 4);
        // With no mask given, the box on layer 9 is met first, and the trigger above it is still
        // passed over.
        Assert.Equal("other layer", Physics2D.BoxCast(new Vector2(0f, 10f), Vector2.One, 0f, Down).SceneObject!.Name);
        Assert.Null(Physics2D.BoxCast(new Vector2(0f, 10f), Vector2.One, 0f, Down, float.PositiveInfinity, LayerMask.Of(3)).Collider);
    }

    [Fact]
    public void HitsTheFiguresBesideAGapThatARayWouldPassThrough()
    {
        using var engine = TestEngines.WithScene();
        var texture = TestArt.Figure(100, 200);
        var left = PhysicsScene.Figure(texture, 100f, new Vector2(-0.75f, 1f));
        // Each figure is 1 unit wide, which leaves a gap from x = -0.25 to 0.25; the right one's
        // top is at 2.3, the left one's at 2.
        var right = PhysicsScene.Figure(texture, 100f, new Vector2(0.75f, 1.3f));
        left.GetBehaviour<Rigidbody2D>()!.IsKinematic = true;
        right.GetBehaviour<Rigidbody2D>()!.IsKinematic = true;

        var ray = Physics2D.BoxCast(new Vector2(0f, 10f), new Vector2(0.01f, 0.01f), 0f, Down);
        Assert.Null(ray.Collider);

        var hit = Physics2D.BoxCast(new Vector2(0f, 10f), Vector2.One, 0f, Down);
        Assert.Same(right, hit.SceneObject);
        // Contact can only lie between the right figure's edge near 0.25 and the cast box's own
        // edge at 0.5.
        Assert.InRange(hit.Point.X, 0.2f, 0.5f);
        Assert.InRange(hit.Point.Y, 2.1f, 2.31f);
    }

    [Fact]
    public void MeetsACircleOnItsSurfaceAndAnOverlappedColliderAtZero()
    {
        using var engine = TestEngines.WithScene();
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0.3f, 0f, 0f);
        ball.AddBehaviour(new CircleCollider2D { Radius = 1f });

        var hit = Physics2D.BoxCast(new Vector2(0f, 5f), new Vector2(0.2f, 0.2f), 0f, Down);
        // The box's right edge at x = 0.1 passes 0.2 left of the ball's centre, so its corner
        // meets the circle at sqrt(1 - 0.04), about 0.98.
        var expectedY = MathF.Sqrt(1f - 0.2f * 0.2f);
        Assert.Equal(0.1f, hit.Point.X, 3);
        Assert.Equal(expectedY, hit.Point.Y, 3);
        Assert.Equal(1f, Vector2.Distance(hit.Point, new Vector2(0.3f, 0f)), 3);

        var inside = Physics2D.BoxCast(new Vector2(0.3f, 0.2f), new Vector2(0.2f, 0.2f), 0f, Down);
        Assert.NotNull(inside.Collider);
        // A cast that starts inside a collider reports it with a distance of exactly 0, not as a
        // miss.
        Assert.Equal(0f, inside.Distance);

        // Sideways casts work as well as downward ones.
        var sideways = Physics2D.BoxCast(new Vector2(-5f, 0f), new Vector2(0.2f, 0.2f), 0f, Vector2.UnitX);
        // The ball's leftmost point is 0.3 - 1 = -0.7, so the centre travels 4.3 units less the
        // half width of 0.1.
        Assert.Equal(-0.7f, sideways.Point.X, 3);
        Assert.Equal(-0.7f - -5f - 0.1f, sideways.Distance, 3);
    }

    [Fact]
    public void OverlapQueriesFindWhatContainsThePointOrTouchesTheBox()
    {
        using var engine = TestEngines.WithScene();
        var box = PhysicsScene.Box("box", new Vector2(2f, 2f), new Vector2(2f, 2f), dynamic: false);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(2.9f, 1.1f))!.SceneObject);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(3.1f, 2f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2f, 2f), LayerMask.Of(4)));
        Assert.Same(box, Physics2D.OverlapBox(new Vector2(3.4f, 2f), Vector2.One, 0f)!.SceneObject);
        Assert.Null(Physics2D.OverlapBox(new Vector2(3.6f, 2f), Vector2.One, 0f));
        // The same box misses unturned, its left side being at 3.1, but turned by 45 degrees its
        // corner reaches 3.6 - 0.707 = 2.893, inside the target's edge at 3.
        Assert.Same(box, Physics2D.OverlapBox(new Vector2(3.6f, 2f), Vector2.One, 45f)!.SceneObject);
    }
}
