using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Triggers without a body of their own (a zone fixed in the scene) are tested here, not by Aether:
/// Aether tests a sensor pair with Collision.TestOverlap, which builds both shapes' distance proxies
/// anew on every step for every pair whose fattened boxes overlap, so a figure falling towards such
/// a zone allocated in the steps before it touched. This runs the same distance test on the
/// pieces' cached proxies at the point of each step where Aether's would run (before the step, on
/// the poses the last one left), only for awake bodies as Aether does, so pairs begin in the same
/// step. Their pieces meet nothing in Aether: an empty mask (see <see cref="LayerFilter.Apply(Fixture, Collider2D)"/>).
/// </summary>
internal sealed class StaticTriggers
{
    /// <summary>Tells the contact tracker's pairs of this search from the kinematic one's.</summary>
    public const int Search = 1;

    private readonly World _world;
    private readonly BodyRegistry _registry;
    private readonly LayerFilter _filter;
    private readonly ContactTracker _contacts;
    private readonly QueryReportFixtureDelegate _candidate;
    private Fixture? _fixture;
    private Collider2D? _collider;
    private int _stamp;

    public StaticTriggers(World world, BodyRegistry registry, LayerFilter filter, ContactTracker contacts)
    {
        _world = world;
        _registry = registry;
        _filter = filter;
        _contacts = contacts;
        _candidate = Candidate;
    }

    /// <summary>Whether this search, not Aether, tests the collider's pieces.</summary>
    public static bool Owns(Collider2D c) => c.IsTrigger && c.Owner is null;

    /// <summary>Runs before each Aether step.</summary>
    public void Update()
    {
        _stamp++;
        var colliders = _registry.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Owns(c) || c.FixtureBody is not { Enabled: true })
            {
                continue;
            }

            _collider = c;
            for (var f = 0; f < c.Fixtures.Count; f++)
            {
                var fixture = c.Fixtures[f];
                fixture.Body.GetTransform(out var xf);
                fixture.Shape.ComputeAABB(out var aabb, ref xf, 0);
                _fixture = fixture;
                _world.QueryAABB(_candidate, ref aabb);
            }
        }

        _fixture = null;
        _collider = null;
        _contacts.EndStaleManual(Search, _stamp);
    }

    private bool Candidate(Fixture other)
    {
        if (other.Tag is not FixtureData data || _fixture is null || _collider is null)
        {
            return true;
        }

        // Aether makes a static body's contacts only with dynamic bodies.
        var oc = data.Collider;
        if (oc == _collider || !oc.Registered || other.Body.BodyType != BodyType.Dynamic || !_filter.Touch(_collider.Layer, oc.Layer))
        {
            return true;
        }

        // A sleeping body's contacts are not updated: a pair touching when it fell asleep stays so.
        if (!other.Body.Awake)
        {
            _contacts.KeepManual(_collider, oc, Search, _stamp);
            return true;
        }

        // The shapes go in the order Aether's contact would hold them, which the last bit of the
        // distance can depend on: a polygon before a circle, else the older broad-phase proxy first.
        var a = _fixture;
        var b = other;
        if (a.Shape.ShapeType == b.Shape.ShapeType ? a.Proxies[0].ProxyId > b.Proxies[0].ProxyId : a.Shape.ShapeType == ShapeType.Circle)
        {
            (a, b) = (b, a);
        }

        var input = new DistanceInput
        {
            ProxyA = ((FixtureData)a.Tag).GetProxy(a),
            ProxyB = ((FixtureData)b.Tag).GetProxy(b),
            UseRadii = true,
        };
        a.Body.GetTransform(out input.TransformA);
        b.Body.GetTransform(out input.TransformB);
        Distance.ComputeDistance(out var output, out _, input);
        if (output.Distance < 10f * Settings.Epsilon)
        {
            _contacts.TouchManually(_collider, oc, Search, _stamp);
        }

        return true;
    }
}
