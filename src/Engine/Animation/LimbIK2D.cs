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
        if (Target is null || !TurnOfUpper(Flat(Target.Position), out var turn, out var root, out var aim, out var reach))
        {
            return;
        }

        // Turn each bone by the difference between where it points and where it should point, so
        // the bones' own rest angles and the parents' rotations need no bookkeeping.
        Upper!.Rotation = Rotations.AboutZ(turn * Rotations.Rad2Deg) * Upper.Rotation;
        var joint = Flat(Lower!.Position);
        var end = Flat(Lower.TransformPoint(EndOffset));
        Lower.Rotation = Rotations.AboutZ(TurnOfLower(root, aim, reach, joint, end) * Rotations.Rad2Deg) * Lower.Rotation;
    }

    /// <summary>
    /// How the solve would turn the bones toward <paramref name="target"/> from where they are now,
    /// without turning them, in radians counter-clockwise: the upper bone about its root (the lower
    /// bone goes with it), then the lower bone about the middle joint. A player can so picture a
    /// pose before making it. False when the limb cannot be solved.
    /// </summary>
    public bool Plan(Vector2 target, out float upperTurn, out float lowerTurn)
    {
        lowerTurn = 0f;
        if (!TurnOfUpper(target, out upperTurn, out var root, out var aim, out var reach))
        {
            return false;
        }

        // Where the middle joint and the end go as the upper bone turns.
        var (sin, cos) = MathF.SinCos(upperTurn);
        var joint = root + Turned(Flat(Lower!.Position) - root, sin, cos);
        var end = root + Turned(Flat(Lower.TransformPoint(EndOffset)) - root, sin, cos);
        lowerTurn = TurnOfLower(root, aim, reach, joint, end);
        return true;
    }

    private bool TurnOfUpper(Vector2 target, out float turn, out Vector2 root, out float aim, out float reach)
    {
        turn = aim = reach = 0f;
        root = Vector2.Zero;
        if (Upper is null || Lower is null)
        {
            return false;
        }

        root = Flat(Upper.Position);
        var joint = Flat(Lower.Position);
        var end = Flat(Lower.TransformPoint(EndOffset));
        var upperLength = Vector2.Distance(root, joint);
        var lowerLength = Vector2.Distance(joint, end);
        if (upperLength < 1e-6f || lowerLength < 1e-6f)
        {
            return false;
        }

        var toTarget = target - root;
        reach = System.Math.Clamp(toTarget.Length(), MathF.Abs(upperLength - lowerLength) + Slack, upperLength + lowerLength - Slack);
        aim = toTarget.LengthSquared() < 1e-12f ? Angle(joint - root) : MathF.Atan2(toTarget.Y, toTarget.X);

        var cosRoot = (upperLength * upperLength + reach * reach - lowerLength * lowerLength) / (2f * upperLength * reach);
        var rootAngle = MathF.Acos(System.Math.Clamp(cosRoot, -1f, 1f));
        var sign = BendCounterClockwise ? 1f : -1f;
        var upperAngle = aim + sign * rootAngle;
        turn = upperAngle - Angle(joint - root);
        return true;
    }

    /// <summary>The lower bone's turn that puts the end on the aim line at the reach, from the joint and end after the upper bone's turn.</summary>
    private static float TurnOfLower(Vector2 root, float aim, float reach, Vector2 joint, Vector2 end)
    {
        var jointToTarget = root + new Vector2(MathF.Cos(aim), MathF.Sin(aim)) * reach - joint;
        return Angle(jointToTarget) - Angle(end - joint);
    }

    private static Vector2 Turned(Vector2 v, float sin, float cos) => new(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static float Angle(Vector2 v) => MathF.Atan2(v.Y, v.X);
}
