using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace PoseStack.Engine.Physics;

/// <summary>
/// A search for trigger pairs Aether does not make itself: for each piece of the triggers it owns,
/// the broad phase is asked what lies around it, the candidates the search accepts are tested by
/// distance on their cached shapes, and what touches is reported to the contact tracker under the
/// search's own number, so two searches never end each other's pairs.
/// </summary>
internal abstract class TriggerSearch
{
    private readonly World _world;
    private readonly BodyRegistry _registry;
    private readonly LayerFilter _filter;
    private readonly ContactTracker _contacts;
    private readonly QueryReportFixtureDelegate _candidate;
    private readonly int _search;
    private Fixture? _fixture;
    private Collider2D? _collider;
    private int _stamp;

    protected TriggerSearch(World world, BodyRegistry registry, LayerFilter filter, ContactTracker contacts, int search)
    {
        _world = world;
        _registry = registry;
        _filter = filter;
        _contacts = contacts;
        _search = search;
        _candidate = Candidate;
    }

    public void Update()
    {
        _stamp++;
        var colliders = _registry.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Searches(c))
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
        _contacts.EndStaleManual(_search, _stamp);
    }

    /// <summary>Whether this search tests the collider's pieces in this step.</summary>
    protected abstract bool Searches(Collider2D c);

    /// <summary>Whether a piece on this body can pair with the search's trigger at all.</summary>
    protected abstract bool Meets(Body other);

    /// <summary>
    /// Whether a sleeping candidate keeps the touching state it had, untested, as Aether's own
    /// contacts of a body asleep do.
    /// </summary>
    protected virtual bool SleepersKeepTheirState => false;

    /// <summary>Puts the two pieces in the order their distance is computed in.</summary>
    protected virtual void Order(ref Fixture mine, ref Fixture other)
    {
    }

    private bool Candidate(Fixture other)
    {
        if (other.Tag is not FixtureData data || _fixture is null || _collider is null)
        {
            return true;
        }

        var oc = data.Collider;
        if (oc == _collider || !oc.Registered || !Meets(other.Body) || !_filter.Touch(_collider.Layer, oc.Layer))
        {
            return true;
        }

        if (SleepersKeepTheirState && !other.Body.Awake)
        {
            _contacts.KeepManual(_collider, oc, _search, _stamp);
            return true;
        }

        var a = _fixture;
        var b = other;
        Order(ref a, ref b);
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
            _contacts.TouchManually(_collider, oc, _search, _stamp);
        }

        return true;
    }
}
