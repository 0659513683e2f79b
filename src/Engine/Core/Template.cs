using System.Numerics;

namespace PoseStack.Engine;

/// <summary>
/// A named builder of a fresh object tree. Every spawn builds anew, so no two copies share state.
/// </summary>
public sealed class Template(string name, Func<SceneObject> build)
{
    public string Name { get; } = name;

    /// <summary>
    /// Builds a copy under a parent (or at the top of the active scene), keeping the template's local
    /// placement. Behaviours of the copy run their created calls once the whole copy exists.
    /// </summary>
    public SceneObject Spawn(SceneObject? parent = null) => Build(parent, null);

    /// <summary>Builds a copy and places it at a world position and rotation.</summary>
    public SceneObject Spawn(SceneObject? parent, Vector3 position, Quaternion rotation) => Build(parent, (position, rotation));

    public override string ToString() => Name;

    private SceneObject Build(SceneObject? parent, (Vector3 Position, Quaternion Rotation)? placement)
    {
        var engine = GameEngine.Current ?? throw new InvalidOperationException("no running GameEngine");
        engine.Scheduler.BeginBatch();
        try
        {
            var root = build();
            if (parent is not null)
            {
                root.Transform.SetParent(parent.Transform, keepWorld: false);
            }

            if (placement is { } p)
            {
                root.Transform.Position = p.Position;
                root.Transform.Rotation = p.Rotation;
            }

            return root;
        }
        finally
        {
            engine.Scheduler.EndBatch();
        }
    }
}
