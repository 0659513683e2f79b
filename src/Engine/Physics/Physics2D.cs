/*
 * Forwards gravity, box casts and overlap tests to the current engine's physics world, looked up
 * afresh on each call through World, and keeps no state of its own.
 */
using System.Numerics;

namespace PoseStack.Engine.Physics;

/// <summary>Physics queries against the current engine's world.</summary>
public static class Physics2D
{
    /// <summary>
    /// Throws when no engine is current, so the other members fail here instead of on a null world.
    /// </summary>
    public static PhysicsWorld2D World => (GameEngine.Current ?? throw new InvalidOperationException("no running GameEngine")).Physics;

    public static Vector2 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <inheritdoc cref="PhysicsWorld2D.BoxCast"/>
    public static CastHit2D BoxCast(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance, LayerMask layerMask) =>
        World.BoxCast(origin, size, angle, direction, distance, layerMask);

    /// <summary>
    /// PhysicsQueries.BoxCast cuts the infinite default to 100,000 units, which keeps the sweep's
    /// end point finite.
    /// </summary>
    public static CastHit2D BoxCast(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance = float.PositiveInfinity) =>
        World.BoxCast(origin, size, angle, direction, distance, LayerMask.Everything);

    public static Collider2D? OverlapPoint(Vector2 point, LayerMask layerMask) => World.OverlapPoint(point, layerMask);

    public static Collider2D? OverlapPoint(Vector2 point) => World.OverlapPoint(point, LayerMask.Everything);

    /// <summary>
    /// PhysicsQueries.OverlapBox takes the angle in degrees and halves the size: (2, 1) unrotated
    /// reaches 1 and 0.5 from the center.
    /// </summary>
    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle, LayerMask layerMask) => World.OverlapBox(center, size, angle, layerMask);

    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle) => World.OverlapBox(center, size, angle, LayerMask.Everything);
}
