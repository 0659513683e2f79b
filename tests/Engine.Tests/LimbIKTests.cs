/*
 * Checks LimbIK2D, a two-bone solver working in the XY plane, by posing a small arm and measuring
 * where its tip lands. Arm builds the joints and the target, each test places the target and calls
 * Solve, and End gives the world position of the tip. The engine with its scene is made before the
 * arm and lives until the test ends.
 */
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Animation;

namespace PoseStack.Engine.Tests;

public class LimbIKTests
{
    /// <summary>An arm hanging from a shoulder at the origin: upper 0.5, lower 0.55 to the hand, pointing down.</summary>
    private static (LimbIK2D Ik, SceneObject Target) Arm(bool counterClockwise = true, float bodyTilt = 0f)
    {
        var body = new SceneObject("body");
        // The limb hangs from this body, so a tilt gives it a rotated parent; a solver that mixed
        // up local and world rotation would then miss the target.
        body.Transform.LocalRotation = Rotations.AboutZ(bodyTilt);
        var upper = new SceneObject("upper", body);
        var lower = new SceneObject("lower", upper);
        lower.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var target = new SceneObject("target");
        var ik = upper.AddBehaviour(new LimbIK2D
        {
            Upper = upper.Transform,
            Lower = lower.Transform,
            EndOffset = new Vector3(0f, -0.55f, 0f),
            Target = target.Transform,
            BendCounterClockwise = counterClockwise,
        });
        return (ik, target);
    }

    private static Vector3 End(LimbIK2D ik) => ik.Lower!.TransformPoint(ik.EndOffset);

    /// <summary>
    /// The tip can reach distances from 0.55 - 0.5 = 0.05 to 0.5 + 0.55 = 1.05. The first target
    /// lies about 0.67 away, so an exact solution exists.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.3f, 0f)]
    [InlineData(-0.4f, -0.7f, 0f)]
    [InlineData(0.1f, 0.9f, 35f)]
    [InlineData(-0.8f, 0.2f, -60f)]
    public void ReachesAReachableTarget(float x, float y, float tilt)
    {
        using var engine = TestEngines.WithScene();
        var (ik, target) = Arm(bodyTilt: tilt);
        target.Transform.Position = new Vector3(x, y, 0f);

        ik.Solve();

        Assert.True(Vector3.Distance(End(ik), target.Transform.Position) < 0.01f, $"end {End(ik)} target {target.Transform.Position}");
        // Solving may only turn the bones: the elbow must stay 0.5 from the shoulder.
        Assert.InRange(Vector3.Distance(ik.Lower!.Position, ik.Upper!.Position), 0.4999f, 0.5001f);
    }

    [Fact]
    public void TargetOutOfReachStretchesTheLimbStraightTowardIt()
    {
        using var engine = TestEngines.WithScene();
        var (ik, target) = Arm();
        target.Transform.Position = new Vector3(3f, 0f, 0f);

        ik.Solve();

        var end = End(ik);
        Assert.InRange(end.X, 1.04f, 1.0501f);
        Assert.True(MathF.Abs(end.Y) < 0.01f);
    }

    [Fact]
    public void ElbowKeepsItsSideAsTheTargetSweepsAcross()
    {
        using var engine = TestEngines.WithScene();
        var (ik, target) = Arm(counterClockwise: true);
        // The pose is not reset between angles, so each solve starts from the one before.
        for (var angle = -170; angle <= 170; angle += 10)
        {
            var a = angle * Rotations.Deg2Rad;
            target.Transform.Position = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * 0.7f;
            ik.Solve();

            // The elbow lies to the left of the shoulder-to-target line for a counter-clockwise bend.
            var toTarget = target.Transform.Position - ik.Upper!.Position;
            var toElbow = ik.Lower!.Position - ik.Upper.Position;
            // At angle 0 the target is (0.7, 0) and the elbow about (0.31, 0.39), so the cross
            // product is 0.7 * 0.39 = 0.27; a mirrored elbow would make it negative.
            var cross = toTarget.X * toElbow.Y - toTarget.Y * toElbow.X;
            Assert.True(cross > 0f, $"elbow flipped at {angle} degrees");
            Assert.True(Vector3.Distance(End(ik), target.Transform.Position) < 0.01f);
        }
    }

    [Fact]
    public void SolvingTwiceChangesNothing()
    {
        using var engine = TestEngines.WithScene();
        var (ik, target) = Arm();
        target.Transform.Position = new Vector3(0.5f, -0.5f, 0f);
        ik.Solve();
        var first = (ik.Upper!.Rotation, ik.Lower!.Rotation);
        ik.Solve();

        // A quaternion and its negation are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(first.Item1, ik.Upper.Rotation)) > 0.99999f);
        Assert.True(MathF.Abs(Quaternion.Dot(first.Item2, ik.Lower.Rotation)) > 0.99999f);
    }
}
