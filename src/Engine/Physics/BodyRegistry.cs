using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace PoseStack.Engine.Physics;

/// <summary>
/// The rigid bodies and colliders a world holds, and the colliders whose pieces must be built
/// again (new, reshaped, moved to another owner). A rigid body gets an Aether body while it is
/// enabled; a collider's pieces go on the body of the nearest enabled rigid body at or above its
/// object, or on a static body of its own. Building waits for <see cref="Flush"/>, so a scene
/// builds each collider once, whole.
/// </summary>
internal sealed class BodyRegistry
{
    private readonly World _world;
    private readonly ColliderBuilder _builder;
    private readonly ColliderParking _parking;
    private readonly ContactTracker _contacts;
    private readonly List<Collider2D> _dirty = [];
    private int _lastColliderId;

    public BodyRegistry(World world, ColliderBuilder builder, ColliderParking parking, ContactTracker contacts)
    {
        _world = world;
        _builder = builder;
        _parking = parking;
        _contacts = contacts;
    }

    /// <summary>Rigid bodies with an Aether body, in the order they got it.</summary>
    public List<Rigidbody2D> Bodies { get; } = [];

    /// <summary>Registered colliders, in the order they were registered.</summary>
    public List<Collider2D> Colliders { get; } = [];

    public bool AnyContinuous
    {
        get
        {
            for (var i = 0; i < Bodies.Count; i++)
            {
                if (Bodies[i].ContinuousCollision)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The nearest enabled rigid body on the collider's object or above, or null.</summary>
    public static Rigidbody2D? FindOwner(Collider2D c)
    {
        for (var o = c.SceneObject; o is not null; o = o.Parent)
        {
            for (var i = 0; i < o.BehaviourCount; i++)
            {
                if (o.GetBehaviourAt(i) is Rigidbody2D { IsAlive: true, Body: not null } rb)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    public void AddRigidbody(Rigidbody2D rb)
    {
        if (rb.Body is not null)
        {
            return;
        }

        Planar.FrameOf(rb.Transform, out var position, out var angle);
        Body body;
        if (rb.ParkedBody is { World: null } parked && parked.FixtureList.Count == 0)
        {
            // The body it had before comes back where its object is now, still and unforced as a
            // new one would be; out of the world, Position and Rotation are only stored, as for a new body.
            rb.ParkedBody = null;
            parked.Position = position.ToAether();
            parked.Rotation = angle;
            parked.Awake = false;
            parked.Awake = true;
            _world.Add(parked);
            body = parked;
        }
        else
        {
            rb.ParkedBody = null;
            body = _world.CreateBody(position.ToAether(), angle, BodyType.Dynamic);
        }

        rb.Configure(body);
        rb.Body = body;
        rb.SeenVersion = rb.Transform.Version;
        rb.WrittenPosition = position;
        rb.WrittenAngle = angle;
        rb.CalmTime = 0f;
        Bodies.Add(rb);
        MarkCollidersBelowDirty(rb);
    }

    public void RemoveRigidbody(Rigidbody2D rb)
    {
        if (rb.Body is not { } body)
        {
            return;
        }

        // Kept for when the body comes back: disabled first, which takes its proxies and contacts
        // out exactly as removing it would (contacts end in the same order), then its colliders'
        // fixtures come off it and park on them, then the empty body leaves the world.
        body.Enabled = false;
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.Owner == rb)
            {
                ColliderParking.Park(c);
                c.Owner = null;
                c.FixtureBody = null;
                MarkDirty(c);
            }
        }

        rb.RememberVelocity(body);
        rb.Body = null;
        ListRemoval.RemoveSame(Bodies, rb);
        _world.Remove(body);
        if (body.FixtureList.Count == 0)
        {
            // Out of the world this only sets the flag; Aether's World.Add makes proxies for every
            // fixture of a body whether or not the body is enabled, and enabling it afterwards throws.
            body.Enabled = true;
            rb.ParkedBody = body;
        }
    }

    /// <summary>The next collider number of this world.</summary>
    public int NextColliderId() => ++_lastColliderId;

    public void AddCollider(Collider2D c)
    {
        if (c.Registered)
        {
            return;
        }

        if (c.Id == 0)
        {
            c.Id = NextColliderId();
        }

        c.Registered = true;
        c.SeenVersion = -1;
        Colliders.Add(c);
        MarkDirty(c);
    }

    public void RemoveCollider(Collider2D c)
    {
        if (!c.Registered)
        {
            return;
        }

        var neverBuilt = c.Dirty && c.FixtureBody is null && c.ParkedBody is null;
        c.Registered = false;
        ColliderParking.Park(c);
        if (c.OwnBody is { } own)
        {
            _world.Remove(own);
            c.OwnBody = null;
            if (c.ParkedBody == own)
            {
                c.ParkedOwn = true;
            }
        }
        else if (neverBuilt && c.IsAlive)
        {
            _parking.Prebuild(c);
        }

        c.Owner = null;
        c.FixtureBody = null;
        ListRemoval.RemoveSame(Colliders, c);
        _contacts.RemovePairsOf(c);
    }

    public void MarkDirty(Collider2D c)
    {
        if (c.Registered && !c.Dirty)
        {
            c.Dirty = true;
            _dirty.Add(c);
        }
    }

    /// <summary>Colliders at or below the body's object, and those it holds now, find their owner again.</summary>
    public void MarkCollidersBelowDirty(Rigidbody2D rb)
    {
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.Owner == rb || c.Transform.IsChildOf(rb.Transform))
            {
                MarkDirty(c);
            }
        }
    }

    public void MarkCollidersDirty(Rigidbody2D rb)
    {
        for (var i = 0; i < Colliders.Count; i++)
        {
            if (Colliders[i].Owner == rb)
            {
                MarkDirty(Colliders[i]);
            }
        }
    }

    /// <summary>Brings colliders whose shape or owner changed into the world now.</summary>
    public void Flush()
    {
        if (_dirty.Count == 0 || _world.IsLocked)
        {
            return;
        }

        for (var i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.Dirty = false;
            if (c.Registered && c.IsAlive)
            {
                Rebuild(c);
            }
        }

        _dirty.Clear();
    }

    /// <summary>
    /// Makes the pieces of every collider waiting for its first build now, out of the world, once
    /// the frame's first-frame calls have placed the objects; the next step (or query) puts them in
    /// exactly as building them then would. A scene's first frame runs no step, so its colliders
    /// are made in that load frame rather than by the step of the frame after it.
    /// </summary>
    public void PrebuildWaiting()
    {
        for (var i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            if (c.Registered && c.IsAlive && c.FixtureBody is null && c.ParkedBody is null && c.Fixtures.Count == 0)
            {
                _parking.Prebuild(c);
            }
        }
    }

    /// <summary>Builds the collider's pieces again on the body it belongs on now (or puts back those it parked, when they still fit).</summary>
    public void Rebuild(Collider2D c)
    {
        ColliderBuilder.Remove(c);
        var owner = FindOwner(c);
        if (c.ParkedBody is not null)
        {
            if (_parking.Unpark(c, owner))
            {
                return;
            }

            for (var i = 0; i < c.Parked.Count; i++)
            {
                ColliderBuilder.Spare(c, c.Parked[i]);
            }

            ColliderParking.Clear(c);
        }

        Vector2 framePosition;
        float frameAngle;
        Body body;
        if (owner is not null)
        {
            if (c.OwnBody is { } own)
            {
                _world.Remove(own);
                c.OwnBody = null;
            }

            // Relative to the owner's object, which its body follows before every step.
            Planar.FrameOf(owner.Transform, out framePosition, out frameAngle);
            body = owner.Body!;
        }
        else
        {
            Planar.FrameOf(c.Transform, out framePosition, out frameAngle);
            if (c.OwnBody is null)
            {
                c.OwnBody = _world.CreateBody(framePosition.ToAether(), frameAngle, BodyType.Static);
            }
            else
            {
                c.OwnBody.SetTransform(framePosition.ToAether(), frameAngle);
            }

            body = c.OwnBody;
        }

        c.Owner = owner;
        c.FixtureBody = body;
        c.SeenVersion = c.Transform.Version;
        _builder.Build(c, owner, body, framePosition, frameAngle);
        if (owner is not null)
        {
            body.Awake = true;
        }
    }
}
