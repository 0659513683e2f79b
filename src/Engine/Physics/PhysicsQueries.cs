using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Box casts and overlap tests against the pieces in the world. The world brings its pieces up to
/// date before each query; the queries themselves allocate nothing once warm.
/// </summary>
internal sealed class PhysicsQueries
{
    /// <summary>How far an unlimited cast looks.</summary>
    private const float QueryReach = 100_000f;

    private const float CastTolerance = 1e-5f;

    private readonly World _world;
    private readonly List<Fixture> _candidates = [];
    private readonly QueryReportFixtureDelegate _collectCandidate;
    private float[] _candidateKeys = [];
    private int[] _candidateOrder = [];
    private int _queryMask;
    private bool _queryTriggers;
    /// <summary>
    /// The swept box's shape for the last two box sizes cast (building one allocates): the tower's
    /// measurement and a player's survey of its top cast boxes of two sizes in turn.
    /// </summary>
    private readonly Vector2[] _boxProxySizes = [new(-1f), new(-1f)];
    private readonly DistanceProxy[] _boxProxies = new DistanceProxy[2];
    private int _nextBoxProxy;

    public PhysicsQueries(World world)
    {
        _world = world;
        _collectCandidate = CollectCandidate;
    }

    /// <summary>Whether casts and overlap queries see triggers.</summary>
    public bool HitTriggers { get; set; }

    public void Reserve(int candidates)
    {
        _candidates.EnsureCapacity(candidates);
        EnsureCandidateArrays(candidates);
    }

    /// <inheritdoc cref="PhysicsWorld2D.BoxCast"/>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public CastHit2D BoxCast(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance, LayerMask layerMask)
    {
        var length = direction.Length();
        var d = direction / length;
        var reach = MathF.Min(distance, QueryReach);
        var radians = angle * Rotations.Deg2Rad;
        var half = Vector2.Max(size * 0.5f, new Vector2(1e-4f));
        var cos = MathF.Abs(MathF.Cos(radians));
        var sin = MathF.Abs(MathF.Sin(radians));
        var extent = new Vector2(cos * half.X + sin * half.Y, sin * half.X + cos * half.Y);
        var end = origin + d * reach;
        var aabb = new AABB((Vector2.Min(origin, end) - extent).ToAether(), (Vector2.Max(origin, end) + extent).ToAether());

        // The box's shape first, so a cast that meets nothing still builds it for the next one.
        var proxy = BoxProxy(half);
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

    /// <inheritdoc cref="PhysicsWorld2D.OverlapPoint"/>
    public Collider2D? OverlapPoint(Vector2 point, LayerMask layerMask)
    {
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

    /// <inheritdoc cref="PhysicsWorld2D.OverlapBox"/>
    public Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle, LayerMask layerMask)
    {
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

    private static float CircleRadius(Fixture fixture) => fixture.Shape.ShapeType == ShapeType.Circle ? fixture.Shape.Radius : 0f;

    private void CollectCandidates(ref AABB aabb, LayerMask layerMask)
    {
        _candidates.Clear();
        _queryMask = layerMask.Value;
        _queryTriggers = HitTriggers;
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
        for (var i = 0; i < _boxProxySizes.Length; i++)
        {
            if (_boxProxySizes[i] == half)
            {
                return _boxProxies[i];
            }
        }

        var slot = _nextBoxProxy;
        _nextBoxProxy = (slot + 1) % _boxProxies.Length;
        _boxProxies[slot] = new DistanceProxy(new PolygonShape(PolygonTools.CreateRectangle(half.X, half.Y), 1f), 0);
        _boxProxySizes[slot] = half;
        return _boxProxies[slot];
    }

    /// <summary>
    /// Moves the box along d until it touches the fixture, by conservative advancement: with gap g
    /// and n the unit direction from the box's closest point to the shape's, the gap cannot close
    /// sooner than after g / (n·d), so the box moves that far and measures again. If n·d is not
    /// positive the box is moving away and can never touch (both shapes are convex).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Sweep(DistanceProxy box, Fixture fixture, Vector2 origin, float radians, Vector2 d, float limit, out float t, out Vector2 point, out Vector2 normal)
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
}
