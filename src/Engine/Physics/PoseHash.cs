using nkast.Aether.Physics2D.Dynamics;

namespace PoseStack.Engine.Physics;

/// <summary>
/// One number for the state of every body in a world: position, angle, velocities, whether it is
/// awake and its kind, bit for bit, in the world's order. Two runs that agree on it agree on the
/// simulation; any drift in the step, in the order bodies are made or in what the game feeds them
/// shows as a different hash.
/// </summary>
internal static class PoseHash
{
    private const ulong OffsetBasis = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(World world)
    {
        var hash = OffsetBasis;
        var bodies = world.BodyList;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var position = body.Position;
            var velocity = body.LinearVelocity;
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(position.X));
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(position.Y));
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(body.Rotation));
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(velocity.X));
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(velocity.Y));
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(body.AngularVelocity));
            hash = Mix(hash, (uint)body.BodyType | (body.Awake ? 0x100u : 0u));
        }

        return hash;
    }

    private static ulong Mix(ulong hash, uint value)
    {
        for (var b = 0; b < 4; b++)
        {
            hash = (hash ^ ((value >> (8 * b)) & 0xff)) * Prime;
        }

        return hash;
    }
}
