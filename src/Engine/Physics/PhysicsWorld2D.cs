using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace PoseStack.Engine.Physics;

/// <summary>
/// The 2D physics world of one engine (1 unit = 1 metre, play plane x/y). Aether's world stays
/// inside: behaviours see <see cref="Rigidbody2D"/>, the colliders and contact calls, and queries
/// such as <see cref="BoxCast"/>. Contacts are collected while the world steps (it is locked then)
/// and delivered afterwards by <see cref="DeliverContacts"/>. The work is done by parts that each
/// hold one concept (see <see cref="Step"/> for their order); this type composes them.
/// </summary>
public sealed class PhysicsWorld2D
{
    public const float DefaultFriction = ColliderBuilder.DefaultFriction;

    private readonly World _world;
    private readonly LayerFilter _filter = new();
    private readonly ContactTracker _contacts;
    private readonly BodyRegistry _registry;
    private readonly TransformSync _sync;
    private readonly KinematicTriggers _kinematicTriggers;
    private readonly StaticTriggers _staticTriggers;
    private readonly CalmSleep _calmSleep;
    private readonly PhysicsQueries _queries;
    private SolverIterations _iterations;
    private PhysicsSettings _settings = new();
    private int _reservedContacts;
    private int _reservedBodies;
    private int _reservedPieces;

    internal PhysicsWorld2D(GameEngine engine)
    {
        Engine = engine;
        _world = new World(new AVector2(0f, -9.81f));
        var builder = new ColliderBuilder(_filter);
        var parking = new ColliderParking(_world, builder, _filter);
        _contacts = new ContactTracker(_world, engine.Scheduler);
        _registry = new BodyRegistry(_world, builder, parking, _contacts);
        _sync = new TransformSync(_registry, engine.Log);
        _kinematicTriggers = new KinematicTriggers(_world, _registry, _filter, _contacts);
        _staticTriggers = new StaticTriggers(_world, _registry, _filter, _contacts);
        _calmSleep = new CalmSleep(_registry);
        _queries = new PhysicsQueries(_world);
        _iterations = new SolverIterations
        {
            TOIVelocityIterations = nkast.Aether.Physics2D.Settings.TOIVelocityIterations,
            TOIPositionIterations = nkast.Aether.Physics2D.Settings.TOIPositionIterations,
            AutoClearForces = true,
        };
        Settings = _settings;
    }

    public GameEngine Engine { get; }

    /// <summary>
    /// How the world solves and what it makes up front. Assigning applies it at once: iterations
    /// from the next step, reservations now (they only grow).
    /// </summary>
    public PhysicsSettings Settings
    {
        get => _settings;
        set
        {
            _settings = value with
            {
                VelocityIterations = System.Math.Max(1, value.VelocityIterations),
                PositionIterations = System.Math.Max(1, value.PositionIterations),
                SubSteps = System.Math.Clamp(value.SubSteps, 1, 16),
            };
            _iterations.VelocityIterations = _settings.VelocityIterations;
            _iterations.PositionIterations = _settings.PositionIterations;
            if (_settings.ContactReserve > _reservedContacts || _settings.BodyReserve > _reservedBodies)
            {
                _reservedContacts = System.Math.Max(_reservedContacts, _settings.ContactReserve);
                _reservedBodies = System.Math.Max(_reservedBodies, _settings.BodyReserve);
                AetherPools.Reserve(_world, _reservedContacts, _reservedBodies);
            }

            if (_settings.PieceReserve > _reservedPieces)
            {
                _reservedPieces = _settings.PieceReserve;
                AetherPools.ReservePieces(_world, _reservedPieces);
            }

            _calmSleep.Reserve(_settings.BodyReserve);
            _queries.Reserve(_settings.CandidateReserve);
            _contacts.Reserve(_settings.CollisionReserve);
        }
    }

    /// <summary>World gravity in units/s²; changing it wakes every body.</summary>
    public Vector2 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set
        {
            _world.Gravity = value.ToAether();
            var bodies = _registry.Bodies;
            for (var i = 0; i < bodies.Count; i++)
            {
                bodies[i].WakeUp();
            }
        }
    }

    /// <summary>Whether casts and overlap queries see triggers.</summary>
    public bool QueriesHitTriggers
    {
        get => _queries.HitTriggers;
        set => _queries.HitTriggers = value;
    }

    /// <summary>Aether bodies in the world: one per rigid body, one per static collider.</summary>
    public int BodyCount
    {
        get
        {
            Flush();
            return _world.BodyList.Count;
        }
    }

    /// <summary>Collider pairs touching now.</summary>
    public int TouchingPairCount => _contacts.TouchingPairCount;

    /// <summary>Contacts waiting in Aether's pool, ready to be handed out without allocating (-1 when the pool cannot be read).</summary>
    public int PooledContactCount => AetherPools.PooledContacts(_world);

    /// <summary>
    /// The Aether internals that <see cref="PhysicsSettings.ContactReserve"/> fills through
    /// reflection and that the loaded Aether lacks: empty unless an upgrade renamed them, in which
    /// case the reservation quietly does less and a rising tower allocates again.
    /// </summary>
    public static IReadOnlyList<string> UnresolvedAetherMembers => AetherPools.MissingMembers();

    /// <summary>
    /// Gets what a drop runs first (the casts' tree query, sort and distance query, the cutting of an
    /// outline into pieces) optimized before a round needs it, on the calling thread; touches no
    /// world, so a start-up warm-up thread may call it.
    /// </summary>
    public static void Rehearse() => PhysicsRehearsal.Run();

    /// <summary>
    /// Makes the physics library's statics, which its types make at their first use, on the calling
    /// thread; touches no world, so a start-up warm-up thread may call it, the sooner the better.
    /// </summary>
    public static void MakeLibraryStatics() => PhysicsRehearsal.MakeStatics();

    /// <summary>A hash of every body's pose and motion, bit for bit: equal in two runs only when they simulated alike.</summary>
    public ulong ComputePoseHash()
    {
        Flush();
        return PoseHash.Of(_world);
    }

    public bool GetLayerCollision(int layerA, int layerB) => _filter.Touch(layerA, layerB);

    /// <summary>Sets whether objects on the two layers touch (both ways round).</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        _filter.Set(layerA, layerB, collide);
        var colliders = _registry.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            _filter.Apply(colliders[i]);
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
        if (!(direction.Length() > 0f) || !(distance >= 0f) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
        {
            return default;
        }

        Prepare();
        return _queries.BoxCast(origin, size, angle, direction, distance, layerMask);
    }

    /// <summary>The first collider on a layer of the mask that contains the point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, LayerMask layerMask)
    {
        Prepare();
        return _queries.OverlapPoint(point, layerMask);
    }

    /// <summary>The first collider on a layer of the mask that overlaps the box (angle in degrees), or null.</summary>
    public Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle, LayerMask layerMask)
    {
        Prepare();
        return _queries.OverlapBox(center, size, angle, layerMask);
    }

    /// <summary>
    /// One fixed step: new and changed colliders are built, bodies follow what code moved, gravity
    /// scales apply and static triggers are tested before each solver step, dynamic poses go back
    /// to their objects, kinematic triggers look for static colliders, calm piles sleep. Contacts wait for <see cref="DeliverContacts"/>.
    /// </summary>
    internal void Step(float dt)
    {
        Prepare();

        // Aether's continuous pass allocates every step while bodies are awake, whatever the
        // bodies' own flags say, so it runs only while a body asks for it. The switch is global
        // to Aether; every world sets it before its own step.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = _registry.AnyContinuous;

        var subSteps = _settings.SubSteps;
        var subDt = dt / subSteps;
        for (var i = 0; i < subSteps; i++)
        {
            GravityScales.Apply(_world, _registry.Bodies);
            _staticTriggers.Update();
            _world.Step(subDt, ref _iterations);
        }

        _sync.WriteBack();
        _kinematicTriggers.Update();
        _calmSleep.Run(dt, _settings);
    }

    /// <inheritdoc cref="ContactTracker.Deliver"/>
    internal void DeliverContacts() => _contacts.Deliver();

    /// <inheritdoc cref="BodyRegistry.Flush"/>
    internal void Flush() => _registry.Flush();

    /// <inheritdoc cref="BodyRegistry.PrebuildWaiting"/>
    internal void PrebuildWaiting() => _registry.PrebuildWaiting();

    internal void AddRigidbody(Rigidbody2D rb) => _registry.AddRigidbody(rb);

    internal void RemoveRigidbody(Rigidbody2D rb) => _registry.RemoveRigidbody(rb);

    internal void AddCollider(Collider2D c) => _registry.AddCollider(c);

    internal int NextColliderId() => _registry.NextColliderId();

    internal void RemoveCollider(Collider2D c) => _registry.RemoveCollider(c);

    internal void MarkDirty(Collider2D c) => _registry.MarkDirty(c);

    /// <inheritdoc cref="BodyRegistry.MarkCollidersBelowDirty"/>
    internal void MarkCollidersBelowDirty(Rigidbody2D rb) => _registry.MarkCollidersBelowDirty(rb);

    internal void MarkCollidersDirty(Rigidbody2D rb) => _registry.MarkCollidersDirty(rb);

    internal void RefreshFilter(Collider2D c) => _filter.Apply(c);

    /// <summary>Everything the world holds matches the objects now: new shapes in, moved objects followed.</summary>
    private void Prepare()
    {
        _registry.Flush();
        _sync.FromTransforms();
    }
}
