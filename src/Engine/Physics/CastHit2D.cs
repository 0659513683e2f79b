using System.Numerics;

namespace PoseStack.Engine.Physics;

/// <summary>What a cast met first. <see cref="Collider"/> is null when it met nothing.</summary>
public readonly struct CastHit2D
{
    public CastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, Vector2 centroid)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Centroid = centroid;
    }

    public Collider2D? Collider { get; }

    /// <summary>The first point touched, on the surface of <see cref="Collider"/>, in world coordinates.</summary>
    public Vector2 Point { get; }

    /// <summary>The surface normal at <see cref="Point"/>, pointing back towards the cast shape.</summary>
    public Vector2 Normal { get; }

    /// <summary>How far the shape travelled before it touched (world units).</summary>
    public float Distance { get; }

    /// <summary>Where the cast shape's centre was when it touched.</summary>
    public Vector2 Centroid { get; }

    public bool IsHit => Collider is not null;

    public SceneObject? SceneObject => Collider?.SceneObject;
}
