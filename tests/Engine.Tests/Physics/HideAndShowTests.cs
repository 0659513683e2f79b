/*
 * Takes objects out of the physics world with SetActive, or a body alone with Enabled, changes
 * them meanwhile and checks the world after they return. The tests look at body counts, mass,
 * overlap queries and the contacts a ContactLog has heard. SetActive is often checked before any
 * step runs, so its effect on bodies and mass must be immediate. Contacts and falls are checked
 * only after stepping.
 */
using System.Numerics;
using PoseStack.Engine.Physics;

namespace PoseStack.Engine.Tests.Physics;

/// <summary>
/// Hidden objects keep their bodies and pieces out of the world and bring them back when shown
/// again (the posing handles and the pointer go through this every round): what comes back must
/// work as if it had been built anew, wherever the object is now and whatever changed meanwhile.
/// </summary>
public class HideAndShowTests
{
    [Fact]
    public void PointerAndHandlesShownAgainStillFindEachOther()
    {
        using var engine = TestEngines.WithScene();
        // Both objects hang under one parent, so a single SetActive call on it hides or shows the
        // pair.
        var group = new SceneObject("posing");
        var handle = new SceneObject("handle", group);
        handle.AddBehaviour(new CircleCollider2D { Radius = 0.3f });
        var pointer = new SceneObject("pointer", group);
        pointer.Transform.Position = new Vector3(5f, 0f, 0f);
        pointer.AddBehaviour(new Rigidbody2D { IsKinematic = true });
        pointer.AddBehaviour(new CircleCollider2D { Radius = 0.2f, IsTrigger = true });
        var log = pointer.AddBehaviour<ContactLog>();
        engine.RunSteps(2);
        // Only the pointer has a Rigidbody2D, yet two bodies are counted: a collider without one
        // gets a body too.
        Assert.Equal(2, engine.Physics.BodyCount);

        for (var round = 1; round <= 3; round++)
        {
            group.SetActive(false);
            Assert.Equal(0, engine.Physics.BodyCount);
            Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));

            // Moved while hidden: the handle comes back where its object is now.
            var at = new Vector2(round, -round);
            handle.Transform.Position = new Vector3(at, 0f);
            // Three units apart with radii of 0.3 and 0.2, the two do not touch when shown, so no
            // trigger may begin yet.
            pointer.Transform.Position = new Vector3(at + new Vector2(0f, 3f), 0f);
            engine.RunSteps(2);
            group.SetActive(true);
            Assert.Equal(2, engine.Physics.BodyCount);
            Assert.Same(handle, Physics2D.OverlapPoint(at)!.SceneObject);
            // In round 1 the handle is at (1, -1), about 1.41 from the origin, so a hit here would
            // mean that a shape was left at its first place.
            Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));

            // The pointer moves onto the handle and hears it once.
            var began = log.TriggersBegan.Count;
            engine.RunSteps(3);
            Assert.Equal(began, log.TriggersBegan.Count);
            pointer.Transform.Position = new Vector3(at, 0f);
            engine.RunSteps(3);
            // The overlap lasts for several steps but must be reported as begun only once.
            Assert.Equal(began + 1, log.TriggersBegan.Count);
            Assert.Same(handle, log.TriggersBegan[^1].Other.SceneObject);
        }
    }

    [Fact]
    public void BodyShownAgainFallsAndLandsFromWhereItIsNow()
    {
        using var engine = TestEngines.WithScene();
        PhysicsScene.Floor(top: 0f);
        var box = PhysicsScene.Box("box", new Vector2(0f, 0.5f), Vector2.One, dynamic: true);
        var body = box.GetBehaviour<Rigidbody2D>()!;
        var log = box.AddBehaviour<ContactLog>();
        engine.RunSteps(30);
        // The box starts out resting on the floor, and 30 steps of lasting contact count as one
        // collision begun.
        Assert.Single(log.Collisions);

        box.SetActive(false);
        box.Transform.Position = new Vector3(3f, 4f, 0f);
        engine.RunSteps(10);
        box.SetActive(true);
        // The body takes the object's new position as soon as it is shown, before any step.
        Assert.Equal(new Vector2(3f, 4f), body.Position);
        engine.RunSteps(100);
        Assert.InRange(box.Transform.Position.X, 2.99f, 3.01f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        // Landing after the return is a new contact, so the log holds two.
        Assert.Equal(2, log.Collisions.Count);
        // A 1 by 1 box has mass 1 here; had its piece been added a second time on return, the mass
        // would be 2.
        Assert.Equal(1f, body.Mass, 3);
    }

    [Fact]
    public void ShapeAndMaterialChangedWhileHiddenTakeEffect()
    {
        using var engine = TestEngines.WithScene();
        PhysicsScene.Floor(top: 0f);
        var shelf = PhysicsScene.Box("shelf", new Vector2(0f, 2f), new Vector2(1f, 0.2f), dynamic: false);
        var shelfBox = shelf.GetBehaviour<BoxCollider2D>()!;
        var box = PhysicsScene.Box("box", new Vector2(0f, 0.5f), Vector2.One, dynamic: true);
        var body = box.GetBehaviour<Rigidbody2D>()!;
        engine.RunSteps(5);

        shelf.SetActive(false);
        box.SetActive(false);
        // The shelf reached only to x = 0.5 and now reaches to 2, while the box comes back
        // spanning x 1 to 2.
        shelfBox.Size = new Vector2(4f, 0.2f);
        body.Density = 3f;
        box.Transform.Position = new Vector3(1.5f, 3f, 0f);
        shelf.SetActive(true);
        box.SetActive(true);
        // Mass is density times area, 3 * 1, and is right before any step has run.
        Assert.Equal(3f, body.Mass, 3);

        // Only the widened shelf reaches out under x = 1.5.
        engine.RunSteps(100);
        // The shelf's top is at 2.1, so the box's centre rests at 2.6; with the old width it would
        // have dropped to the floor, at 0.5.
        Assert.InRange(box.Transform.Position.Y, 2.55f, 2.65f);
    }

    [Fact]
    public void ColliderHiddenWhileItsBodyStaysBecomesPartOfItAgain()
    {
        using var engine = TestEngines.WithScene();
        PhysicsScene.Floor(top: 0f);
        var box = PhysicsScene.Box("box", new Vector2(0f, 0.5f), Vector2.One, dynamic: true);
        var body = box.GetBehaviour<Rigidbody2D>()!;
        var hat = new SceneObject("hat", box);
        hat.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var hatBox = hat.AddBehaviour<BoxCollider2D>();
        engine.RunSteps(30);
        // The child's collider belongs to the parent's body: two 1 by 1 boxes weigh 2.
        Assert.Equal(2f, body.Mass, 3);

        hat.SetActive(false);
        // Hiding the child alone takes its share of the mass off the body at once.
        Assert.Equal(1f, body.Mass, 3);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0f, 1.5f)));

        hat.SetActive(true);
        Assert.Equal(2f, body.Mass, 3);
        Assert.Same(body, hatBox.AttachedRigidbody);
        Assert.Same(hatBox, Physics2D.OverlapPoint(new Vector2(0f, 1.5f)));

        // With the body gone, the shown hat stands on its own as a static collider.
        body.Enabled = false;
        // A step runs between switching the body off or on and looking at the hat's attachment,
        // unlike the SetActive checks above.
        engine.RunSteps(1);
        Assert.Null(hatBox.AttachedRigidbody);
        Assert.Same(hatBox, Physics2D.OverlapPoint(new Vector2(0f, 1.5f)));
        body.Enabled = true;
        engine.RunSteps(1);
        Assert.Same(body, hatBox.AttachedRigidbody);
        Assert.Equal(2f, body.Mass, 3);
    }
}
