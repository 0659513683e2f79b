/*
 * Exchanges planar poses between scene transforms and physics bodies, in two passes around a step.
 * FromTransforms pushes moved transforms into their bodies, then checks each collider's placement
 * against its body; WriteBack carries the simulated poses the other way. Both passes share the
 * Written pose and SeenVersion stored on each rigid body, which tell a move made by other code
 * from one this class wrote itself.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Keeps Aether's bodies and the scene's objects in agreement: before a step, bodies and static
/// colliders follow objects that code moved (a collider moved against its body is built again);
/// after it, awake dynamic bodies write their poses back to their objects.
/// </summary>
internal sealed class TransformSync
{
    private readonly BodyRegistry _registry;
    private readonly Logger _log;
    private bool _loggedNaN;

    public TransformSync(BodyRegistry registry, Logger log)
    {
        _registry = registry;
        _log = log;
    }

    /// <summary>How far a collider may drift against its body and keep its pieces: far from the origin the matrices carry more rounding.</summary>
    public static float Tolerance(Vector2 position) => 1e-4f + 1e-6f * MathF.Max(MathF.Abs(position.X), MathF.Abs(position.Y));

    /// <summary>
    /// Bodies go first, so a collider with an owner is compared against a frame its body has
    /// already taken.
    /// </summary>
    public void FromTransforms()
    {
        var bodies = _registry.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var version = rb.Transform.Version;
            if (version == rb.SeenVersion)
            {
                continue;
            }

            rb.SeenVersion = version;
            Planar.FrameOf(rb.Transform, out var position, out var angle);
            // A new version alone does not prove a planar move. If position and angle equal the
            // last exchanged pose, the body is neither moved nor woken.
            if (position != rb.WrittenPosition || angle != rb.WrittenAngle)
            {
                var body = rb.Body!;
                body.SetTransform(position.ToAether(), angle);
                body.Awake = true;
                rb.WrittenPosition = position;
                rb.WrittenAngle = angle;
            }
        }

        var colliders = _registry.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // Skipped colliders keep their old SeenVersion, so this pass does not mark their move
            // as handled.
            if (c.Dirty || c.FixtureBody is null)
            {
                continue;
            }

            var version = c.Transform.Version;
            if (version == c.SeenVersion)
            {
                continue;
            }

            c.SeenVersion = version;
            Vector2 position;
            float angle;
            if (c.Owner is { } owner)
            {
                Planar.FrameOf(owner.Transform, out position, out angle);
            }
            else
            {
                Planar.FrameOf(c.Transform, out position, out angle);
                var own = c.OwnBody!;
                if (own.Position.ToNumerics() != position || own.Rotation != angle)
                {
                    own.SetTransform(position.ToAether(), angle);
                }
            }

            // Maps collider space to world, then into the body's frame, giving the placement to
            // compare with the one stored in ToBody. The tolerance grows with distance: about
            // 0.0001 at the origin, about 0.0011 at x = 1000.
            var toBody = Planar.To2D(c.Transform.LocalToWorld) * Planar.InverseFrame(position, angle);
            if (!Planar.NearlyEqual(toBody, c.ToBody, Tolerance(position)))
            {
                _registry.Rebuild(c);
            }
        }
    }

    public void WriteBack()
    {
        var bodies = _registry.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            // Kinematic bodies pass this test too; only sleeping and static ones are left out.
            if (!body.Awake || body.BodyType == BodyType.Static)
            {
                continue;
            }

            var position = body.Position.ToNumerics();
            var angle = body.Rotation;
            if (position == rb.WrittenPosition && angle == rb.WrittenAngle)
            {
                continue;
            }

            // NaN never equals the written pose, so a broken body gets here on each pass while
            // awake. Its object keeps the last finite pose, and the error is logged once per
            // instance, not per body.
            if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(angle))
            {
                if (!_loggedNaN)
                {
                    _loggedNaN = true;
                    _log.Error($"physics body of '{rb.SceneObject.Name}' lost its position");
                }

                continue;
            }

            // Depth is kept, but the rotation becomes a pure turn about z, dropping any tilt.
            var t = rb.Transform;
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            if (t.Parent is null)
            {
                t.SetLocalPositionAndRotation(new Vector3(position, t.LocalPosition.Z), rotation);
            }
            else
            {
                t.Position = new Vector3(position, t.Position.Z);
                t.Rotation = rotation;
            }

            rb.WrittenPosition = position;
            rb.WrittenAngle = angle;
            // Read after the setters above, so the next FromTransforms does not take this write
            // for an outside move.
            rb.SeenVersion = t.Version;
        }
    }
}
