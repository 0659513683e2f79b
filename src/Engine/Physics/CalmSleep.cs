/*
 * Run makes two passes over the registry's bodies. The first adds the step's time to the calm time
 * of awake dynamic bodies under both speed limits, and zeroes it for those that are not. The
 * second gathers a group from each awake dynamic body not yet visited and puts it to sleep if all
 * its members qualify. CollectGroup leaves its result in the shared _group list, which Run must
 * read before the next seed overwrites it.
 */
using nkast.Aether.Physics2D.Dynamics;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Puts a group of touching dynamic bodies to sleep as a whole once every one of them has stayed
/// calm long enough (<see cref="PhysicsSettings.CalmSleepSeconds"/>); a body that may not sleep
/// keeps its whole group awake.
/// </summary>
internal sealed class CalmSleep
{
    private readonly BodyRegistry _registry;
    private readonly List<Rigidbody2D> _groupStack = [];
    private readonly List<Rigidbody2D> _group = [];
    private int _groupStamp;

    public CalmSleep(BodyRegistry registry)
    {
        _registry = registry;
    }

    public void Reserve(int bodies)
    {
        _groupStack.EnsureCapacity(bodies);
        _group.EnsureCapacity(bodies);
    }

    public void Run(float dt, PhysicsSettings settings)
    {
        if (settings.CalmSleepSeconds <= 0f)
        {
            return;
        }

        var bodies = _registry.Bodies;
        var linear = settings.CalmLinearSpeed * settings.CalmLinearSpeed;
        var angular = settings.CalmAngularSpeed * Rotations.Deg2Rad;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            if (body.BodyType != BodyType.Dynamic || !body.Awake)
            {
                continue;
            }

            var calm = body.LinearVelocity.LengthSquared() < linear && MathF.Abs(body.AngularVelocity) < angular;
            rb.CalmTime = calm ? rb.CalmTime + dt : 0f;
        }

        // A new number makes the stamps of earlier runs stale at once, with no pass to reset them.
        _groupStamp++;
        for (var i = 0; i < bodies.Count; i++)
        {
            var seed = bodies[i];
            if (seed.GroupStamp == _groupStamp || seed.Body!.BodyType != BodyType.Dynamic || !seed.Body.Awake)
            {
                continue;
            }

            CollectGroup(seed);
            var calmEnough = true;
            for (var g = 0; g < _group.Count && calmEnough; g++)
            {
                var member = _group[g];
                // A member already asleep passes whatever its calm time, because the first pass
                // skipped it.
                calmEnough = member.Body!.SleepingAllowed && (!member.Body.Awake || member.CalmTime >= settings.CalmSleepSeconds);
            }

            if (!calmEnough)
            {
                continue;
            }

            for (var g = 0; g < _group.Count; g++)
            {
                _group[g].Body!.Awake = false;
                // A body woken later has to stay calm for the full time again.
                _group[g].CalmTime = 0f;
            }
        }

        _group.Clear();
    }

    /// <summary>The dynamic bodies touching the seed, directly or through each other.</summary>
    private void CollectGroup(Rigidbody2D seed)
    {
        _group.Clear();
        _groupStack.Clear();
        seed.GroupStamp = _groupStamp;
        _groupStack.Add(seed);
        while (_groupStack.Count > 0)
        {
            var rb = _groupStack[^1];
            _groupStack.RemoveAt(_groupStack.Count - 1);
            _group.Add(rb);
            for (var edge = rb.Body!.ContactList; edge is not null; edge = edge.Next)
            {
                var contact = edge.Contact;
                if (!contact.IsTouching || contact.FixtureA.IsSensor || contact.FixtureB.IsSensor)
                {
                    continue;
                }

                // Only dynamic bodies carry a group onward, so two piles resting apart on one
                // static floor sleep separately.
                if (edge.Other is { BodyType: BodyType.Dynamic, Tag: Rigidbody2D other } && other.GroupStamp != _groupStamp && other.Body is not null)
                {
                    // Stamped when pushed rather than when popped, so a body reached through
                    // several contacts enters the stack once.
                    other.GroupStamp = _groupStamp;
                    _groupStack.Add(other);
                }
            }
        }
    }
}
