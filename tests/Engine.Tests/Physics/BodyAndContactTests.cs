/*
 * Exercises the 2D physics world through whole engine steps: resting, contact reports, triggers,
 * compound bodies, layers, casts and material settings. Each test makes an engine with a scene,
 * builds objects through PhysicsScene or by hand, runs a number of steps and then reads
 * transforms, body state or the calls gathered by a contact behaviour. Times follow from a step of
 * 0.02 s, so 50 steps are one second. Two small behaviours at the end serve the tests that count
 * calls without allocating and that throw from contact calls.
 */
using System.Numerics;
using PoseStack.Engine.Physics;

namespace PoseStack.Engine.Tests.Physics;

/// <summary>
/// Physics2D casts are static and take no engine, so the world they query is process-wide state;
/// tests in one xUnit collection do not run beside each other.
/// </summary>
[Collection(ProcessWideState.Name)]
public class BodyAndContactTests
{
    [Fact]
    public void DroppedBoxRestsOnFloorAndReportsOneCollisionOnTheFloorTop()
    {
        using var engine = TestEngines.WithScene();
        var floor = PhysicsScene.Floor(top: 0.5f);
        var floorLog = floor.AddBehaviour<ContactLog>();
        var box = PhysicsScene.Box("box", new Vector2(0.3f, 3f), Vector2.One, dynamic: true);
        var boxLog = box.AddBehaviour<ContactLog>();
        var body = box.GetBehaviour<Rigidbody2D>()!;

        // The box falls 2 units in about 0.64 s, or 32 steps; the rest of the 200 give it time to
        // settle and fall asleep.
        engine.RunSteps(200);

        // Half the box's height above the floor top is 0.5 + 0.5 = 1.0, and the two skins can hold
        // it up to 0.02 higher.
        Assert.InRange(box.Transform.Position.Y, 1.0f, 1.03f);
        Assert.InRange(box.Transform.Position.X, 0.29f, 0.31f);
        Assert.True(body.Velocity.Length() < 0.01f);
        Assert.True(body.IsSleeping);

        var hit = Assert.Single(boxLog.Collisions);
        Assert.Same(floor.GetBehaviour<BoxCollider2D>(), hit.Other);
        Assert.NotEmpty(hit.Points);
        // Points lie between the two surfaces: the box may sink a few hundredths into the floor
        // in the step its fall ends, and both skins are 0.01 thick.
        foreach (var p in hit.Points)
        {
            Assert.InRange(p.Y, 0.46f, 0.53f);
            // The box spans x from 0.3 - 0.5 = -0.2 to 0.8, with 0.01 allowed at either side.
            Assert.InRange(p.X, -0.21f, 0.81f);
        }

        // Seen from the box, the normal points out of the floor into the box.
        Assert.True(Vector2.Dot(hit.Normal, Vector2.UnitY) > 0.99f);
        var floorHit = Assert.Single(floorLog.Collisions);
        Assert.Same(box.GetBehaviour<BoxCollider2D>(), floorHit.Other);
        // Both sides get the same contact points, but each gets the normal pointing towards
        // itself, so the floor's is reversed.
        Assert.True(Vector2.Dot(floorHit.Normal, -Vector2.UnitY) > 0.99f);
        Assert.Equal(hit.Points, floorHit.Points);
    }

    [Fact]
    public void TriggerReportsBeganOnceAndStaysOnEveryStepWhileOverlapping()
    {
        using var engine = TestEngines.WithScene();
        var zone = PhysicsScene.Box("zone", Vector2.Zero, new Vector2(4f, 4f), dynamic: false);
        zone.GetBehaviour<BoxCollider2D>()!.IsTrigger = true;
        var zoneLog = zone.AddBehaviour<ContactLog>();
        var visitor = PhysicsScene.Box("visitor", new Vector2(-5f, 0f), Vector2.One, dynamic: true);
        var body = visitor.GetBehaviour<Rigidbody2D>()!;
        // Without gravity the visitor stays where it is put, so only the moves made by the test
        // bring it in or out of the zone.
        body.GravityScale = 0f;
        var visitorLog = visitor.AddBehaviour<ContactLog>();

        // The visitor spans x from -5.5 to -4.5 and the zone begins at -2, so nothing may be
        // reported yet.
        engine.RunSteps(10);
        Assert.Empty(zoneLog.TriggersBegan);
        Assert.Empty(zoneLog.TriggerStays);

        // Inside the zone and left alone: asleep, yet still reported on every step.
        visitor.Transform.Position = Vector3.Zero;
        engine.RunSteps(100);
        var began = Assert.Single(zoneLog.TriggersBegan);
        Assert.Same(visitor.GetBehaviour<BoxCollider2D>(), began.Other);
        Assert.Single(visitorLog.TriggersBegan);
        Assert.True(body.IsSleeping);
        // A stay is reported in the step the overlap begins too, so 100 steps give 100 stays, not
        // 99.
        Assert.Equal(100, zoneLog.TriggerStays.Count);
        Assert.Equal(100, visitorLog.TriggerStays.Count);
        for (var i = 1; i < zoneLog.TriggerStays.Count; i++)
        {
            // The total alone could hide a gap made up by a double call; consecutive frames rule
            // that out.
            Assert.Equal(zoneLog.TriggerStays[i - 1].Frame + 1, zoneLog.TriggerStays[i].Frame);
        }

        visitor.Transform.Position = new Vector3(8f, 0f, 0f);
        // Three steps are allowed for the pair to end before the count is taken; after that it
        // must not grow.
        engine.RunSteps(3);
        var stays = zoneLog.TriggerStays.Count;
        engine.RunSteps(20);
        Assert.Equal(stays, zoneLog.TriggerStays.Count);
        // An overlap with a trigger is reported as a trigger only, and never pushes the visitor:
        // its height is still 0 below.
        Assert.Empty(zoneLog.Collisions);
        Assert.Empty(visitorLog.Collisions);
        Assert.Equal(0f, visitor.Transform.Position.Y, 3);
    }

    [Fact]
    public void AContactCallThatThrowsIsLoggedAndTheNextBehaviourStillGetsItsCall()
    {
        using var engine = TestEngines.WithScene();
        var floor = PhysicsScene.Floor(top: 0.5f);
        // Added before the log on the same object, so the log hears of a contact only if the
        // exception thrown here is caught for each behaviour separately.
        floor.AddBehaviour<ThrowingContacts>();
        var floorLog = floor.AddBehaviour<ContactLog>();
        var zone = PhysicsScene.Box("zone", new Vector2(0f, 3f), new Vector2(2f, 1f), dynamic: false);
        zone.GetBehaviour<BoxCollider2D>()!.IsTrigger = true;
        zone.AddBehaviour<ThrowingContacts>();
        var zoneLog = zone.AddBehaviour<ContactLog>();
        PhysicsScene.Box("box", new Vector2(0f, 5f), Vector2.One, dynamic: true);

        engine.RunSteps(200);

        // Through the zone (began, then stays for some steps) onto the floor.
        Assert.Single(zoneLog.TriggersBegan);
        Assert.NotEmpty(zoneLog.TriggerStays);
        Assert.Single(floorLog.Collisions);
        // One error comes from the zone's began call and one from the floor's collision, and then
        // one from each stay. With 10 stays, for example, the log must count 12.
        Assert.Equal(2 + zoneLog.TriggerStays.Count, engine.Log.ErrorCount);
    }

    /// <summary>
    /// A zone fixed in the scene (a kill zone under the tower) and pieces falling into it, with
    /// the piles' two steps a frame: once a first body has been through it, the next one allocates
    /// nothing from the steps where its pieces' fattened boxes reach the zone, through the step it
    /// begins, to the steps it stays.
    /// </summary>
    [Fact]
    public void ABodyFallingIntoAFixedTriggerAllocatesNothingAndBeginsOnce()
    {
        using var engine = TestEngines.WithScene();
        engine.Physics.Settings = PhysicsScene.Piles;
        var zone = PhysicsScene.Box("zone", new Vector2(0f, -10f), new Vector2(40f, 2f), dynamic: false);
        zone.GetBehaviour<BoxCollider2D>()!.IsTrigger = true;
        var counter = zone.AddBehaviour<TriggerCounter>();
        var ball = new SceneObject("ball");
        // The ball's lower edge is 4.6 above the zone's top, while the box has more than 10 to
        // fall. So the ball goes through in the first 55 steps and the box arrives during the 40
        // that are measured.
        ball.Transform.Position = new Vector3(3f, -4f, 0f);
        ball.AddBehaviour<Rigidbody2D>();
        ball.AddBehaviour(new CircleCollider2D { Radius = 0.4f });
        PhysicsScene.Box("box", new Vector2(0f, 2f), Vector2.One, dynamic: true, angle: 20f);
        engine.RunSteps(55);
        Assert.Equal(1, counter.Began);

        // The ball's pass has already made whatever is allocated on first use, so the box's
        // approach, entry and stay must cost this thread nothing.
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.RunSteps(40);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, counter.Began);
        // The counter is never reset, so this total holds the ball's stays as well as the box's.
        Assert.True(counter.Stays > 20, $"only {counter.Stays} stays");
    }

    /// <summary>
    /// Neither object is dynamic: the pointer is moved by its transform and the handle has a fixed
    /// collider, yet the pair must still be found.
    /// </summary>
    [Fact]
    public void TriggerOnKinematicBodyFindsStaticColliders()
    {
        using var engine = TestEngines.WithScene();
        var handle = PhysicsScene.Box("handle", new Vector2(3f, 2f), new Vector2(0.5f, 0.5f), dynamic: false);
        var pointer = new SceneObject("pointer");
        pointer.AddBehaviour(new Rigidbody2D { IsKinematic = true });
        pointer.AddBehaviour(new CircleCollider2D { Radius = 0.3f, IsTrigger = true });
        var log = pointer.AddBehaviour<ContactLog>();
        var handleLog = handle.AddBehaviour<ContactLog>();

        engine.RunSteps(5);
        Assert.Empty(log.TriggerStays);

        // The handle's right edge is at x 3.25, only 0.15 from the circle's centre and well inside
        // its radius of 0.3.
        pointer.Transform.Position = new Vector3(3.4f, 2.2f, 0f);
        engine.RunSteps(6);
        var began = Assert.Single(log.TriggersBegan);
        Assert.Same(handle.GetBehaviour<BoxCollider2D>(), began.Other);
        Assert.Single(handleLog.TriggersBegan);
        Assert.Equal(6, log.TriggerStays.Count);

        // Dragging the handle along keeps the pair; leaving it ends the stays.
        for (var i = 0; i < 10; i++)
        {
            pointer.Transform.Position += new Vector3(0.1f, 0f, 0f);
            handle.Transform.Position += new Vector3(0.1f, 0f, 0f);
            engine.RunSteps(1);
        }

        Assert.Single(log.TriggersBegan);
        // The 6 stays from before and one for each of the 10 dragging steps; a pair that was
        // dropped and found again would also show as a second began call.
        Assert.Equal(16, log.TriggerStays.Count);
        pointer.Transform.Position = new Vector3(-5f, 0f, 0f);
        engine.RunSteps(5);
        Assert.Equal(16, log.TriggerStays.Count);
    }

    [Fact]
    public void CollidersOnChildObjectsMakeOneCompoundBody()
    {
        using var engine = TestEngines.WithScene();
        PhysicsScene.Floor(top: 0f);
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(0f, 5f, 2f);
        var body = parent.AddBehaviour<Rigidbody2D>();
        var left = new SceneObject("left", parent);
        left.Transform.LocalPosition = new Vector3(-1.5f, 0f, 0f);
        var leftBox = left.AddBehaviour<BoxCollider2D>();
        var right = new SceneObject("right", parent);
        // Half a unit higher but twice as tall as the left box, this one has its lower edge at the
        // same local height, -0.5, so the compound lands flat on both.
        right.Transform.LocalPosition = new Vector3(1.5f, 0.5f, 0f);
        right.AddBehaviour(new BoxCollider2D { Size = new Vector2(1f, 2f) });
        var log = parent.AddBehaviour<ContactLog>();

        // Colliders on children join the body above them as soon as they are added, before any
        // step has run.
        Assert.Same(body, leftBox.AttachedRigidbody);
        // Mass is density times area, summed over the colliders: 1 for the left box and 1 x 2 = 2
        // for the right one.
        Assert.Equal(3f, body.Mass, 3);
        // The floor is one body, and the parent with both its children is the other.
        Assert.Equal(2, engine.Physics.BodyCount);

        engine.RunSteps(200);

        // Both children landed with the parent, and kept their places relative to it.
        Assert.Equal(new Vector3(-1.5f, 0f, 0f), left.Transform.LocalPosition);
        var offset = right.Transform.Position - left.Transform.Position;
        // The children are 3 apart across and 0.5 in height, so their distance is the root of 9 +
        // 0.25. It does not change if the body turns.
        Assert.Equal(MathF.Sqrt(9.25f), new Vector2(offset.X, offset.Y).Length(), 3);
        Assert.InRange(right.Transform.Position.Y, 0.95f, 1.05f);
        Assert.InRange(left.Transform.Position.Y, 0.45f, 0.55f);
        // The simulation moves x and y only; the depth given to the object must survive.
        Assert.Equal(2f, parent.Transform.Position.Z);

        // The body's object hears each child collider's collision with the floor once.
        Assert.Equal(2, log.Collisions.Count);
        Assert.All(log.Collisions, c => Assert.Equal("floor", c.Other.SceneObject.Name));
    }

    [Fact]
    public void ChildColliderFollowsItsLocalPlacement()
    {
        using var engine = TestEngines.WithScene();
        var parent = new SceneObject("parent");
        parent.AddBehaviour(new Rigidbody2D { IsKinematic = true });
        var arm = new SceneObject("arm", parent);
        arm.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        arm.AddBehaviour(new BoxCollider2D { Size = new Vector2(2f, 0.2f) });
        engine.RunSteps(1);

        // The arm lies from x 1 to 3 and up to y 0.1, so a narrow box dropped at 2.9 meets it near
        // its end.
        var flat = Physics2D.BoxCast(new Vector2(2.9f, 10f), new Vector2(0.1f, 0.1f), 0f, -Vector2.UnitY);
        Assert.NotNull(flat.Collider);
        Assert.Equal(0.1f, flat.Point.Y, 3);

        // Raise the arm to point up around its own centre: the cast at x 2.9 now misses it.
        arm.Transform.LocalRotation = Rotations.AboutZ(90f);
        // The step comes between the turn and the casts, so what is checked is the placement after
        // a step, not straight after the change.
        engine.RunSteps(1);
        Assert.Null(Physics2D.BoxCast(new Vector2(2.9f, 10f), new Vector2(0.1f, 0.1f), 0f, -Vector2.UnitY).Collider);
        // Upright, the arm spans x 1.9 to 2.1 and reaches y 1, half its length of 2.
        Assert.Equal(1f, Physics2D.BoxCast(new Vector2(2f, 10f), new Vector2(0.1f, 0.1f), 0f, -Vector2.UnitY).Point.Y, 3);
    }

    [Fact]
    public void SwitchingAFallingBodyToKinematicFreezesItWhereItIs()
    {
        using var engine = TestEngines.WithScene();
        var box = PhysicsScene.Box("box", new Vector2(0f, 50f), Vector2.One, dynamic: true);
        var body = box.GetBehaviour<Rigidbody2D>()!;
        engine.RunSteps(30);
        // After 30 steps, or 0.6 s, the speed is near 9.81 * 0.6 = 5.9, so there is real motion
        // for the switch to stop.
        Assert.True(body.Velocity.Y < -5f);

        body.IsKinematic = true;
        var frozen = box.Transform.Position;
        engine.RunSteps(50);
        Assert.Equal(frozen, box.Transform.Position);
        Assert.Equal(Vector2.Zero, body.Velocity);

        body.IsKinematic = false;
        // Starting again from rest, 0.2 s of falling covers about 0.2 units, twice what is asked
        // for.
        engine.RunSteps(10);
        Assert.True(box.Transform.Position.Y < frozen.Y - 0.1f);
    }

    [Fact]
    public void AFixedBodyHoldsWhereItIsAndAWakeStopsAtIt()
    {
        using var engine = TestEngines.WithScene();
        PhysicsScene.Floor(top: 0f);
        var lower = PhysicsScene.Box("lower", new Vector2(0f, 0.5f), Vector2.One, dynamic: true).GetBehaviour<Rigidbody2D>()!;
        // The centre is 0.02 higher than an exact stack would need, which leaves room for the two
        // skins of 0.01.
        var middle = PhysicsScene.Box("middle", new Vector2(0f, 1.52f), Vector2.One, dynamic: true).GetBehaviour<Rigidbody2D>()!;
        engine.RunSteps(200);
        // Both must be asleep first, or the later checks that nothing woke them would prove
        // nothing.
        Assert.True(lower.IsSleeping && middle.IsSleeping);

        middle.IsStatic = true;
        var held = (middle.Position, middle.Rotation);
        var upper = PhysicsScene.Box("upper", new Vector2(0.2f, 6f), Vector2.One, dynamic: true).GetBehaviour<Rigidbody2D>()!;
        engine.RunSteps(100);

        // The box landing on the fixed one rests there and never wakes the box beneath it.
        Assert.InRange(upper.Position.Y, middle.Position.Y + 0.98f, middle.Position.Y + 1.04f);
        // Compared exactly, not within a tolerance: a fixed body must not move at all under the
        // landing.
        Assert.Equal(held, (middle.Position, middle.Rotation));
        Assert.True(middle.IsSleeping);
        Assert.True(lower.IsSleeping);

        // Loose again, it bears its load and wakes its pile.
        middle.IsStatic = false;
        // One step is enough for the wake to pass from the loosened box to the one under it.
        engine.RunSteps(1);
        Assert.False(middle.IsSleeping);
        Assert.False(lower.IsSleeping);

        // Fixed in mid-fall, a body stops dead.
        middle.IsStatic = true;
        // Moved aside to x 5, clear of the pile, the box falls freely for 0.4 s and gains a speed
        // of almost 4 before it is fixed.
        upper.SceneObject.Transform.Position = new Vector3(5f, 10f, 0f);
        engine.RunSteps(20);
        Assert.True(upper.Velocity.Y < -2f);
        upper.IsStatic = true;
        var stopped = upper.SceneObject.Transform.Position;
        engine.RunSteps(20);
        Assert.Equal(stopped, upper.SceneObject.Transform.Position);
        Assert.Equal(Vector2.Zero, upper.Velocity);
    }

    [Fact]
    public void GravityScaleZeroAndFrozenRotationHoldABodyStill()
    {
        using var engine = TestEngines.WithScene();
        var box = PhysicsScene.Box("box", new Vector2(0f, 5f), Vector2.One, dynamic: true);
        var body = box.GetBehaviour<Rigidbody2D>()!;
        body.GravityScale = 0f;
        body.FreezeRotation = true;
        // Set after the freeze on purpose: the frozen rotation must cancel even a spin given
        // directly.
        body.AngularVelocity = 90f;
        engine.RunSteps(50);
        Assert.Equal(5f, box.Transform.Position.Y, 4);
        Assert.Equal(0f, body.AngularVelocity);

        // Half gravity: after t seconds the fall is g t² / 4.
        body.GravityScale = 0.5f;
        engine.RunSteps(50);
        // With t = 1 s the fall is 9.81 / 4 = 2.45, which leaves the box near 2.55; one decimal
        // allows for the error of stepping.
        Assert.Equal(5f - 9.81f * 0.25f, box.Transform.Position.Y, 1);

        body.FreezeRotation = false;
        body.GravityScale = 0f;
        // The box is still falling from the part above, so it is stopped to leave the spin as its
        // only motion.
        body.Velocity = Vector2.Zero;
        body.AngularVelocity = -90f;
        engine.RunSteps(50);
        Assert.Equal(-90f, body.AngularVelocity, 2);
        // One second at -90 degrees a second ends at -90, which the Euler angle gives as 270.
        Assert.Equal(270f, box.Transform.EulerAngles.Z, 0);
    }

    [Fact]
    public void DeactivatedObjectLeavesTheWorldAndComesBack()
    {
        using var engine = TestEngines.WithScene();
        PhysicsScene.Floor(top: 0f);
        var box = PhysicsScene.Box("box", new Vector2(0f, 0.5f), Vector2.One, dynamic: true);
        var child = new SceneObject("hat", box);
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        child.AddBehaviour<BoxCollider2D>();
        // These steps bring the box into contact with the floor, so there is a touching pair to
        // clear away later.
        engine.RunSteps(5);
        Assert.Equal(2, engine.Physics.BodyCount);
        // The cast meets the hat first, but the hat has no body of its own and so leads to the
        // box's.
        Assert.Same(box, Physics2D.BoxCast(new Vector2(0f, 10f), Vector2.One, 0f, -Vector2.UnitY).Collider!.AttachedRigidbody!.SceneObject);

        box.SetActive(false);
        // Counts and casts are checked with no step in between: leaving, returning and being
        // destroyed must each take effect in the world at once.
        Assert.Equal(1, engine.Physics.BodyCount);
        Assert.Equal("floor", Physics2D.BoxCast(new Vector2(0f, 10f), Vector2.One, 0f, -Vector2.UnitY).Collider!.SceneObject.Name);

        box.SetActive(true);
        Assert.Equal(2, engine.Physics.BodyCount);
        Assert.Equal("hat", Physics2D.BoxCast(new Vector2(0f, 10f), Vector2.One, 0f, -Vector2.UnitY).Collider!.SceneObject.Name);

        box.Destroy();
        Assert.Equal(1, engine.Physics.BodyCount);
        engine.RunSteps(2);
        Assert.Equal(1, engine.Physics.BodyCount);
        // The pair of box and floor must not outlive the box.
        Assert.Equal(0, engine.Physics.TouchingPairCount);
    }

    [Fact]
    public void LayerMatrixDecidesWhichLayersTouch()
    {
        using var engine = TestEngines.WithScene();
        PhysicsScene.Floor(top: 0f);
        var ghost = PhysicsScene.Box("ghost", new Vector2(0f, 2f), Vector2.One, dynamic: true);
        ghost.Layer = 9;
        var solid = PhysicsScene.Box("solid", new Vector2(3f, 2f), Vector2.One, dynamic: true);
        engine.Physics.SetLayerCollision(0, 9, false);
        // Read with the layers swapped: the matrix is symmetric, so one call sets both directions.
        Assert.False(engine.Physics.GetLayerCollision(9, 0));

        engine.RunSteps(60);
        Assert.True(ghost.Transform.Position.Y < -2f);
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.55f);

        // Moving the solid box onto the ghost layer lets it fall through as well.
        solid.Layer = 9;
        engine.RunSteps(30);
        Assert.True(solid.Transform.Position.Y < 0f);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ContinuousCollisionStopsAFastBodyAtAThinWall(bool continuous, bool passesThrough)
    {
        using var engine = TestEngines.WithScene();
        PhysicsScene.Box("wall", new Vector2(5f, 0f), new Vector2(0.1f, 10f), dynamic: false);
        var bullet = PhysicsScene.Box("bullet", Vector2.Zero, new Vector2(0.2f, 0.2f), dynamic: true);
        var body = bullet.GetBehaviour<Rigidbody2D>()!;
        body.GravityScale = 0f;
        body.ContinuousCollision = continuous;
        // At 0.02 s a step the bullet moves 3 units at a time. From x 3 it jumps to 6 and never
        // overlaps the wall at 4.95 to 5.05, so only a check along the path can stop it.
        body.Velocity = new Vector2(150f, 0f);
        engine.RunSteps(10);
        Assert.Equal(passesThrough, bullet.Transform.Position.X > 5f);
    }

    [Fact]
    public void ColliderAddedBeforeItsBodyJoinsIt()
    {
        using var engine = TestEngines.WithScene();
        var obj = new SceneObject("late body");
        obj.Transform.Position = new Vector3(0f, 10f, 0f);
        var box = obj.AddBehaviour<BoxCollider2D>();
        // A step runs first, so the collider has already been in the world as a static one when
        // the body arrives.
        engine.RunSteps(1);
        Assert.Null(box.AttachedRigidbody);

        var body = obj.AddBehaviour(new Rigidbody2D { Density = 2f, Friction = 0.3f });
        Assert.Same(body, box.AttachedRigidbody);
        Assert.Equal(2f, body.Mass, 4);
        // The collider's earlier static place in the world must be given up, or there would be two
        // bodies here.
        Assert.Equal(1, engine.Physics.BodyCount);
        engine.RunSteps(10);
        Assert.True(obj.Transform.Position.Y < 10f);

        // Without its body the collider is static again, where the object now is.
        body.Enabled = false;
        var y = obj.Transform.Position.Y;
        engine.RunSteps(10);
        Assert.Equal(y, obj.Transform.Position.Y);
        Assert.Null(box.AttachedRigidbody);
        // The top of the unit box is half a unit above its centre, so the cast shows that the
        // static collider stands at the fallen height, not at the starting 10.
        Assert.Equal(y + 0.5f, Physics2D.BoxCast(new Vector2(0f, 20f), Vector2.One, 0f, -Vector2.UnitY).Point.Y, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0.7f)]
    [InlineData(0.8f, 1.5f, 10f)]
    public void BouncinessDecidesHowHighABallComesBack(float bounciness, float lowest, float highest)
    {
        using var engine = TestEngines.WithScene();
        PhysicsScene.Floor(top: 0f);
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0f, 4f, 0f);
        var body = ball.AddBehaviour(new Rigidbody2D { Bounciness = bounciness });
        ball.AddBehaviour(new CircleCollider2D { Radius = 0.5f });
        // Waits for the rebound, so that the peak below does not include the starting height of 4.
        // A ball that does not bounce never passes 0.1 upwards, and the frame limit ends the wait.
        while (body.Velocity.Y <= 0.1f && engine.Time.FrameCount < 200)
        {
            engine.RunSteps(1);
        }

        var peak = 0f;
        for (var i = 0; i < 60; i++)
        {
            engine.RunSteps(1);
            // The centre falls 3.5 before the hit. Keeping 0.8 of the speed gives back 0.64 of
            // that height, about 2.24, so the peak is near 2.7; the bound of 1.5 is loose. Without
            // bounce the centre stays near 0.5, below 0.7.
            peak = MathF.Max(peak, ball.Transform.Position.Y);
        }

        Assert.InRange(peak, lowest, highest);
    }

    [Theory]
    [InlineData(0f, 3.5f)]
    [InlineData(1f, 0.7f)]
    public void FrictionDecidesHowFarABoxSlides(float friction, float atLeast)
    {
        using var engine = TestEngines.WithScene();
        var floor = PhysicsScene.Floor(top: 0f, width: 100f);
        // Floor and box get the same friction, so the outcome does not hang on how two different
        // values would be combined.
        floor.GetBehaviour<BoxCollider2D>()!.Friction = friction;
        var box = PhysicsScene.Box("box", new Vector2(0f, 0.51f), Vector2.One, dynamic: true);
        var body = box.GetBehaviour<Rigidbody2D>()!;
        body.Friction = friction;
        // Without this, friction at the lower edge could tip the box instead of only slowing it.
        body.FreezeRotation = true;
        engine.RunSteps(5);
        body.Velocity = new Vector2(4f, 0f);
        engine.RunSteps(50);
        // In one second the box covers 4 units without friction. With friction 1 it stops after
        // about 4² / (2 * 9.81) = 0.8, between the bounds of 0.7 and 1.5.
        Assert.True(box.Transform.Position.X >= atLeast, $"slid only {box.Transform.Position.X}");
        Assert.True(friction == 0f || box.Transform.Position.X < 1.5f, $"slid {box.Transform.Position.X} despite friction");
    }
}

/// <summary>Counts trigger calls without keeping them (a list would allocate as it grows).</summary>
internal sealed class TriggerCounter : Behaviour
{
    /// <summary>
    /// Running totals over all colliders that enter, never reset, so a test compares them before
    /// and after.
    /// </summary>
    public int Began;
    public int Stays;

    protected override void OnTriggerBegan(Collider2D other) => Began++;

    protected override void OnTriggerStays(Collider2D other) => Stays++;
}

/// <summary>Throws from every contact call, so the guard around each one shows.</summary>
internal sealed class ThrowingContacts : Behaviour
{
    protected override void OnCollisionBegan(Collision2D collision) => throw new InvalidOperationException("collision");

    protected override void OnTriggerBegan(Collider2D other) => throw new InvalidOperationException("trigger began");

    /// <summary>
    /// This call comes on every step of an overlap, so one visitor causes as many errors as it has
    /// stays.
    /// </summary>
    protected override void OnTriggerStays(Collider2D other) => throw new InvalidOperationException("trigger stays");
}
