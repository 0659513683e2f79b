using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Aether makes contacts only where a body is dynamic, so a trigger on a kinematic body would
/// never see static colliders (a pointer over static handles). After each step this searches
/// around every kinematic trigger's pieces and reports what touches them to the contact tracker.
/// </summary>
internal sealed class KinematicTriggers
{
    /// <summary>Tells the contact tracker's pairs of this search from the static one's.</summary>
    public const int Search = 0;

    private readonly World _world;
    private readonly BodyRegistry _registry;
    private readonly LayerFilter _filter;
    private readonly ContactTracker _contacts;
    private readonly QueryReportFixtureDelegate _candidate;
    private Fixture? _fixture;
    private Collider2D? _collider;
    private int _stamp;

    public KinematicTriggers(World world, BodyRegistry registry, LayerFilter filter, ContactTracker contacts)
    {
        _world = world;
        _registry = registry;
        _filter = filter;
        _contacts = contacts;
        _candidate = Candidate;
    }

    public void Update()
    {
        _stamp++;
        var colliders = _registry.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsTrigger || c.Owner is not { IsKinematic: true })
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

        var oc = data.Collider;
        if (oc == _collider || !oc.Registered || other.Body.BodyType == BodyType.Dynamic || !_filter.Touch(_collider.Layer, oc.Layer))
        {
            return true;
        }

        var input = new DistanceInput
        {
            ProxyA = ((FixtureData)_fixture.Tag).GetProxy(_fixture),
            ProxyB = data.GetProxy(other),
            UseRadii = true,
        };
        _fixture.Body.GetTransform(out input.TransformA);
        other.Body.GetTransform(out input.TransformB);
        Distance.ComputeDistance(out var output, out _, input);
        if (output.Distance < 10f * Settings.Epsilon)
        {
            _contacts.TouchManually(_collider, oc, Search, _stamp);
        }

        return true;
    }
}
