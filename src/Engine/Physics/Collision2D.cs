using System.Numerics;

namespace PoseStack.Engine.Physics;

/// <summary>
/// A collision that began in the last physics step, as seen from one of its two colliders. The
/// engine reuses these objects from step to step: read what you need during the call, do not keep it.
/// </summary>
public sealed class Collision2D
{
    private readonly Vector2[] _points = new Vector2[2];

    internal Collision2D()
    {
    }

    /// <summary>The collider whose object receives this call.</summary>
    public Collider2D Collider { get; private set; } = null!;

    public Collider2D OtherCollider { get; private set; } = null!;

    public SceneObject OtherObject => OtherCollider.SceneObject;

    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;

    /// <summary>Contact points in world coordinates, between the two surfaces (0 to 2 of them).</summary>
    public int ContactCount { get; private set; }

    /// <summary>The contact normal, pointing from the other collider into this one.</summary>
    public Vector2 Normal { get; private set; }

    /// <summary>This collider's velocity minus the other's, at the first contact point, when the contact began (units/s).</summary>
    public Vector2 RelativeVelocity { get; private set; }

    public ReadOnlySpan<Vector2> Points => _points.AsSpan(0, ContactCount);

    /// <summary>A contact point in world coordinates; the first is point 0.</summary>
    public Vector2 GetContact(int index) =>
        (uint)index < (uint)ContactCount ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"the collision has {ContactCount} contact points");

    internal void Set(Collider2D self, Collider2D other, Vector2 normal, Vector2 relativeVelocity, int count, Vector2 p0, Vector2 p1)
    {
        Collider = self;
        OtherCollider = other;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
        ContactCount = count;
        _points[0] = p0;
        _points[1] = p1;
    }
}
