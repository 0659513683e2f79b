using System.Reflection;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Runs what a round's first drop needs first on shapes of its own until the runtime has optimized
/// it: the box casts' parts (the physics library's tree query, a sort of candidates and its
/// distance query), which the first tower measurement ran cold and unoptimized (some 2.5 ms
/// against microseconds later), the cutting of an outline into pieces, and the making of bodies.
/// Nothing of any world of the game's runs here: these keep no state but the library's call
/// counters, this thread's own lists and a world of their own, so they can run on any thread while
/// a world steps on another.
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
        RehearseBodies();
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
    /// Makes and removes bodies of each kind with box, circle and sensor pieces in a world of its own,
    /// never stepped: the round's first query, which puts the scene's colliders into the game's world,
    /// ran the library's body and fixture making cold (3 to 5 ms, against under 1 ms from the second
    /// round on), and the first piece taken off a body made the library's list of pieces its
    /// equality comparer (88 B, in a steady frame of the first round). Making them touches none of
    /// the library's shared state; stepping would (its time of impact keeps statics), so this world
    /// never steps.
    /// </summary>
    private static void RehearseBodies()
    {
        var world = new World(new AVector2(0f, -9.81f));
        for (var i = 0; i < 20; i++)
        {
            var ground = world.CreateBody(new AVector2(0f, 0f), 0f, BodyType.Static);
            var f = ground.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(3f, 0.3f), 1f));
            f.CollisionCategories = Category.Cat2;
            f.CollidesWith = Category.All;
            var body = world.CreateBody(new AVector2(0f, 2f), 0.1f, BodyType.Dynamic);
            body.CreateFixture(new CircleShape(0.3f, 1f));
            body.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.3f, 0.4f), 1f)).IsSensor = i % 2 == 0;
            body.FixedRotation = i % 3 == 0;
            body.IgnoreGravity = i % 2 == 1;
            var kin = world.CreateBody(new AVector2(1f, 2f), 0f, BodyType.Kinematic);
            kin.CreateFixture(new CircleShape(0.2f, 1f)).IsSensor = true;
            body.Remove(body.FixtureList[0]);
            world.Remove(body);
            world.Remove(kin);
            world.Remove(ground);
        }
    }

    /// <summary>
    /// Runs the physics library's type initializers. It keeps a few values in statics that its
    /// types make at their first use (its vectors' zero and one, the identity transform and
    /// rotation, a contact's table of shape pairs), the values of structures boxed on the heap:
    /// the first landing of the first round made some of them, 192 B in a frame that allocates
    /// nothing otherwise. Each initializer runs once in the process, whichever thread runs it
    /// first, and sets only what it would have set then.
    /// </summary>
    public static void MakeStatics()
    {
        Type[] types;
        try
        {
            types = typeof(World).Assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = [.. e.Types.Where(t => t is not null)!];
        }

        foreach (var type in types)
        {
            if (type.TypeInitializer is not null && !type.ContainsGenericParameters)
            {
                RuntimeHelpers.RunClassConstructor(type.TypeHandle);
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
