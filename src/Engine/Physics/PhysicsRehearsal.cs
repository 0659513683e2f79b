using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Runs what a round's first drop needs first on shapes of its own until the runtime has optimized
/// it: the box casts' parts (the physics library's tree query, a sort of candidates and its
/// distance query), which the first tower measurement ran cold and unoptimized (some 2.5 ms
/// against microseconds later), and the cutting of an outline into pieces. Nothing of any world
/// runs here: these keep no state but the library's call counters and this thread's own lists,
/// so they can run on any thread while a world steps on another.
/// </summary>
internal static class PhysicsRehearsal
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
        // A cast first gathers the pieces near it from a tree of their boxes and sorts them by top.
        var tree = new DynamicTreeBroadPhase();
        for (var i = 0; i < 32; i++)
        {
            var piece = new AABB(new AVector2(0.3f * i, 0.2f * (i % 5)), new AVector2(0.3f * i + 0.5f, 0.2f * (i % 5) + 0.4f));
            tree.AddProxy(ref piece);
        }

        var column = new AABB(new AVector2(2f, -100f), new AVector2(3f, 100f));
        BroadPhaseQueryCallback found = static _ => true;
        var keys = new float[32];
        var order = new int[32];
        for (var i = 0; i < Rounds; i++)
        {
            tree.Query(found, ref column);
            for (var k = 0; k < keys.Length; k++)
            {
                keys[k] = (k * 7919 + i) % 97;
                order[k] = k;
            }

            Array.Sort(keys, order, 0, 2 + (i % 30));
        }

        RehearseShaping();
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

    /// <summary>
    /// Cuts a figure-like outline (a body with arms and legs, some hundred points) into pieces a
    /// few dozen times: the partition's own methods are compiled optimized already, but the lists
    /// and library helpers it leans on were still cold at the first drop (2.4 ms against 0.9).
    /// The cutting works in this thread's own lists and changes nothing else.
    /// </summary>
    private static void RehearseShaping()
    {
        var outline = new List<System.Numerics.Vector2>();
        for (var i = 0; i < 120; i++)
        {
            var a = i * MathF.Tau / 120f;
            var r = 1f + 0.45f * MathF.Cos(5f * a) + 0.1f * MathF.Sin(13f * a);
            outline.Add(new System.Numerics.Vector2(r * MathF.Cos(a), 1.6f * r * MathF.Sin(a)));
        }

        var pieces = new List<System.Numerics.Vector2[]>();
        var loop = new Vertices(outline.Count);
        for (var i = 0; i < 40; i++)
        {
            pieces.Clear();
            ConvexPieces.Decompose(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(outline), pieces);
            loop.Clear();
            foreach (var p in outline)
            {
                loop.Add(p.ToAether());
            }

            loop.IsSimple();
        }
    }
}
