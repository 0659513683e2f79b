using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Vector2 = System.Numerics.Vector2;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Which collider pairs touch, and the contact calls they owe. Aether reports contacts piece by
/// piece while the world steps (it is locked then, and behaviours must not run); this counts them
/// per collider pair, queues a began event when a pair starts touching, and
/// <see cref="Deliver"/> hands the queue to the behaviours after the step. Pairs that the
/// kinematic and static trigger searches find (Aether makes no contacts for them) are kept here as well.
/// </summary>
internal sealed class ContactTracker
{

    private readonly Scheduler _scheduler;
    private readonly Dictionary<long, int> _pairIndex = new(256);
    private readonly List<ContactPair> _pairs = new(256);
    private readonly List<(Collider2D Self, Collider2D Other)> _stays = new(64);
    private readonly List<Collision2D> _collisionPool = [];
    private List<PendingContact> _pending = new(64);
    private List<PendingContact> _delivering = new(64);
    private int _collisionsUsed;

    public ContactTracker(World world, Scheduler scheduler)
    {
        _scheduler = scheduler;
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
    }

    /// <summary>Collider pairs touching now.</summary>
    public int TouchingPairCount => _pairs.Count;

    /// <summary>Makes collision reports up front, so a step that delivers this many allocates none.</summary>
    public void Reserve(int collisions)
    {
        while (_collisionPool.Count < collisions)
        {
            _collisionPool.Add(new Collision2D());
        }
    }

    public void RemovePairsOf(Collider2D c)
    {
        for (var i = _pairs.Count - 1; i >= 0; i--)
        {
            if (_pairs[i].A == c || _pairs[i].B == c)
            {
                RemovePairAt(i);
            }
        }
    }

    /// <summary>
    /// Records that trigger search <paramref name="search"/> (the kinematic or the static one) found
    /// the two touching in its pass <paramref name="stamp"/>; a pair touching neither way before
    /// gets a trigger began event.
    /// </summary>
    public void TouchManually(Collider2D trigger, Collider2D other, int search, int stamp)
    {
        var index = FindOrAddPair(trigger, other);
        ref var pair = ref CollectionsMarshal.AsSpan(_pairs)[index];
        if (pair.Manual && pair.ManualSearch == search && pair.ManualStamp == stamp)
        {
            return;
        }

        var wasTouching = pair.Manual || pair.Touching > 0;
        pair.Manual = true;
        pair.ManualSearch = search;
        pair.ManualStamp = stamp;
        pair.Trigger = true;
        if (!wasTouching)
        {
            _pending.Add(new PendingContact { A = pair.A, B = pair.B, Trigger = true });
        }
    }

    /// <summary>A pair the search found touching before stays so through its pass <paramref name="stamp"/> (its body sleeps, untested).</summary>
    public void KeepManual(Collider2D trigger, Collider2D other, int search, int stamp)
    {
        if (_pairIndex.TryGetValue(PairKey(trigger, other), out var index))
        {
            ref var pair = ref CollectionsMarshal.AsSpan(_pairs)[index];
            if (pair.Manual && pair.ManualSearch == search)
            {
                pair.ManualStamp = stamp;
            }
        }
    }

    /// <summary>Pairs search <paramref name="search"/> no longer found in its pass <paramref name="stamp"/> stop touching, unless Aether still has them touch.</summary>
    public void EndStaleManual(int search, int stamp)
    {
        for (var i = _pairs.Count - 1; i >= 0; i--)
        {
            var pair = _pairs[i];
            if (pair.Manual && pair.ManualSearch == search && pair.ManualStamp != stamp)
            {
                if (pair.Touching == 0)
                {
                    RemovePairAt(i);
                }
                else
                {
                    CollectionsMarshal.AsSpan(_pairs)[i].Manual = false;
                }
            }
        }
    }

    /// <summary>
    /// Delivers the contact calls collected during the last step: collision and trigger began for
    /// pairs that started touching, then trigger stays for every trigger pair still touching (the
    /// pairs that began this step included). Each side's collider object and body object hear it.
    /// </summary>
    public void Deliver()
    {
        (_delivering, _pending) = (_pending, _delivering);
        _collisionsUsed = 0;
        for (var i = 0; i < _delivering.Count; i++)
        {
            var e = _delivering[i];
            if (e.Trigger)
            {
                DeliverTrigger(e.A, e.B, stays: false);
                DeliverTrigger(e.B, e.A, stays: false);
            }
            else
            {
                DeliverCollision(e.A, e.B, -e.Normal, e.VelocityA - e.VelocityB, e);
                DeliverCollision(e.B, e.A, e.Normal, e.VelocityB - e.VelocityA, e);
            }
        }

        _delivering.Clear();

        // Calls may add or remove colliders, which changes the pair table: walk a copy.
        _stays.Clear();
        for (var i = 0; i < _pairs.Count; i++)
        {
            var pair = _pairs[i];
            if (pair.Trigger && (pair.Touching > 0 || pair.Manual))
            {
                _stays.Add((pair.A, pair.B));
            }
        }

        for (var i = 0; i < _stays.Count; i++)
        {
            var (a, b) = _stays[i];
            DeliverTrigger(a, b, stays: true);
            DeliverTrigger(b, a, stays: true);
        }

        _stays.Clear();
    }

    private static bool Receives(Collider2D c) => c.IsAlive && c.IsActiveAndEnabled;

    private static long PairKey(Collider2D a, Collider2D b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not FixtureData da || fb.Tag is not FixtureData db || da.Collider == db.Collider)
        {
            return true;
        }

        var index = FindOrAddPair(da.Collider, db.Collider);
        ref var pair = ref CollectionsMarshal.AsSpan(_pairs)[index];
        var wasTouching = pair.Touching > 0 || pair.Manual;
        var trigger = fa.IsSensor || fb.IsSensor;
        pair.Touching++;
        pair.Trigger = trigger;
        if (wasTouching)
        {
            return true;
        }

        var e = new PendingContact { A = pair.A, B = pair.B, Trigger = trigger };
        if (!trigger)
        {
            // Aether's normal points from fixture A to B; events keep the pair's order.
            contact.GetWorldManifold(out var normal, out var points);
            var flipped = pair.A != da.Collider;
            var bodyA = flipped ? fb.Body : fa.Body;
            var bodyB = flipped ? fa.Body : fb.Body;
            e.Count = System.Math.Clamp(contact.Manifold.PointCount, 0, 2);
            e.Normal = (flipped ? -normal : normal).ToNumerics();
            e.P0 = points[0].ToNumerics();
            e.P1 = points[1].ToNumerics();
            var at = e.Count > 0 ? points[0] : bodyA.WorldCenter;
            e.VelocityA = bodyA.GetLinearVelocityFromWorldPoint(ref at).ToNumerics();
            e.VelocityB = bodyB.GetLinearVelocityFromWorldPoint(ref at).ToNumerics();
        }

        _pending.Add(e);
        return true;
    }

    /// <summary>Also runs outside the step, when a fixture or body leaves the world.</summary>
    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is not FixtureData da || contact.FixtureB?.Tag is not FixtureData db)
        {
            return;
        }

        if (!_pairIndex.TryGetValue(PairKey(da.Collider, db.Collider), out var index))
        {
            return;
        }

        ref var pair = ref CollectionsMarshal.AsSpan(_pairs)[index];
        pair.Touching = System.Math.Max(0, pair.Touching - 1);
        if (pair.Touching == 0 && !pair.Manual)
        {
            RemovePairAt(index);
        }
    }

    private int FindOrAddPair(Collider2D a, Collider2D b)
    {
        var key = PairKey(a, b);
        if (_pairIndex.TryGetValue(key, out var index))
        {
            return index;
        }

        index = _pairs.Count;
        _pairs.Add(a.Id < b.Id ? new ContactPair { Key = key, A = a, B = b } : new ContactPair { Key = key, A = b, B = a });
        _pairIndex[key] = index;
        return index;
    }

    private void RemovePairAt(int index)
    {
        var key = _pairs[index].Key;
        var last = _pairs.Count - 1;
        if (index != last)
        {
            _pairs[index] = _pairs[last];
            _pairIndex[_pairs[index].Key] = index;
        }

        _pairs.RemoveAt(last);
        _pairIndex.Remove(key);
    }

    private void DeliverCollision(Collider2D self, Collider2D other, Vector2 normal, Vector2 relativeVelocity, in PendingContact e)
    {
        if (!Receives(self) || !other.IsAlive)
        {
            return;
        }

        if (_collisionsUsed == _collisionPool.Count)
        {
            _collisionPool.Add(new Collision2D());
        }

        var collision = _collisionPool[_collisionsUsed++];
        collision.Set(self, other, normal, relativeVelocity, e.Count, e.P0, e.P1);
        DeliverTo(self.SceneObject, collision);
        if (self.Owner?.SceneObject is { } bodyObject && bodyObject != self.SceneObject)
        {
            DeliverTo(bodyObject, collision);
        }
    }

    private void DeliverTrigger(Collider2D self, Collider2D other, bool stays)
    {
        if (!Receives(self) || !other.IsAlive)
        {
            return;
        }

        DeliverTo(self.SceneObject, other, stays);
        if (self.Owner?.SceneObject is { } bodyObject && bodyObject != self.SceneObject)
        {
            DeliverTo(bodyObject, other, stays);
        }
    }

    private void DeliverTo(SceneObject target, Collision2D collision)
    {
        var count = target.BehaviourCount;
        for (var i = 0; i < count && i < target.BehaviourCount; i++)
        {
            var b = target.GetBehaviourAt(i);
            if (b.IsActiveAndEnabled)
            {
                _scheduler.GuardCollision(b, collision);
            }
        }
    }

    private void DeliverTo(SceneObject target, Collider2D other, bool stays)
    {
        var count = target.BehaviourCount;
        for (var i = 0; i < count && i < target.BehaviourCount; i++)
        {
            var b = target.GetBehaviourAt(i);
            if (b.IsActiveAndEnabled)
            {
                _scheduler.GuardTrigger(b, other, stays);
            }
        }
    }

    private struct ContactPair
    {
        public long Key;
        public Collider2D A;
        public Collider2D B;

        /// <summary>Aether contacts between the two colliders' pieces that touch now.</summary>
        public int Touching;
        public bool Trigger;

        /// <summary>Found touching by trigger search <see cref="ManualSearch"/> in its pass <see cref="ManualStamp"/>.</summary>
        public bool Manual;
        public int ManualSearch;
        public int ManualStamp;
    }

    private struct PendingContact
    {
        public Collider2D A;
        public Collider2D B;
        public bool Trigger;
        public int Count;
        public Vector2 Normal;
        public Vector2 P0;
        public Vector2 P1;
        public Vector2 VelocityA;
        public Vector2 VelocityB;
    }
}
