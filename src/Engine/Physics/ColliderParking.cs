using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Keeps the pieces of hidden colliders out of the world, ready to come back: a collider (or the
/// body it is on) that is hidden parks its fixtures with the body they were on, and when shown
/// again, unchanged, they go back on as they were instead of being built again. A collider hidden
/// before the world ever built it has its pieces made ahead and parked, so its first showing costs
/// no more than the later ones.
/// </summary>
internal sealed class ColliderParking
{
    private readonly World _world;
    private readonly ColliderBuilder _builder;
    private readonly LayerFilter _filter;

    public ColliderParking(World world, ColliderBuilder builder, LayerFilter filter)
    {
        _world = world;
        _builder = builder;
        _filter = filter;
    }

    /// <summary>
    /// Makes the collider's pieces (and its own body when static) now, out of the world, and parks
    /// them. Nothing joins the world here: when shown, <see cref="Unpark"/> adds them exactly as a
    /// first build would.
    /// </summary>
    public void Prebuild(Collider2D c)
    {
        // The owner-to-be may be leaving with the collider, its body parked a moment ago.
        var owner = BodyRegistry.FindOwner(c) ?? FindParkedOwner(c);
        var ownerBody = owner?.Body ?? owner?.ParkedBody;
        Vector2 framePosition;
        float frameAngle;
        if (owner is not null)
        {
            Planar.FrameOf(owner.Transform, out framePosition, out frameAngle);
        }
        else
        {
            Planar.FrameOf(c.Transform, out framePosition, out frameAngle);
        }

        _builder.Build(c, owner, body: null, framePosition, frameAngle);

        // An own body as World.CreateBody makes one before adding it: static, at rest, with no fixtures.
        (c.Parked, c.Fixtures) = (c.Fixtures, c.Parked);
        c.ParkedBody = ownerBody ?? new Body();
        c.ParkedOwn = ownerBody is null;
    }

    /// <summary>
    /// Takes the collider's fixtures off their body (the same broad-phase and contact work as
    /// dropping them) and keeps them, with the body they were on, for <see cref="Unpark"/>.
    /// </summary>
    public static void Park(Collider2D c)
    {
        if (c.FixtureBody is null)
        {
            // Nothing on a body now; what its body's leaving parked stays parked.
            return;
        }

        Clear(c);
        for (var i = 0; i < c.Fixtures.Count; i++)
        {
            var fixture = c.Fixtures[i];
            if (fixture.Body is { World: not null } body)
            {
                body.Remove(fixture);
            }
        }

        // The lists change places, so parking and coming back allocate nothing.
        (c.Parked, c.Fixtures) = (c.Fixtures, c.Parked);
        c.ParkedBody = c.FixtureBody;
        c.ParkedOwn = false;
    }

    public static void Clear(Collider2D c)
    {
        c.Parked.Clear();
        c.ParkedBody = null;
        c.ParkedOwn = false;
    }

    /// <summary>
    /// Puts a collider that comes back into the world on its body again with the pieces it had,
    /// when they still fit: the same body (its owner's, or its own static one), the same shape
    /// settings and material, and the same placement relative to the body (within the tolerance
    /// by which a moved collider keeps its pieces). The steps match a build from scratch: an own
    /// body joins the world where the object is, then the fixtures go on in their order.
    /// </summary>
    public bool Unpark(Collider2D c, Rigidbody2D? owner)
    {
        var parkedBody = c.ParkedBody!;
        Vector2 framePosition;
        float frameAngle;
        if (owner is not null)
        {
            if (c.ParkedOwn || owner.Body != parkedBody)
            {
                return false;
            }

            Planar.FrameOf(owner.Transform, out framePosition, out frameAngle);
        }
        else
        {
            if (!c.ParkedOwn || parkedBody.World is not null || c.OwnBody is not null)
            {
                return false;
            }

            Planar.FrameOf(c.Transform, out framePosition, out frameAngle);
        }

        var toBody = Planar.To2D(c.Transform.LocalToWorld) * Planar.InverseFrame(framePosition, frameAngle);
        if (c.ShapeVersion != c.BuiltShapeVersion || ColliderBuilder.DensityOf(owner) != c.BuiltDensity
            || ColliderBuilder.FrictionOf(c, owner) != c.BuiltFriction || ColliderBuilder.RestitutionOf(c, owner) != c.BuiltRestitution
            || !Planar.NearlyEqual(toBody, c.ToBody, TransformSync.Tolerance(framePosition)))
        {
            return false;
        }

        if (owner is null)
        {
            parkedBody.Position = framePosition.ToAether();
            parkedBody.Rotation = frameAngle;
            _world.Add(parkedBody);
            c.OwnBody = parkedBody;
        }

        c.Owner = owner;
        c.FixtureBody = parkedBody;
        c.SeenVersion = c.Transform.Version;
        for (var i = 0; i < c.Parked.Count; i++)
        {
            var fixture = c.Parked[i];
            parkedBody.Add(fixture);
            _filter.Apply(fixture, c);
        }

        (c.Fixtures, c.Parked) = (c.Parked, c.Fixtures);
        Clear(c);
        if (owner is not null)
        {
            parkedBody.Awake = true;
        }

        return true;
    }

    /// <summary>The nearest disabled rigid body on the collider's object or above whose body is parked, or null.</summary>
    private static Rigidbody2D? FindParkedOwner(Collider2D c)
    {
        for (var o = c.SceneObject; o is not null; o = o.Parent)
        {
            for (var i = 0; i < o.BehaviourCount; i++)
            {
                if (o.GetBehaviourAt(i) is Rigidbody2D { IsAlive: true, Body: null, ParkedBody: not null } rb)
                {
                    return rb;
                }
            }
        }

        return null;
    }
}
