using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace PoseStack.Engine.Physics;

/// <summary>
/// The 2D physics world of one engine (1 unit = 1 metre, play plane x/y). Aether's world stays
/// inside: behaviours see <see cref="Rigidbody2D"/>, the colliders and contact calls, and queries
/// such as <see cref="BoxCast"/>. Contacts are collected while the world steps (it is locked then)
/// and delivered afterwards by <see cref="DeliverContacts"/>.
/// </summary>
public sealed class PhysicsWorld2D
{
    public const float DefaultFriction = 0.6f;

    /// <summary>How far an unlimited cast looks.</summary>
    private const float QueryReach = 100_000f;

    private const float CastTolerance = 1e-5f;

    /// <summary>
    /// Contacts and island slots made up front: a round's tallest tower keeps about 460 Aether
    /// contacts alive at once, so twice that leaves room.
    /// </summary>
    internal const int ContactReserve = 1024;

    /// <summary>
    /// Room made up front in the lists that grow with what happens in a round (bodies in a calm
    /// group, fixtures a cast looks at, collisions delivered in one step), so a rising tower never
    /// has them grow in an ordinary frame.
    /// </summary>
    private const int BodyReserve = 64;
    private const int CandidateReserve = 256;
    private const int CollisionReserve = 64;

    private static readonly FieldInfo? ContactPoolField = typeof(ContactManager).GetField("_contactPoolList", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly ConstructorInfo? ContactConstructor = typeof(Contact).GetConstructor(
        BindingFlags.Instance | BindingFlags.NonPublic, [typeof(Fixture), typeof(int), typeof(Fixture), typeof(int)]);
    private static readonly MethodInfo? ContactNextSetter = typeof(Contact).GetProperty(nameof(Contact.Next))?.GetSetMethod(nonPublic: true);
    private static readonly FieldInfo? IslandSolverField = typeof(Island).GetField("_contactSolver", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly Action<Behaviour, Collision2D> CollisionCall = static (b, c) => b.OnCollisionBegan(c);
    private static readonly Action<Behaviour, Collider2D> TriggerBeganCall = static (b, c) => b.OnTriggerBegan(c);
    private static readonly Action<Behaviour, Collider2D> TriggerStaysCall = static (b, c) => b.OnTriggerStays(c);

    private readonly World _world;
    private readonly int[] _layerMasks = new int[Layers.Count];
    private readonly List<Rigidbody2D> _bodies = [];
    private readonly List<Collider2D> _colliders = [];
    private readonly List<Collider2D> _dirty = [];
    private readonly Dictionary<long, int> _pairIndex = new(256);
    private readonly List<ContactPair> _pairs = new(256);
    private readonly List<(Collider2D Self, Collider2D Other)> _stays = new(64);
    private readonly List<Collision2D> _collisionPool = new(CollisionReserve);
    private readonly List<Rigidbody2D> _groupStack = new(BodyReserve);
    private readonly List<Rigidbody2D> _group = new(BodyReserve);
    private readonly List<Vector2> _scratch = new(16);
    private readonly List<Vector2[]> _scratchPieces = [];
    private readonly List<Fixture> _candidates = new(CandidateReserve);
    private readonly QueryReportFixtureDelegate _collectCandidate;
    private readonly QueryReportFixtureDelegate _manualCandidate;
    private List<PendingContact> _pending = new(64);
    private List<PendingContact> _delivering = new(64);
    private SolverIterations _iterations;
    private float[] _candidateKeys = new float[CandidateReserve];
    private int[] _candidateOrder = new int[CandidateReserve];
    private int _collisionsUsed;
    private int _stamp;
    private int _groupStamp;
    private int _queryMask;
    private bool _queryTriggers;
    private Fixture? _manualFixture;
    private Collider2D? _manualCollider;
    private Vector2 _boxProxySize = new(-1f);
    private DistanceProxy _boxProxy;
    private Collider2D? _building;
    private Body? _buildBody;
    private float _buildDensity;
    private float _buildFriction;
    private float _buildRestitution;
    private bool _loggedNaN;
    private int _subSteps = 2;

    internal PhysicsWorld2D(GameEngine engine)
    {
        Engine = engine;

        _world = new World(new AVector2(0f, -9.81f));
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.EndContact = OnEndContact;
        _collectCandidate = CollectCandidate;
        _manualCandidate = ManualCandidate;
        Array.Fill(_layerMasks, -1);

        // Figure piles settle and sleep far better with more iterations than Aether's 8/3.
        _iterations = new SolverIterations
        {
            VelocityIterations = 20,
            PositionIterations = 10,
            TOIVelocityIterations = Settings.TOIVelocityIterations,
            TOIPositionIterations = Settings.TOIPositionIterations,
            AutoClearForces = true,
        };

        ReserveContacts(ContactReserve);
        for (var i = 0; i < CollisionReserve; i++)
        {
            _collisionPool.Add(new Collision2D());
        }
    }

    public GameEngine Engine { get; }

    /// <summary>World gravity in units/s²; changing it wakes every body.</summary>
    public Vector2 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set
        {
            _world.Gravity = value.ToAether();
            for (var i = 0; i < _bodies.Count; i++)
            {
                _bodies[i].WakeUp();
            }
        }
    }

    public int VelocityIterations
    {
        get => _iterations.VelocityIterations;
        set => _iterations.VelocityIterations = System.Math.Max(1, value);
    }

    public int PositionIterations
    {
        get => _iterations.PositionIterations;
        set => _iterations.PositionIterations = System.Math.Max(1, value);
    }

    /// <summary>Aether steps per fixed step: shorter steps make tall piles stiffer, at a cost in time.</summary>
    public int SubSteps
    {
        get => _subSteps;
        set => _subSteps = System.Math.Clamp(value, 1, 16);
    }

    /// <summary>
    /// A group of touching bodies that has moved slower than <see cref="CalmLinearSpeed"/> and
    /// <see cref="CalmAngularSpeed"/> for this long is put to sleep as a whole. Aether alone lets a
    /// settled pile creep for ever (wedged limbs; contacts between figures' feet and hands hinge
    /// within its penetration slop, so a tall column slowly buckles); frozen early, it stands.
    /// 0 leaves sleeping to Aether.
    /// </summary>
    public float CalmSleepSeconds { get; set; } = 0.5f;

    /// <summary>Units per second.</summary>
    public float CalmLinearSpeed { get; set; } = 0.2f;

    /// <summary>Degrees per second.</summary>
    public float CalmAngularSpeed { get; set; } = 3f;

    /// <summary>Whether casts and overlap queries see triggers.</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Aether bodies in the world: one per rigid body, one per static collider.</summary>
    public int BodyCount
    {
        get
        {
            Flush();
            return _world.BodyList.Count;
        }
    }

    /// <summary>A hash of every body's pose and motion, bit for bit: equal in two runs only when they simulated alike.</summary>
    public ulong ComputePoseHash()
    {
        Flush();
        return PoseHash.Of(_world);
    }

    /// <summary>Contacts waiting in Aether's pool, ready to be handed out without allocating (-1 when the pool cannot be read).</summary>
    internal int PooledContactCount
    {
        get
        {
            if (ContactPoolField?.GetValue(_world.ContactManager) is not Contact head)
            {
                return -1;
            }

            var n = 0;
            for (var c = head.Next; c is not null && c != head; c = c.Next)
            {
                n++;
            }

            return n;
        }
    }

    /// <summary>Collider pairs touching now.</summary>
    public int TouchingPairCount => _pairs.Count;

    public bool GetLayerCollision(int layerA, int layerB) => LayersTouch(layerA, layerB);

    /// <summary>Sets whether objects on the two layers touch (both ways round).</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (collide)
        {
            _layerMasks[layerA] |= 1 << layerB;
            _layerMasks[layerB] |= 1 << layerA;
        }
        else
        {
            _layerMasks[layerA] &= ~(1 << layerB);
            _layerMasks[layerB] &= ~(1 << layerA);
        }

        for (var i = 0; i < _colliders.Count; i++)
        {
            RefreshFilter(_colliders[i]);
        }
    }

    /// <summary>
    /// Sweeps a box of <paramref name="size"/> turned by <paramref name="angle"/> degrees from
    /// <paramref name="origin"/> along <paramref name="direction"/> up to <paramref name="distance"/>
    /// (float.PositiveInfinity for no limit) and returns the first collider on a layer of
    /// <paramref name="layerMask"/> that it meets, with the point touched on that collider.
    /// A collider the box already overlaps is met at distance 0. Allocates nothing once warm.
    /// </summary>
    public CastHit2D BoxCast(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance, LayerMask layerMask)
    {
        var length = direction.Length();
        if (!(length > 0f) || !(distance >= 0f) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
        {
            return default;
        }

        Prepare();
        var d = direction / length;
        var reach = MathF.Min(distance, QueryReach);
        var radians = angle * Rotations.Deg2Rad;
        var half = Vector2.Max(size * 0.5f, new Vector2(1e-4f));
        var cos = MathF.Abs(MathF.Cos(radians));
        var sin = MathF.Abs(MathF.Sin(radians));
        var extent = new Vector2(cos * half.X + sin * half.Y, sin * half.X + cos * half.Y);
        var end = origin + d * reach;
        var aabb = new AABB((Vector2.Min(origin, end) - extent).ToAether(), (Vector2.Max(origin, end) + extent).ToAether());
        CollectCandidates(ref aabb, layerMask);
        var count = _candidates.Count;
        if (count == 0)
        {
            return default;
        }

        // Earliest possible touch of each candidate from its bounding box, so that the exact test
        // runs on the nearest ones only.
        EnsureCandidateArrays(count);
        var lead = Vector2.Dot(origin, d) + extent.X * MathF.Abs(d.X) + extent.Y * MathF.Abs(d.Y);
        for (var i = 0; i < count; i++)
        {
            var fixture = _candidates[i];
            fixture.Body.GetTransform(out var xf);
            fixture.Shape.ComputeAABB(out var box, ref xf, 0);
            var near = (d.X >= 0f ? box.LowerBound.X : box.UpperBound.X) * d.X + (d.Y >= 0f ? box.LowerBound.Y : box.UpperBound.Y) * d.Y;
            _candidateKeys[i] = near - lead;
            _candidateOrder[i] = i;
        }

        Array.Sort(_candidateKeys, _candidateOrder, 0, count);
        var proxy = BoxProxy(half);
        Fixture? best = null;
        var bestDistance = reach;
        var bestPoint = Vector2.Zero;
        var bestNormal = Vector2.Zero;
        for (var k = 0; k < count; k++)
        {
            if (_candidateKeys[k] > bestDistance)
            {
                break;
            }

            var fixture = _candidates[_candidateOrder[k]];
            if (Sweep(proxy, fixture, origin, radians, d, bestDistance, out var t, out var point, out var normal) && (best is null || t < bestDistance))
            {
                best = fixture;
                bestDistance = t;
                bestPoint = point;
                bestNormal = normal;
            }
        }

        _candidates.Clear();
        return best is null
            ? default
            : new CastHit2D(((FixtureData)best.Tag).Collider, bestPoint, bestNormal, bestDistance, origin + d * bestDistance);
    }

    /// <summary>The first collider on a layer of the mask that contains the point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, LayerMask layerMask)
    {
        Prepare();
        var p = point.ToAether();
        var aabb = new AABB(new AVector2(p.X - 1e-4f, p.Y - 1e-4f), new AVector2(p.X + 1e-4f, p.Y + 1e-4f));
        CollectCandidates(ref aabb, layerMask);
        Collider2D? found = null;
        for (var i = 0; i < _candidates.Count && found is null; i++)
        {
            if (_candidates[i].TestPoint(ref p))
            {
                found = ((FixtureData)_candidates[i].Tag).Collider;
            }
        }

        _candidates.Clear();
        return found;
    }

    /// <summary>The first collider on a layer of the mask that overlaps the box (angle in degrees), or null.</summary>
    public Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle, LayerMask layerMask)
    {
        Prepare();
        var radians = angle * Rotations.Deg2Rad;
        var half = Vector2.Max(size * 0.5f, new Vector2(1e-4f));
        var cos = MathF.Abs(MathF.Cos(radians));
        var sin = MathF.Abs(MathF.Sin(radians));
        var extent = new Vector2(cos * half.X + sin * half.Y, sin * half.X + cos * half.Y);
        var aabb = new AABB((center - extent).ToAether(), (center + extent).ToAether());
        CollectCandidates(ref aabb, layerMask);
        var proxy = BoxProxy(half);
        var input = new DistanceInput { ProxyA = proxy, TransformA = new ATransform(center.ToAether(), radians), UseRadii = false };
        Collider2D? found = null;
        for (var i = 0; i < _candidates.Count && found is null; i++)
        {
            var fixture = _candidates[i];
            input.ProxyB = ((FixtureData)fixture.Tag).GetProxy(fixture);
            fixture.Body.GetTransform(out input.TransformB);
            Distance.ComputeDistance(out var output, out _, input);
            if (output.Distance - CircleRadius(fixture) < CastTolerance)
            {
                found = ((FixtureData)fixture.Tag).Collider;
            }
        }

        _candidates.Clear();
        return found;
    }

    /// <summary>
    /// One fixed step: bodies follow what code moved, gravity scales apply, Aether steps, dynamic
    /// poses go back to their objects, kinematic triggers look for static colliders, calm piles sleep.
    /// </summary>
    internal void Step(float dt)
    {
        Prepare();

        // Aether's continuous pass allocates every step while bodies are awake, whatever the
        // bodies' own flags say, so it runs only while a body asks for it. The switch is global
        // to Aether; every world sets it before its own step.
        Settings.ContinuousPhysics = HasContinuousBody();

        // Aether tests a trigger's contacts with Collision.TestOverlap, which copies both shapes'
        // vertices into new distance proxies on every step, for every pair whose fattened boxes
        // overlap with a body awake: a figure over the kill zone allocates a few hundred bytes a
        // step until it touches it (and the round is lost). Left so: only the last frames of a
        // lost round see it, and reporting triggers here instead would have to match Aether's
        // timing to the sub-step to keep rounds as they are.
        var subDt = dt / SubSteps;
        for (var i = 0; i < SubSteps; i++)
        {
            // Aether clears forces after every step, so scaled gravity goes in before each one.
            ApplyGravityScales();
            _world.Step(subDt, ref _iterations);
        }

        WriteBack();
        UpdateKinematicTriggers();
        SleepCalmGroups(dt);
    }

    /// <summary>
    /// Delivers the contact calls collected during the last step: collision and trigger began for
    /// pairs that started touching, then trigger stays for every trigger pair still touching (the
    /// pairs that began this step included). Each side's collider object and body object hear it.
    /// </summary>
    internal void DeliverContacts()
    {
        (_delivering, _pending) = (_pending, _delivering);
        _collisionsUsed = 0;
        for (var i = 0; i < _delivering.Count; i++)
        {
            var e = _delivering[i];
            if (e.Trigger)
            {
                DeliverTrigger(e.A, e.B, TriggerBeganCall);
                DeliverTrigger(e.B, e.A, TriggerBeganCall);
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
            DeliverTrigger(a, b, TriggerStaysCall);
            DeliverTrigger(b, a, TriggerStaysCall);
        }

        _stays.Clear();
    }

    /// <summary>
    /// Aether allocates a contact (264 B with its two graph edges) each time more pairs of fixtures
    /// overlap than ever before in this world, and grows its island's contact array the same way,
    /// so a rising tower allocates in ordinary frames for as long as it keeps breaking its record.
    /// The island can be sized through its public Reset. The contact pool
    /// (ContactManager._contactPoolList) is internal, so it is filled here through reflection with
    /// contacts as Aether itself leaves them in the pool (reset, no fixtures); a pooled contact is
    /// reset again before use, so physics runs the same whether a contact is new or pooled. If a
    /// later Aether renames those members, the pool is simply left as it is.
    /// </summary>
    private void ReserveContacts(int count)
    {
        _world.Island.Reset(BodyReserve, count, 0, _world.ContactManager);

        // The island's solver makes its contact constraints (about 350 B each with their points)
        // the first time an island is solved and again whenever an island has more contacts than
        // ever; the constraint arrays are public fields of the solver, the solver a private field
        // of the island. Every constraint is filled in again before each solve.
        if (IslandSolverField?.GetValue(_world.Island) is ContactSolver solver && (solver._velocityConstraints?.Length ?? 0) < count)
        {
            var velocities = new ContactVelocityConstraint[count];
            var positions = new ContactPositionConstraint[count];
            for (var i = 0; i < count; i++)
            {
                velocities[i] = new ContactVelocityConstraint();
                positions[i] = new ContactPositionConstraint();
            }

            solver._velocityConstraints = velocities;
            solver._positionConstraints = positions;
        }

        if (ContactPoolField?.GetValue(_world.ContactManager) is not Contact head || ContactConstructor is null || ContactNextSetter is null)
        {
            return;
        }

        var args = new object?[] { null, 0, null, 0 };
        var next = new object?[1];
        for (var i = 0; i < count; i++)
        {
            var contact = (Contact)ContactConstructor.Invoke(args);
            next[0] = head.Next;
            ContactNextSetter.Invoke(contact, next);
            next[0] = contact;
            ContactNextSetter.Invoke(head, next);
        }
    }

    /// <summary>Brings colliders whose shape or owner changed into the world now.</summary>
    internal void Flush()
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
    internal void PrebuildWaiting()
    {
        for (var i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            if (c.Registered && c.IsAlive && c.FixtureBody is null && c.ParkedBody is null && c.Fixtures.Count == 0)
            {
                Prebuild(c);
            }
        }
    }

    internal void AddRigidbody(Rigidbody2D rb)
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
        _bodies.Add(rb);
        MarkCollidersBelowDirty(rb);
    }

    internal void RemoveRigidbody(Rigidbody2D rb)
    {
        if (rb.Body is not { } body)
        {
            return;
        }

        // Kept for when the body comes back: disabled first, which takes its proxies and contacts
        // out exactly as removing it would (contacts end in the same order), then its colliders'
        // fixtures come off it and park on them, then the empty body leaves the world.
        body.Enabled = false;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Owner == rb)
            {
                ParkFixtures(c);
                c.Owner = null;
                c.FixtureBody = null;
                MarkDirty(c);
            }
        }

        rb.RememberVelocity(body);
        rb.Body = null;
        _bodies.Remove(rb);
        _world.Remove(body);
        if (body.FixtureList.Count == 0)
        {
            // Out of the world this only sets the flag; Aether's World.Add makes proxies for every
            // fixture of a body whether or not the body is enabled, and enabling it afterwards throws.
            body.Enabled = true;
            rb.ParkedBody = body;
        }
    }

    internal void AddCollider(Collider2D c)
    {
        if (c.Registered)
        {
            return;
        }

        c.Registered = true;
        c.SeenVersion = -1;
        _colliders.Add(c);
        MarkDirty(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (!c.Registered)
        {
            return;
        }

        var neverBuilt = c.Dirty && c.FixtureBody is null && c.ParkedBody is null;
        c.Registered = false;
        ParkFixtures(c);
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
            Prebuild(c);
        }

        c.Owner = null;
        c.FixtureBody = null;
        _colliders.Remove(c);
        for (var i = _pairs.Count - 1; i >= 0; i--)
        {
            if (_pairs[i].A == c || _pairs[i].B == c)
            {
                RemovePairAt(i);
            }
        }
    }

    internal void MarkDirty(Collider2D c)
    {
        if (c.Registered && !c.Dirty)
        {
            c.Dirty = true;
            _dirty.Add(c);
        }
    }

    /// <summary>Colliders at or below the body's object, and those it holds now, find their owner again.</summary>
    internal void MarkCollidersBelowDirty(Rigidbody2D rb)
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Owner == rb || c.Transform.IsChildOf(rb.Transform))
            {
                MarkDirty(c);
            }
        }
    }

    internal void MarkCollidersDirty(Rigidbody2D rb)
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            if (_colliders[i].Owner == rb)
            {
                MarkDirty(_colliders[i]);
            }
        }
    }

    internal void RefreshFilter(Collider2D c)
    {
        for (var i = 0; i < c.Fixtures.Count; i++)
        {
            ApplyFilter(c.Fixtures[i], c.Layer);
        }
    }

    /// <summary>Adds a convex polygon (points in the collider's local space) to the collider being built.</summary>
    internal void AddPolygon(ReadOnlySpan<Vector2> local, in Matrix3x2 toBody)
    {
        _scratch.Clear();
        for (var i = 0; i < local.Length; i++)
        {
            _scratch.Add(Vector2.Transform(local[i], toBody));
        }

        if (!ConvexPieces.TryClean(_scratch))
        {
            return;
        }

        if (_scratch.Count <= ConvexPieces.MaxVertices)
        {
            AddPolygonFixture(CollectionsMarshal.AsSpan(_scratch));
            return;
        }

        _scratchPieces.Clear();
        ConvexPieces.AddSplit(_scratch, _scratchPieces);
        for (var i = 0; i < _scratchPieces.Count; i++)
        {
            AddPolygonFixture(_scratchPieces[i]);
        }
    }

    internal void AddCircle(Vector2 center, float radius, in Matrix3x2 toBody)
    {
        var scale = MathF.Max(MathF.Sqrt(toBody.M11 * toBody.M11 + toBody.M12 * toBody.M12), MathF.Sqrt(toBody.M21 * toBody.M21 + toBody.M22 * toBody.M22));
        var r = radius * scale;
        if (!(r >= ConvexPieces.MergeDistance) || !float.IsFinite(r))
        {
            return;
        }

        var shape = new CircleShape(r, _buildDensity) { Position = Vector2.Transform(center, toBody).ToAether() };
        AddFixture(shape);
    }

    private static bool Receives(Collider2D c) => c.IsAlive && c.IsActiveAndEnabled;

    private static float CircleRadius(Fixture fixture) => fixture.Shape.ShapeType == ShapeType.Circle ? fixture.Shape.Radius : 0f;

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= Layers.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer is 0 to 31");
        }
    }

    private static Rigidbody2D? FindOwner(Collider2D c)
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

    private bool LayersTouch(int a, int b) => (_layerMasks[a] & (1 << b)) != 0 && (_layerMasks[b] & (1 << a)) != 0;

    private void ApplyFilter(Fixture fixture, int layer)
    {
        // Aether refilters through the body's contacts, so this only works once the fixture is on a body.
        fixture.CollisionCategories = (Category)(1 << layer);
        fixture.CollidesWith = (Category)_layerMasks[layer];
    }

    /// <summary>Everything the world holds matches the objects now: new shapes in, moved objects followed.</summary>
    private void Prepare()
    {
        Flush();
        SyncFromTransforms();
    }

    private void Rebuild(Collider2D c)
    {
        RemoveFixtures(c);
        var owner = FindOwner(c);
        if (c.ParkedBody is not null)
        {
            if (Unpark(c, owner))
            {
                return;
            }

            ClearParked(c);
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
        BuildPieces(c, owner, body, framePosition, frameAngle);
        if (owner is not null)
        {
            body.Awake = true;
        }
    }

    /// <summary>
    /// Makes the collider's pieces in the frame of its owner (or its own), with the owner's material,
    /// through <see cref="AddFixture"/>: on <paramref name="body"/> when given, else only kept.
    /// </summary>
    private void BuildPieces(Collider2D c, Rigidbody2D? owner, Body? body, Vector2 framePosition, float frameAngle)
    {
        var toBody = Planar.To2D(c.Transform.LocalToWorld) * Planar.InverseFrame(framePosition, frameAngle);
        c.ToBody = toBody;
        _building = c;
        _buildBody = body;
        _buildDensity = owner?.Density ?? 1f;
        _buildFriction = c.Friction ?? owner?.Friction ?? DefaultFriction;
        _buildRestitution = c.Bounciness ?? owner?.Bounciness ?? 0f;
        c.BuiltShapeVersion = c.ShapeVersion;
        c.BuiltDensity = _buildDensity;
        c.BuiltFriction = _buildFriction;
        c.BuiltRestitution = _buildRestitution;
        try
        {
            c.BuildShapes(this, toBody);
        }
        finally
        {
            _building = null;
            _buildBody = null;
        }
    }

    private void AddPolygonFixture(ReadOnlySpan<Vector2> points)
    {
        var vertices = new Vertices(points.Length);
        for (var i = 0; i < points.Length; i++)
        {
            vertices.Add(points[i].ToAether());
        }

        AddFixture(new PolygonShape(vertices, _buildDensity));
    }

    private void AddFixture(Shape shape)
    {
        var c = _building!;
        var fixture = new Fixture(shape)
        {
            Friction = _buildFriction,
            Restitution = _buildRestitution,
            IsSensor = c.IsTrigger,
        };

        // The distance proxy is made now, with the piece, not by the first cast that meets it.
        var data = new FixtureData(c);
        data.GetProxy(fixture);
        fixture.Tag = data;
        if (_buildBody is not null)
        {
            // Made ahead (Prebuild), a piece goes on its body and gets its filter when shown.
            _buildBody.Add(fixture);
            ApplyFilter(fixture, c.Layer);
        }

        c.Fixtures.Add(fixture);
    }

    /// <summary>
    /// A collider hidden before the world ever built it (the posing handles and the pointer, hidden
    /// in the scene's first frame) gets its pieces (and its own body when static) made now, out of
    /// the world and parked, so its first showing costs no more than the later ones. Nothing joins
    /// the world here: when shown, <see cref="Unpark"/> adds them exactly as a first build would.
    /// </summary>
    private void Prebuild(Collider2D c)
    {
        // The owner-to-be may be leaving with the collider, its body parked a moment ago.
        var owner = FindOwner(c) ?? FindParkedOwner(c);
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

        BuildPieces(c, owner, body: null, framePosition, frameAngle);

        // An own body as World.CreateBody makes one before adding it: static, at rest, with no fixtures.
        (c.Parked, c.Fixtures) = (c.Fixtures, c.Parked);
        c.ParkedBody = ownerBody ?? new Body();
        c.ParkedOwn = ownerBody is null;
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

    /// <summary>
    /// Takes the collider's fixtures off their body (the same broad-phase and contact work as
    /// dropping them) and keeps them, with the body they were on, for <see cref="Unpark"/>.
    /// </summary>
    private void ParkFixtures(Collider2D c)
    {
        if (c.FixtureBody is null)
        {
            // Nothing on a body now; what its body's leaving parked stays parked.
            return;
        }

        ClearParked(c);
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

    private static void ClearParked(Collider2D c)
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
    private bool Unpark(Collider2D c, Rigidbody2D? owner)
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

        var density = owner?.Density ?? 1f;
        var friction = c.Friction ?? owner?.Friction ?? DefaultFriction;
        var restitution = c.Bounciness ?? owner?.Bounciness ?? 0f;
        var toBody = Planar.To2D(c.Transform.LocalToWorld) * Planar.InverseFrame(framePosition, frameAngle);
        var tolerance = 1e-4f + 1e-6f * MathF.Max(MathF.Abs(framePosition.X), MathF.Abs(framePosition.Y));
        if (c.ShapeVersion != c.BuiltShapeVersion || density != c.BuiltDensity || friction != c.BuiltFriction
            || restitution != c.BuiltRestitution || !Planar.NearlyEqual(toBody, c.ToBody, tolerance))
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
            ApplyFilter(fixture, c.Layer);
        }

        (c.Fixtures, c.Parked) = (c.Parked, c.Fixtures);
        ClearParked(c);
        if (owner is not null)
        {
            parkedBody.Awake = true;
        }

        return true;
    }

    private void RemoveFixtures(Collider2D c)
    {
        for (var i = 0; i < c.Fixtures.Count; i++)
        {
            var fixture = c.Fixtures[i];
            if (fixture.Body is { World: not null } body)
            {
                body.Remove(fixture);
            }
        }

        c.Fixtures.Clear();
    }

    private void SyncFromTransforms()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var version = rb.Transform.Version;
            if (version == rb.SeenVersion)
            {
                continue;
            }

            rb.SeenVersion = version;
            Planar.FrameOf(rb.Transform, out var position, out var angle);
            if (position != rb.WrittenPosition || angle != rb.WrittenAngle)
            {
                var body = rb.Body!;
                body.SetTransform(position.ToAether(), angle);
                body.Awake = true;
                rb.WrittenPosition = position;
                rb.WrittenAngle = angle;
            }
        }

        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Dirty || c.FixtureBody is null)
            {
                continue;
            }

            var version = c.Transform.Version;
            if (version == c.SeenVersion)
            {
                continue;
            }

            c.SeenVersion = version;
            Vector2 position;
            float angle;
            if (c.Owner is { } owner)
            {
                Planar.FrameOf(owner.Transform, out position, out angle);
            }
            else
            {
                Planar.FrameOf(c.Transform, out position, out angle);
                var own = c.OwnBody!;
                if (own.Position.ToNumerics() != position || own.Rotation != angle)
                {
                    own.SetTransform(position.ToAether(), angle);
                }
            }

            // Far from the origin the matrices carry more rounding, so the tolerance grows with it.
            var toBody = Planar.To2D(c.Transform.LocalToWorld) * Planar.InverseFrame(position, angle);
            var tolerance = 1e-4f + 1e-6f * MathF.Max(MathF.Abs(position.X), MathF.Abs(position.Y));
            if (!Planar.NearlyEqual(toBody, c.ToBody, tolerance))
            {
                Rebuild(c);
            }
        }
    }

    private bool HasContinuousBody()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].ContinuousCollision)
            {
                return true;
            }
        }

        return false;
    }

    private void ApplyGravityScales()
    {
        var gravity = _world.Gravity;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var scale = rb.GravityScale;

            // Forcing a sleeping body would wake it every step, so it could never sleep.
            if (scale == 1f || scale == 0f || body.BodyType != BodyType.Dynamic || !body.Awake)
            {
                continue;
            }

            var force = gravity * (body.Mass * scale);
            var center = body.WorldCenter;
            body.ApplyForce(ref force, ref center);
        }
    }

    private void WriteBack()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (!body.Awake || body.BodyType == BodyType.Static)
            {
                continue;
            }

            var position = body.Position.ToNumerics();
            var angle = body.Rotation;
            if (position == rb.WrittenPosition && angle == rb.WrittenAngle)
            {
                continue;
            }

            if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(angle))
            {
                if (!_loggedNaN)
                {
                    _loggedNaN = true;
                    Engine.Log.Error($"physics body of '{rb.SceneObject.Name}' lost its position");
                }

                continue;
            }

            var t = rb.Transform;
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            if (t.Parent is null)
            {
                t.SetLocalPositionAndRotation(new Vector3(position, t.LocalPosition.Z), rotation);
            }
            else
            {
                t.Position = new Vector3(position, t.Position.Z);
                t.Rotation = rotation;
            }

            rb.WrittenPosition = position;
            rb.WrittenAngle = angle;
            rb.SeenVersion = t.Version;
        }
    }

    /// <summary>
    /// Aether makes contacts only where a body is dynamic, so a trigger on a kinematic body would
    /// never see static colliders (a pointer over static handles). Those pairs are found here.
    /// </summary>
    private void UpdateKinematicTriggers()
    {
        _stamp++;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsTrigger || c.Owner is not { IsKinematic: true })
            {
                continue;
            }

            _manualCollider = c;
            for (var f = 0; f < c.Fixtures.Count; f++)
            {
                var fixture = c.Fixtures[f];
                fixture.Body.GetTransform(out var xf);
                fixture.Shape.ComputeAABB(out var aabb, ref xf, 0);
                _manualFixture = fixture;
                _world.QueryAABB(_manualCandidate, ref aabb);
            }
        }

        _manualFixture = null;
        _manualCollider = null;
        for (var i = _pairs.Count - 1; i >= 0; i--)
        {
            var pair = _pairs[i];
            if (pair.Manual && pair.ManualStamp != _stamp)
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

    private bool ManualCandidate(Fixture other)
    {
        if (other.Tag is not FixtureData data || _manualFixture is null || _manualCollider is null)
        {
            return true;
        }

        var oc = data.Collider;
        if (oc == _manualCollider || !oc.Registered || other.Body.BodyType == BodyType.Dynamic || !LayersTouch(_manualCollider.Layer, oc.Layer))
        {
            return true;
        }

        var input = new DistanceInput
        {
            ProxyA = ((FixtureData)_manualFixture.Tag).GetProxy(_manualFixture),
            ProxyB = data.GetProxy(other),
            UseRadii = true,
        };
        _manualFixture.Body.GetTransform(out input.TransformA);
        other.Body.GetTransform(out input.TransformB);
        Distance.ComputeDistance(out var output, out _, input);
        if (output.Distance >= 10f * Settings.Epsilon)
        {
            return true;
        }

        var index = FindOrAddPair(_manualCollider, oc);
        ref var pair = ref CollectionsMarshal.AsSpan(_pairs)[index];
        if (pair.Manual && pair.ManualStamp == _stamp)
        {
            return true;
        }

        var wasTouching = pair.Manual || pair.Touching > 0;
        pair.Manual = true;
        pair.ManualStamp = _stamp;
        pair.Trigger = true;
        if (!wasTouching)
        {
            _pending.Add(new PendingContact { A = pair.A, B = pair.B, Trigger = true });
        }

        return true;
    }

    private void SleepCalmGroups(float dt)
    {
        if (CalmSleepSeconds <= 0f)
        {
            return;
        }

        var linear = CalmLinearSpeed * CalmLinearSpeed;
        var angular = CalmAngularSpeed * Rotations.Deg2Rad;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (body.BodyType != BodyType.Dynamic || !body.Awake)
            {
                continue;
            }

            var calm = body.LinearVelocity.LengthSquared() < linear && MathF.Abs(body.AngularVelocity) < angular;
            rb.CalmTime = calm ? rb.CalmTime + dt : 0f;
        }

        _groupStamp++;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var seed = _bodies[i];
            if (seed.GroupStamp == _groupStamp || seed.Body!.BodyType != BodyType.Dynamic || !seed.Body.Awake)
            {
                continue;
            }

            CollectGroup(seed);
            var calmEnough = true;
            for (var g = 0; g < _group.Count && calmEnough; g++)
            {
                var member = _group[g];
                calmEnough = !member.Body!.SleepingAllowed ? false : !member.Body.Awake || member.CalmTime >= CalmSleepSeconds;
            }

            if (!calmEnough)
            {
                continue;
            }

            for (var g = 0; g < _group.Count; g++)
            {
                _group[g].Body!.Awake = false;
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

                if (edge.Other is { BodyType: BodyType.Dynamic, Tag: Rigidbody2D other } && other.GroupStamp != _groupStamp && other.Body is not null)
                {
                    other.GroupStamp = _groupStamp;
                    _groupStack.Add(other);
                }
            }
        }
    }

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

    private static long PairKey(Collider2D a, Collider2D b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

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
        DeliverTo(self.SceneObject, collision, CollisionCall);
        if (self.Owner?.SceneObject is { } bodyObject && bodyObject != self.SceneObject)
        {
            DeliverTo(bodyObject, collision, CollisionCall);
        }
    }

    private void DeliverTrigger(Collider2D self, Collider2D other, Action<Behaviour, Collider2D> call)
    {
        if (!Receives(self) || !other.IsAlive)
        {
            return;
        }

        DeliverTo(self.SceneObject, other, call);
        if (self.Owner?.SceneObject is { } bodyObject && bodyObject != self.SceneObject)
        {
            DeliverTo(bodyObject, other, call);
        }
    }

    private void DeliverTo<TArg>(SceneObject target, TArg arg, Action<Behaviour, TArg> call)
    {
        var count = target.BehaviourCount;
        for (var i = 0; i < count && i < target.BehaviourCount; i++)
        {
            var b = target.GetBehaviourAt(i);
            if (b.IsActiveAndEnabled)
            {
                Engine.Scheduler.Guard(b, arg, call);
            }
        }
    }

    private void CollectCandidates(ref AABB aabb, LayerMask layerMask)
    {
        _candidates.Clear();
        _queryMask = layerMask.Value;
        _queryTriggers = QueriesHitTriggers;
        _world.QueryAABB(_collectCandidate, ref aabb);
    }

    private bool CollectCandidate(Fixture fixture)
    {
        if (fixture.Tag is FixtureData data && data.Collider.Registered && (_queryTriggers || !fixture.IsSensor) && (_queryMask & (1 << data.Collider.Layer)) != 0)
        {
            _candidates.Add(fixture);
        }

        return true;
    }

    private void EnsureCandidateArrays(int count)
    {
        if (_candidateKeys.Length < count)
        {
            var size = System.Math.Max(count, _candidateKeys.Length * 2);
            _candidateKeys = new float[size];
            _candidateOrder = new int[size];
        }
    }

    private DistanceProxy BoxProxy(Vector2 half)
    {
        if (half != _boxProxySize)
        {
            _boxProxy = new DistanceProxy(new PolygonShape(PolygonTools.CreateRectangle(half.X, half.Y), 1f), 0);
            _boxProxySize = half;
        }

        return _boxProxy;
    }

    /// <summary>
    /// Moves the box along d until it touches the fixture, by conservative advancement: with gap g
    /// and n the unit direction from the box's closest point to the shape's, the gap cannot close
    /// sooner than after g / (n·d), so the box moves that far and measures again. If n·d is not
    /// positive the box is moving away and can never touch (both shapes are convex).
    /// </summary>
    private bool Sweep(DistanceProxy box, Fixture fixture, Vector2 origin, float radians, Vector2 d, float limit, out float t, out Vector2 point, out Vector2 normal)
    {
        var radius = CircleRadius(fixture);
        var input = new DistanceInput { ProxyA = box, ProxyB = ((FixtureData)fixture.Tag).GetProxy(fixture), UseRadii = false };
        fixture.Body.GetTransform(out input.TransformB);
        var n = d;
        t = 0f;
        for (var iteration = 0; iteration < 64; iteration++)
        {
            input.TransformA = new ATransform((origin + d * t).ToAether(), radians);
            Distance.ComputeDistance(out var output, out _, input);
            var between = output.PointB.ToNumerics() - output.PointA.ToNumerics();
            var length = between.Length();
            if (length > 1e-7f)
            {
                n = between / length;
            }

            var gap = output.Distance - radius;
            if (gap < CastTolerance)
            {
                point = output.PointB.ToNumerics() - n * radius;
                normal = -n;
                return true;
            }

            var approach = Vector2.Dot(n, d);
            if (approach <= 1e-6f)
            {
                break;
            }

            t += gap / approach;
            if (t > limit)
            {
                break;
            }
        }

        point = default;
        normal = default;
        return false;
    }

    private struct ContactPair
    {
        public long Key;
        public Collider2D A;
        public Collider2D B;

        /// <summary>Aether contacts between the two colliders' pieces that touch now.</summary>
        public int Touching;
        public bool Trigger;

        /// <summary>Found touching by the kinematic trigger query in step <see cref="ManualStamp"/>.</summary>
        public bool Manual;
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
