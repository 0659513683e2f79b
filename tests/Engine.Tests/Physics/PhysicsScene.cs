using System.Numerics;
using PoseStack.Engine.Physics;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Tests.Physics;

/// <summary>Builders for physics tests: one 0.02 s frame runs exactly one physics step.</summary>
internal static class PhysicsScene
{
    public const float Step = 0.02f;

    /// <summary>What a game that stacks tall piles of figures sets: a stiffer solver and calm piles frozen early.</summary>
    public static readonly PhysicsSettings Piles = new()
    {
        VelocityIterations = 20,
        PositionIterations = 10,
        SubSteps = 2,
        CalmSleepSeconds = 0.5f,
    };

    public static void RunSteps(this GameEngine engine, int steps) => engine.RunFrames(steps, Step);

    public static SceneObject Box(string name, Vector2 position, Vector2 size, bool dynamic, float angle = 0f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(position, 0f);
        obj.Transform.Rotation = Rotations.AboutZ(angle);
        if (dynamic)
        {
            obj.AddBehaviour<Rigidbody2D>();
        }

        obj.AddBehaviour(new BoxCollider2D { Size = size });
        return obj;
    }

    public static SceneObject Floor(float top = 0.5f, float width = 40f) => Box("floor", new Vector2(0f, top - 0.5f), new Vector2(width, 1f), dynamic: false);

    /// <summary>A dynamic figure shaped from its sprite's outline.</summary>
    public static SceneObject Figure(Texture texture, float pixelsPerUnit, Vector2 position)
    {
        var obj = new SceneObject("figure");
        obj.Transform.Position = new Vector3(position, 0f);
        obj.AddBehaviour(new SpriteRenderer { Sprite = TestArt.SpriteOf(texture, pixelsPerUnit) });
        obj.AddBehaviour<Rigidbody2D>();
        obj.AddBehaviour<PolygonCollider2D>();
        return obj;
    }
}

/// <summary>Keeps a copy of every contact call its object hears.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<(Collider2D Other, Vector2[] Points, Vector2 Normal)> Collisions = [];
    public readonly List<(long Frame, Collider2D Other)> TriggersBegan = [];
    public readonly List<(long Frame, Collider2D Other)> TriggerStays = [];

    protected override void OnCollisionBegan(Collision2D collision) =>
        Collisions.Add((collision.OtherCollider, collision.Points.ToArray(), collision.Normal));

    protected override void OnTriggerBegan(Collider2D other) => TriggersBegan.Add((Engine.Time.FrameCount, other));

    protected override void OnTriggerStays(Collider2D other) => TriggerStays.Add((Engine.Time.FrameCount, other));
}
