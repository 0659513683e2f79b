using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Runs the physics library's distance query, which every box cast is made of, on shapes of its
/// own until the runtime has optimized it: a round's first tower measurement, at its first drop,
/// otherwise ran it unoptimized and cold, some 2.5 ms against microseconds later. Only the distance
/// query runs here, on nothing of any world: it keeps no state but the library's call counters,
/// so it can run on any thread while a world steps on another.
/// </summary>
internal static class CastRehearsal
{
    /// <summary>More calls than the runtime counts before it compiles a method optimized.</summary>
    private const int Rounds = 200;

    public static void Run()
    {
        var box = new DistanceProxy(new PolygonShape(PolygonTools.CreateRectangle(0.1f, 0.1f), 1f), 0);
        DistanceProxy[] others =
        [
            new(new PolygonShape(PolygonTools.CreateRectangle(1f, 0.3f), 1f), 0),
            new(new PolygonShape(new Vertices([new AVector2(0f, 0f), new AVector2(0.5f, -0.2f), new AVector2(0.9f, 0.4f), new AVector2(0.3f, 0.8f), new AVector2(-0.2f, 0.5f)]), 1f), 0),
            new(new CircleShape(0.3f, 1f), 0),
        ];
        for (var i = 0; i < Rounds; i++)
        {
            for (var k = 0; k < others.Length; k++)
            {
                var input = new DistanceInput
                {
                    ProxyA = box,
                    ProxyB = others[k],
                    TransformA = new ATransform(new AVector2(0.01f * i, 3f - 0.01f * i), 0.1f * k),
                    TransformB = new ATransform(new AVector2(0f, 0f), 0.05f * i),
                    UseRadii = k == 2,
                };
                Distance.ComputeDistance(out _, out _, input);
            }
        }
    }
}
