/*
 * Builds small headless scenes and checks how far a handle may travel from its centre or rest
 * place, and how a part's height follows the camera. Start, StartTransfer and StartPart each
 * create objects inside the StartScene callback and hand back the host, which the test must
 * dispose. The IKSpriteObj tests place a handle and call CheckPos or ResetPos themselves, whereas
 * the transfer and part tests only step the host and let the behaviours act. Start and
 * StartTransfer step one frame before returning, while StartPart leaves the first step to the
 * test.
 */
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using Vantor;

namespace PoseStack.Game.Tests.Gameplay;

/// <summary>
/// The limiters that keep a handle within reach: each fixture is a centre, a handle and the
/// handle's child carrying the limiter, as the character's rig lays them out.
/// </summary>
public class ReachLimitTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// The fields are null until the StartScene callback has filled them, so a rig is only usable
    /// once Start has returned.
    /// </summary>
    private sealed class Rig
    {
        public SceneObject Center = null!;
        public SceneObject Handle = null!;
        public IKSpriteObj Limiter = null!;
    }

    /// <summary>A centre and a handle under a parent group that sits at <paramref name="groupAt"/>.</summary>
    private static (GameTestHost Host, Rig Rig) Start(Vector3 center, Vector3 handleLocal, Vector3 groupAt = default, float sceneReach = 0f)
    {
        var rig = new Rig();
        var host = GameTestHost.StartScene(_ =>
        {
            rig.Center = new SceneObject("Center");
            // The centre is placed in world space but the handle in its group's space; with the
            // default groupAt of zero the two agree, so most tests pass world points for both.
            rig.Center.Transform.Position = center;
            var group = new SceneObject("IKs");
            group.Transform.Position = groupAt;
            rig.Handle = new SceneObject("Handle", group);
            rig.Handle.Transform.LocalPosition = handleLocal;
            // The limiter sits on this child, yet the object it moves is the parent, which is why
            // the tests read the handle's position after each check.
            var grab = new SceneObject("Grab", rig.Handle) { Tag = "IKObj" };
            rig.Limiter = grab.AddBehaviour(new IKSpriteObj { m_center = rig.Center, m_limitDis = sceneReach });
        });
        // The reach and the rest position are read straight after Start, so the limiter needs this
        // frame to have measured them.
        host.Step();
        return (host, rig);
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        // The distance covers all three axes, so a drift in depth fails as well.
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The margin is 0.2 and sums below 0.5 become 0.7: an offset of 0.25 gives 0.45 and so 0.7,
    /// 0.31 gives 0.51 and is kept, and (-3, 4) is 5 long and gives 5.2.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0f, 0.7f)] // 0.45 is below 0.5: the short reach instead
    [InlineData(0f, 0.29f, 0.7f)] // 0.49, still short
    [InlineData(0.31f, 0f, 0.51f)] // just above 0.5 keeps its own value
    [InlineData(1f, 0f, 1.2f)]
    [InlineData(0.6f, -0.8f, 1.2f)] // the distance, not a coordinate
    [InlineData(-3f, 4f, 5.2f)]
    public void TheReachIsTheDistanceToTheCentrePlusAMarginWithAShortReachForCloseHandles(float dx, float dy, float reach)
    {
        // The centre is away from the origin, so a reach measured from the origin would give other
        // numbers.
        var (host, rig) = Start(new Vector3(1f, 2f, 0f), new Vector3(1f + dx, 2f + dy, 0f));
        using (host)
        {
            Assert.Equal(reach, rig.Limiter.LimitDis, 4);
        }
    }

    [Fact]
    public void WithACentreTheScenesReachIsReplacedByTheMeasuredOne()
    {
        var (host, rig) = Start(Vector3.Zero, new Vector3(0f, 1f, 0f), sceneReach: 9f);
        using (host)
        {
            Assert.Equal(1.2f, rig.Limiter.LimitDis, 4);
            // Five units would pass under the scene's 9 but not under the measured 1.2, so the
            // pull to 1.2 * 0.98 = 1.176 shows which one CheckPos uses.
            rig.Handle.Transform.Position = new Vector3(0f, 5f, 0f);
            rig.Limiter.CheckPos();
            Near(new Vector3(0f, 1.176f, 0f), rig.Handle.Transform.Position);
        }
    }

    [Fact]
    public void TheCentresDepthDoesNotCountTowardTheReach()
    {
        // The centre sits 5 units behind the handle's plane; only the in-plane 1.0 counts.
        var (host, rig) = Start(new Vector3(0f, 0f, 5f), new Vector3(1f, 0f, 0f));
        using (host)
        {
            // With depth counted the distance would be about 5.1 and the reach about 5.3.
            Assert.Equal(1.2f, rig.Limiter.LimitDis, 4);
        }
    }

    [Fact]
    public void TheRestPositionLiesFurtherOutWithinTheReachAndIsOnlyTakenUpWhenPutBack()
    {
        // The handle's group is offset, so the rest position is in the handle's local coordinates.
        var groupAt = new Vector3(10f, -4f, 0f);
        // Group and centre share a place, so the handle's local position is also its offset from
        // the centre. That offset is 1 long, which makes the rest position (0.7056, 0.9408, 0).
        var (host, rig) = Start(new Vector3(10f, -4f, 0f), new Vector3(0.6f, 0.8f, 0f), groupAt);
        using (host)
        {
            // Reach 1.2; a fifth of it, 0.24, further along the line from the centre would be out
            // of reach, so the rest stops where a pull lands, at 98 % of the reach.
            var rest = new Vector3(0.6f, 0.8f, 0f) * (1.2f * 0.98f);
            Near(rest, rig.Limiter.FirstPos);

            // The first frame only remembers it: the handle stays where the scene placed it.
            host.Step();
            Near(new Vector3(0.6f, 0.8f, 0f), rig.Handle.Transform.LocalPosition);

            rig.Handle.Transform.Position = new Vector3(3f, 3f, 0f);
            rig.Limiter.ResetPos();
            Near(rest, rig.Handle.Transform.LocalPosition);
            // The world position is checked too, since a rest position written as world
            // coordinates would miss by the group's offset.
            Near(groupAt + rest, rig.Handle.Transform.Position);
        }
    }

    [Fact]
    public void AHandleOnItsCentreRestsWhereItWasPlacedWithTheShortReach()
    {
        // At distance zero there is no direction to push the rest position along. A NaN from
        // normalising a zero vector would fail here, because Near's comparison is false for NaN.
        var (host, rig) = Start(new Vector3(2f, 2f, 0f), new Vector3(2f, 2f, 0f));
        using (host)
        {
            Assert.Equal(0.7f, rig.Limiter.LimitDis, 4);
            Near(new Vector3(2f, 2f, 0f), rig.Limiter.FirstPos);
        }
    }

    [Fact]
    public void AHandleDraggedBeyondItsReachLandsJustInsideItOnTheSameLine()
    {
        var center = new Vector3(1f, 2f, 0f);
        var (host, rig) = Start(center, center + new Vector3(1f, 0f, 0f));
        using (host)
        {
            Assert.Equal(1.2f, rig.Limiter.LimitDis, 4);
            // The direction has length 1, so the factors 3 and 1.176 are distances from the
            // centre.
            var direction = new Vector3(-0.6f, 0.8f, 0f);
            rig.Handle.Transform.Position = center + direction * 3f;
            rig.Limiter.CheckPos();
            Near(center + direction * 1.176f, rig.Handle.Transform.Position);

            // Once inside, a second check leaves it alone.
            rig.Limiter.CheckPos();
            Near(center + direction * 1.176f, rig.Handle.Transform.Position);
        }
    }

    [Fact]
    public void AHandleWithinOrExactlyAtItsReachIsNotMoved()
    {
        var (host, rig) = Start(Vector3.Zero, new Vector3(1f, 0f, 0f));
        using (host)
        {
            // Read back rather than written as 1.2, so the boundary points below use the exact
            // float the limiter compares with.
            var reach = rig.Limiter.LimitDis;
            Vector3[] inside = [new(reach, 0f, 0f), new(0f, -reach, 0f), new(0.3f, 0.4f, 0f), Vector3.Zero];
            foreach (var at in inside)
            {
                rig.Handle.Transform.Position = at;
                rig.Limiter.CheckPos();
                // Exact equality, because a handle within reach must not be rewritten even by a
                // rounding error.
                Assert.Equal(at, rig.Handle.Transform.Position);
            }
        }
    }

    [Fact]
    public void TheReachIsMeasuredFromWhereTheCentreIsNow()
    {
        var (host, rig) = Start(Vector3.Zero, new Vector3(1f, 0f, 0f));
        using (host)
        {
            // The centre moved 4 to the right: a handle at 4.5 is within reach of it, one at 0 is not.
            rig.Center.Transform.Position = new Vector3(4f, 0f, 0f);
            rig.Handle.Transform.Position = new Vector3(4.5f, 0f, 0f);
            rig.Limiter.CheckPos();
            Near(new Vector3(4.5f, 0f, 0f), rig.Handle.Transform.Position);

            // The handle is now 4 from the moved centre and is pulled towards it, to 4 - 1.176 =
            // 2.824; measured from the old centre it would have stayed.
            rig.Handle.Transform.Position = Vector3.Zero;
            rig.Limiter.CheckPos();
            Near(new Vector3(4f - 1.176f, 0f, 0f), rig.Handle.Transform.Position);
        }
    }

    [Fact]
    public void WithoutACentreTheHandleIsNeverLimitedNorPutBack()
    {
        SceneObject handle = null!;
        IKSpriteObj limiter = null!;
        using var host = GameTestHost.StartScene(_ =>
        {
            handle = new SceneObject("Handle");
            handle.Transform.Position = new Vector3(1f, 1f, 0f);
            // A reach of 0.5 is set and the handle goes to 30, so only the missing centre can
            // explain that it stays put.
            limiter = new SceneObject("Grab", handle).AddBehaviour(new IKSpriteObj { m_limitDis = 0.5f });
        });
        host.Step();

        handle.Transform.Position = new Vector3(30f, 0f, 0f);
        limiter.CheckPos();
        limiter.ResetPos();
        Assert.Equal(new Vector3(30f, 0f, 0f), handle.Transform.Position);
        // The missing centre must also pass without a logged error.
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }

    private static (GameTestHost Host, SceneObject Handle) StartTransfer(bool lockX, bool lockY, float reach)
    {
        SceneObject handle = null!;
        var host = GameTestHost.StartScene(_ =>
        {
            var character = new SceneObject("Character");
            handle = new SceneObject("BodyGrab", character) { Tag = "IKObj" };
            // This is the rest place the locks hold to: X 0 and Y -0.11 in the character's space.
            handle.Transform.LocalPosition = new Vector3(0f, -0.11f, 0f);
            new SceneObject("Grab", handle).AddBehaviour(new CharaTransferObj { m_isLockX = lockX, m_isLockY = lockY, m_limitDis = reach });
        });
        host.Step();
        return (host, handle);
    }

    [Fact]
    public void AYLockedTransferHandleNeverLeavesItsRestHeightAndSlidesOnlyWithinItsReach()
    {
        var (host, handle) = StartTransfer(lockX: false, lockY: true, reach: 3.2f);
        using (host)
        {
            (Vector3 DragTo, float X)[] drags =
            [
                (new(1f, 2f, 0f), 1f),
                (new(-2.5f, -7f, 0f), -2.5f),
                (new(9f, 0.5f, 0f), 3.2f * 0.98f), // beyond the reach sideways: pulled back to the line's 98 %
                (new(-20f, -40f, 0f), -3.2f * 0.98f),
                (new(0f, 100f, 0f), 0f),
            ];
            foreach (var (dragTo, x) in drags)
            {
                // The drags share one scene, so each starts from where the last one ended. The
                // second is about 7.3 from rest yet keeps X at -2.5, so the locked axis does not
                // count towards the reach of 3.2.
                handle.Transform.LocalPosition = dragTo;
                host.Step();
                Assert.Equal(-0.11f, handle.Transform.LocalPosition.Y);
                Assert.Equal(x, handle.Transform.LocalPosition.X, 4);
            }
        }
    }

    [Fact]
    public void AnXLockedTransferHandleKeepsItsRestXAndAnUnlockedOneMovesFreelyWithinItsReach()
    {
        var (host, handle) = StartTransfer(lockX: true, lockY: false, reach: 3.2f);
        using (host)
        {
            // About 2.6 from rest and so within 3.2, which leaves the lock as the only reason for
            // X to return to 0.
            handle.Transform.LocalPosition = new Vector3(2f, 1.5f, 0f);
            host.Step();
            Near(new Vector3(0f, 1.5f, 0f), handle.Transform.LocalPosition);
        }

        (host, handle) = StartTransfer(lockX: false, lockY: false, reach: 3.2f);
        using (host)
        {
            handle.Transform.LocalPosition = new Vector3(2f, 1.5f, 0f);
            host.Step();
            Near(new Vector3(2f, 1.5f, 0f), handle.Transform.LocalPosition);
        }
    }

    private sealed class CameraRig
    {
        public SceneObject Camera = null!;
        public SceneObject Part = null!;
    }

    private static (GameTestHost Host, CameraRig Rig) StartPart(float cameraY, Vector3 partAt)
    {
        var rig = new CameraRig();
        var host = GameTestHost.StartScene(_ =>
        {
            rig.Camera = new SceneObject("Main Camera");
            rig.Camera.Transform.Position = new Vector3(0f, cameraY, -10f);
            var camera = rig.Camera.AddBehaviour(new Camera());
            rig.Camera.AddBehaviour(new GameCameraManager { m_camera = camera });
            rig.Part = new SceneObject("CharacterRig");
            rig.Part.Transform.Position = partAt;
            // The part is given no reference to the camera; the scene merely holds both.
            rig.Part.AddBehaviour<IKPartObj>();
        });
        return (host, rig);
    }

    [Fact]
    public void APartTwoBelowTheCameraIsHeldTwoAboveItFromTheFirstPhysicsStepAndFollowsTheCamera()
    {
        var (host, rig) = StartPart(5f, new Vector3(1.5f, 3f, 0.25f));
        using (host)
        {
            // Stops at the first frame in which physics time has advanced, with 5 frames as the
            // limit.
            host.StepUntil(() => host.Engine.Time.FixedTime > 0f, 5);
            // The height difference is mirrored: 2 below a camera at 5 becomes 5 + 2 = 7, while X
            // and Z stay as placed.
            Assert.Equal(new Vector3(1.5f, 7f, 0.25f), rig.Part.Transform.Position);

            // The camera also moves sideways, to show that only its height is followed: 9 + 2 =
            // 11.
            rig.Camera.Transform.Position = new Vector3(4f, 9f, -10f);
            host.Step(2);
            Assert.Equal(new Vector3(1.5f, 11f, 0.25f), rig.Part.Transform.Position);
        }
    }

    [Fact]
    public void APartAtTheCamerasHeightStaysAtItsHeight()
    {
        // With a difference of zero there is nothing to mirror, so the part takes the camera's own
        // height, including the negative one below.
        var (host, rig) = StartPart(5f, new Vector3(0f, 5f, 0f));
        using (host)
        {
            host.Step(3);
            Assert.Equal(5f, rig.Part.Transform.Position.Y);
            rig.Camera.Transform.Position = new Vector3(0f, -2f, -10f);
            host.Step(2);
            Assert.Equal(-2f, rig.Part.Transform.Position.Y);
        }
    }
}
