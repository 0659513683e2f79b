using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using PoseStack.Engine.Physics;
using PoseStack.Engine.Rendering;
using Vantor;

namespace PoseStack.Game.Tests.Gameplay;

/// <summary>
/// The grab pointer over a small scene, driven through the real input path: a camera showing 10
/// units of height on a 540 by 960 screen, the pointer (a small kinematic trigger), a limb handle
/// at (2, 0) whose reach centre is (1, 0), so its reach is 1.2, and a y-locked transfer handle at (-2, 2).
/// </summary>
public class PointerFixtureTests
{
    private const float Tolerance = 1e-3f;

    private static readonly Vector3 LimbCenter = new(1f, 0f, 0f);
    private static readonly Vector3 LimbAt = new(2f, 0f, 0f);
    private static readonly Vector3 TransferAt = new(-2f, 2f, 0f);

    private sealed class Fixture : IDisposable
    {
        public GameTestHost Host = null!;
        public Camera Camera = null!;
        public Pointer Pointer = null!;
        public SceneObject Limb = null!;
        public SceneObject Transfer = null!;

        public Vector3 PointerAt => Pointer.Transform.Position;

        public void Dispose() => Host.Dispose();

        public Vector2 Screen(Vector3 world)
        {
            var p = Camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        /// <summary>The world point (at depth 0) under a screen point, as the pointer converts it.</summary>
        public Vector3 World(Vector2 screen) => Camera.ScreenToWorldPoint(new Vector3(screen, 0f)) with { Z = 0f };

        public void Down(Vector3 world)
        {
            Host.MouseDown(Screen(world));
            Host.Step();
        }

        public void Hold(Vector3 world)
        {
            Host.MouseHeld(Screen(world));
            Host.Step();
        }

        public void Up(Vector3 world)
        {
            Host.MouseUp(Screen(world));
            Host.Step();
        }

        /// <summary>Holds the finger still until the pointer picks something up.</summary>
        public void HoldUntilGrabbed(Vector3 world)
        {
            for (var i = 0; i < 30 && Pointer.HoldObj is null; i++)
            {
                Hold(world);
            }

            Assert.NotNull(Pointer.HoldObj);
        }
    }

    private static Fixture Start(PlatformKind platform = PlatformKind.Desktop)
    {
        var f = new Fixture();
        f.Host = GameTestHost.StartScene(
            _ =>
            {
                var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
                cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
                f.Camera = cameraObject.AddBehaviour(new Camera { OrthographicSize = 5f });

                var center = new SceneObject("Shoulder");
                center.Transform.Position = LimbCenter;
                f.Limb = new SceneObject("HandleHand");
                f.Limb.Transform.Position = LimbAt;
                var grab = new SceneObject("Grab", f.Limb) { Tag = "IKObj" };
                grab.AddBehaviour(new CircleCollider2D { Radius = 0.3f });
                grab.AddBehaviour(new IKSpriteObj { m_center = center });

                var character = new SceneObject("Character");
                f.Transfer = new SceneObject("BodyGrab", character);
                f.Transfer.Transform.LocalPosition = TransferAt;
                var body = new SceneObject("Grab", f.Transfer) { Tag = "IKObj" };
                body.AddBehaviour(new BoxCollider2D { Size = new Vector2(0.6f, 0.6f) });
                body.AddBehaviour(new CharaTransferObj { m_isLockY = true, m_limitDis = 1.5f });

                // An untagged collider is never picked up.
                var prop = new SceneObject("Prop");
                prop.Transform.Position = new Vector3(-2f, -2f, 0f);
                new SceneObject("Shape", prop).AddBehaviour(new CircleCollider2D { Radius = 0.4f });

                var pointer = new SceneObject("Pointer");
                pointer.Transform.Position = new Vector3(0f, -4f, 1f);
                pointer.AddBehaviour(new Rigidbody2D { IsKinematic = true });
                pointer.AddBehaviour(new CircleCollider2D { Radius = 0.2f, IsTrigger = true });
                f.Pointer = pointer.AddBehaviour(new Pointer { m_camera = f.Camera });
            },
            configure: o => o.Platform = platform);
        f.Host.Step(2);
        return f;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        var d = new Vector2(expected.X - actual.X, expected.Y - actual.Y).Length();
        Assert.True(d < tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void ATouchThatSlidesFromEmptySpaceOntoAHandleGrabsItWithTheOffsetAtThatMoment()
    {
        using var f = Start();
        var finger = new Vector3(-0.5f, 0.1f, 0f);
        f.Down(finger);
        Near(f.World(f.Screen(finger)), f.PointerAt);
        Assert.Equal(1f, f.PointerAt.Z);
        Assert.True(f.Pointer.IsGrab);
        Assert.Null(f.Pointer.HoldObj);

        // Slide right a little each frame until the pointer's trigger reaches the handle.
        var previous = f.World(f.Screen(finger));
        var grabbedAt = -1;
        for (var i = 0; i < 80 && grabbedAt < 0; i++)
        {
            previous = f.World(f.Screen(finger));
            finger += new Vector3(0.04f, 0f, 0f);
            f.Hold(finger);
            if (f.Pointer.HoldObj is not null)
            {
                grabbedAt = i;
            }
            else
            {
                Near(LimbAt, f.Limb.Transform.Position, 1e-6f);
            }
        }

        Assert.True(grabbedAt > 0, "never grabbed");
        Assert.Same(f.Limb, f.Pointer.HoldObj);

        // The offset is the handle minus where the pointer was when its trigger met the handle:
        // about the two radii apart, not the distance from where the finger came down.
        var offset = LimbAt - previous;
        Assert.InRange(offset.X, 0.4f, 0.55f);
        Near(f.World(f.Screen(finger)) + offset, f.Limb.Transform.Position);
        Near(f.Limb.Transform.Position, f.PointerAt);

        // From then on the handle moves with the finger at that offset.
        Vector3[] path = [new(0f, 0.3f, 0f), new(-0.3f, 0.2f, 0f), new(-0.2f, -0.3f, 0f)];
        foreach (var step in path)
        {
            f.Hold(finger + step);
            var under = f.World(f.Screen(finger + step));
            Near(under + offset, f.Limb.Transform.Position);
            Near(f.Limb.Transform.Position, f.PointerAt);
            Assert.Equal(1f, f.PointerAt.Z);
            Assert.Equal(0f, f.Limb.Transform.Position.Z);
        }
    }

    [Fact]
    public void AGrabbedHandleKeepsItsOffsetInsteadOfJumpingToTheFinger()
    {
        using var f = Start();
        var finger = LimbAt + new Vector3(-0.15f, 0.1f, 0f);
        f.Down(finger);
        f.HoldUntilGrabbed(finger);
        var offset = LimbAt - f.World(f.Screen(finger));
        Near(LimbAt, f.Limb.Transform.Position);

        f.Hold(finger + new Vector3(0.1f, 0.4f, 0f));
        Near(LimbAt + new Vector3(0.1f, 0.4f, 0f), f.Limb.Transform.Position);
        Near(f.World(f.Screen(finger + new Vector3(0.1f, 0.4f, 0f))) + offset, f.Limb.Transform.Position);
    }

    [Fact]
    public void DraggedBeyondItsReachTheHandleStaysAt98PercentOfItAndThePointerShowsThereNotUnderTheFinger()
    {
        using var f = Start();
        var finger = LimbAt + new Vector3(-0.1f, -0.1f, 0f);
        f.Down(finger);
        f.HoldUntilGrabbed(finger);
        var offset = LimbAt - f.World(f.Screen(finger));

        var far = new Vector3(5f, 3f, 0f);
        f.Hold(far);
        var wanted = f.World(f.Screen(far)) + offset;
        var expected = LimbCenter + Vector3.Normalize(wanted - LimbCenter) * 1.2f * 0.98f;
        Near(expected, f.Limb.Transform.Position);
        Near(expected, f.PointerAt);
        Assert.True(Vector3.Distance(f.PointerAt with { Z = 0f }, far) > 3f);

        // Still held while pulled back: dragged into reach again, the handle keeps its offset.
        var back = LimbCenter + new Vector3(0.2f, 0.8f, 0f);
        f.Hold(back);
        Assert.Same(f.Limb, f.Pointer.HoldObj);
        Near(f.World(f.Screen(back)) + offset, f.Limb.Transform.Position);
    }

    [Fact]
    public void ATransferHandleDraggedByThePointerKeepsItsHeightAndItsReach()
    {
        using var f = Start();
        f.Down(TransferAt);
        f.HoldUntilGrabbed(TransferAt);
        Assert.Same(f.Transfer, f.Pointer.HoldObj);

        f.Hold(TransferAt + new Vector3(0.8f, 1.5f, 0f));
        Assert.Equal(TransferAt.Y, f.Transfer.Transform.Position.Y);
        Assert.Equal(TransferAt.X + 0.8f, f.Transfer.Transform.Position.X, 2);
        Near(f.Transfer.Transform.Position, f.PointerAt);

        // Far to the right: the rest x, -2, is the centre of its 1.5 reach.
        f.Hold(TransferAt + new Vector3(4f, -1f, 0f));
        Assert.Equal(TransferAt.Y, f.Transfer.Transform.Position.Y);
        Assert.Equal(-2f + 1.5f * 0.98f, f.Transfer.Transform.Position.X, 2);
    }

    [Fact]
    public void LiftingTheFingerLetsGoAndNoContactGrabsWhileNoFingerIsDown()
    {
        using var f = Start();
        f.Down(LimbAt);
        f.HoldUntilGrabbed(LimbAt);
        var moved = LimbAt + new Vector3(0f, 0.5f, 0f);
        f.Hold(moved);
        f.Up(moved);

        // The frame of the lift still counts as down; the next one releases.
        f.Host.Step();
        Assert.Null(f.Pointer.HoldObj);
        Assert.False(f.Pointer.IsGrab);

        // The pointer rests on the handle with its trigger touching it, but no finger is down.
        var rest = f.PointerAt;
        Near(moved, rest, 0.02f);
        f.Host.Step(40);
        Assert.Null(f.Pointer.HoldObj);
        Assert.Equal(rest, f.PointerAt);
        Near(moved, f.Limb.Transform.Position, 0.02f);

        // A new touch elsewhere takes the pointer away; the handle it left is not picked up.
        var empty = new Vector3(0f, -3f, 0f);
        f.Down(empty);
        for (var i = 0; i < 20; i++)
        {
            f.Hold(empty + new Vector3(0.01f * i, 0f, 0f));
            Assert.Null(f.Pointer.HoldObj);
        }

        Near(moved, f.Limb.Transform.Position, 0.02f);
    }

    [Fact]
    public void AnUntaggedColliderIsNeverPickedUp()
    {
        using var f = Start();
        var prop = new Vector3(-2f, -2f, 0f);
        f.Down(prop);
        for (var i = 0; i < 20; i++)
        {
            f.Hold(prop);
        }

        Assert.Null(f.Pointer.HoldObj);
    }

    private static void Touches(Fixture f, params (int Id, TouchPhase Phase, Vector3 World)[] touches)
    {
        foreach (var (id, phase, world) in touches)
        {
            f.Host.Touch(id, phase, f.Screen(world));
        }

        f.Host.Step();
    }

    [Fact]
    public void WithTwoFingersTheFirstDrivesLiftingTheSecondKeepsTheHandleAndLiftingBothLetsGo()
    {
        using var f = Start(PlatformKind.Handheld);
        var first = LimbAt;
        var second = new Vector3(-3f, -3f, 0f);
        Touches(f, (0, TouchPhase.Began, first), (1, TouchPhase.Began, second));
        for (var i = 0; i < 30 && f.Pointer.HoldObj is null; i++)
        {
            Touches(f, (0, TouchPhase.Stationary, first), (1, TouchPhase.Stationary, second));
        }

        Assert.Same(f.Limb, f.Pointer.HoldObj);

        // The second finger wanders; the handle follows the first.
        first += new Vector3(0f, 0.3f, 0f);
        Touches(f, (0, TouchPhase.Moved, first), (1, TouchPhase.Moved, new Vector3(3f, 4f, 0f)));
        Near(first, f.Limb.Transform.Position, 0.02f);

        // Lifting the second finger keeps the handle on the first.
        Touches(f, (0, TouchPhase.Stationary, first), (1, TouchPhase.Ended, new Vector3(3f, 4f, 0f)));
        first += new Vector3(-0.2f, 0.1f, 0f);
        Touches(f, (0, TouchPhase.Moved, first));
        Assert.Same(f.Limb, f.Pointer.HoldObj);
        Near(first, f.Limb.Transform.Position, 0.02f);

        // Lifting the last finger lets go.
        Touches(f, (0, TouchPhase.Ended, first));
        f.Host.Step();
        Assert.Null(f.Pointer.HoldObj);
        Assert.False(f.Pointer.IsGrab);
        var released = f.Limb.Transform.Position;

        // A new touch away from it leaves the handle where it was let go.
        Touches(f, (0, TouchPhase.Began, new Vector3(0f, -3f, 0f)));
        Touches(f, (0, TouchPhase.Moved, new Vector3(0.5f, -3f, 0f)));
        Assert.Equal(released, f.Limb.Transform.Position);
    }

    [Fact]
    public void TheSecondFingerOnAHandleDoesNotGrabItWhileTheFirstIsElsewhere()
    {
        using var f = Start(PlatformKind.Handheld);
        var first = new Vector3(-3f, -3f, 0f);
        Touches(f, (0, TouchPhase.Began, first), (1, TouchPhase.Began, LimbAt));
        for (var i = 0; i < 20; i++)
        {
            Touches(f, (0, TouchPhase.Stationary, first), (1, TouchPhase.Stationary, LimbAt));
            Assert.Null(f.Pointer.HoldObj);
        }

        Near(first, f.PointerAt, 0.02f);
    }
}
