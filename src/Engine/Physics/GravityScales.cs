using nkast.Aether.Physics2D.Dynamics;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Gravity for bodies whose scale is neither 1 nor 0: Aether knows only full gravity or none, so
/// such a body ignores the world's and gets its share as a force before every solver step (Aether
/// clears forces after each one).
/// </summary>
internal static class GravityScales
{
    public static void Apply(World world, List<Rigidbody2D> bodies)
    {
        var gravity = world.Gravity;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            var scale = rb.GravityScale;

            // Forcing a sleeping body would wake it every step, so it could never sleep.
            if (scale == 1f || scale == 0f || body.BodyType != BodyType.Dynamic || !body.Awake)
            {
                continue;
            }

            var force = gravity * (body.Mass * scale);
            var center = body.WorldCenter;
            body.ApplyForce(ref force, ref center);
        }
    }
}
