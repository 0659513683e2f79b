using System.Numerics;

namespace PoseStack.Engine.Animation;

/// <summary>
/// Two-bone inverse kinematics in the play plane: turns an upper and a lower bone about z so that
/// the limb's end reaches for a target. The elbow always bends to the same side, so the limb never
/// flips as the target crosses over; a target out of reach stretches the limb straight toward it.
/// Solved after every frame's updates, once the handles have moved.
/// </summary>
public sealed class LimbIK2D : Behaviour
{
    /// <summary>Keeps the solve off an exactly straight (or exactly folded) limb, where the bend side is undefined.</summary>
    private const float Slack = 1e-4f;

    public Transform? Upper { get; set; }

    public Transform? Lower { get; set; }

    /// <summary>The limb's end (a hand or a foot) in the lower bone's local space.</summary>
    public Vector3 EndOffset { get; set; }

    public Transform? Target { get; set; }

    /// <summary>True: the middle joint bends counter-clockwise of the root-to-target line.</summary>
    public bool BendCounterClockwise { get; set; } = true;

    protected internal override void OnAfterEveryFrame() => Solve();

    /// <summary>Poses the two bones toward the target now.</summary>
    public void Solve()
    {
        if (Upper is null || Lower is null || Target is null)
        {
            return;
        }

        var root = Flat(Upper.Position);
        var joint = Flat(Lower.Position);
        var end = Flat(Lower.TransformPoint(EndOffset));
        var upperLength = Vector2.Distance(root, joint);
        var lowerLength = Vector2.Distance(joint, end);
        if (upperLength < 1e-6f || lowerLength < 1e-6f)
        {
            return;
        }

        var toTarget = Flat(Target.Position) - root;
        var reach = System.Math.Clamp(toTarget.Length(), MathF.Abs(upperLength - lowerLength) + Slack, upperLength + lowerLength - Slack);
        var aim = toTarget.LengthSquared() < 1e-12f ? Angle(joint - root) : MathF.Atan2(toTarget.Y, toTarget.X);

        var cosRoot = (upperLength * upperLength + reach * reach - lowerLength * lowerLength) / (2f * upperLength * reach);
        var rootAngle = MathF.Acos(System.Math.Clamp(cosRoot, -1f, 1f));
        var sign = BendCounterClockwise ? 1f : -1f;
        var upperAngle = aim + sign * rootAngle;

        // Turn each bone by the difference between where it points and where it should point, so
        // the bones' own rest angles and the parents' rotations need no bookkeeping.
        Upper.Rotation = Rotations.AboutZ((upperAngle - Angle(joint - root)) * Rotations.Rad2Deg) * Upper.Rotation;

        joint = Flat(Lower.Position);
        end = Flat(Lower.TransformPoint(EndOffset));
        var jointToTarget = root + new Vector2(MathF.Cos(aim), MathF.Sin(aim)) * reach - joint;
        Lower.Rotation = Rotations.AboutZ((Angle(jointToTarget) - Angle(end - joint)) * Rotations.Rad2Deg) * Lower.Rotation;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static float Angle(Vector2 v) => MathF.Atan2(v.Y, v.X);
}
