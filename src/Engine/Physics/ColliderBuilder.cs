using System.Numerics;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Makes a collider's pieces: each collider type describes its shape through
/// <see cref="AddPolygon"/> and <see cref="AddCircle"/> in its own local space, and the builder
/// turns that into convex Aether fixtures in the frame of the body they go on, with the owner's
/// material and the collider's layer filter.
/// </summary>
internal sealed class ColliderBuilder
{
    public const float DefaultFriction = 0.6f;

    private readonly LayerFilter _filter;
    private readonly List<Vector2> _scratch = new(16);
    private readonly List<Vector2[]> _scratchPieces = [];

    /// <summary>A new piece's shape is filled here and copied by its fixture, which keeps a copy of its own.</summary>
    private readonly PolygonShape _scratchShape = new(1f);
    private Collider2D? _building;
    private int _sparesUsed;
    private Body? _buildBody;
    private float _buildDensity;
    private float _buildFriction;
    private float _buildRestitution;

    public ColliderBuilder(LayerFilter filter)
    {
        _filter = filter;
    }

    public static float DensityOf(Rigidbody2D? owner) => owner?.Density ?? 1f;

    public static float FrictionOf(Collider2D c, Rigidbody2D? owner) => c.Friction ?? owner?.Friction ?? DefaultFriction;

    public static float RestitutionOf(Collider2D c, Rigidbody2D? owner) => c.Bounciness ?? owner?.Bounciness ?? 0f;

    /// <summary>
    /// Makes the collider's pieces in the frame of its owner (or its own), with the owner's material:
    /// on <paramref name="body"/> when given, else only kept in the collider's list.
    /// </summary>
    public void Build(Collider2D c, Rigidbody2D? owner, Body? body, Vector2 framePosition, float frameAngle)
    {
        var toBody = Planar.To2D(c.Transform.LocalToWorld) * Planar.InverseFrame(framePosition, frameAngle);
        c.ToBody = toBody;
        _building = c;
        _buildBody = body;
        _buildDensity = DensityOf(owner);
        _buildFriction = FrictionOf(c, owner);
        _buildRestitution = RestitutionOf(c, owner);
        c.BuiltShapeVersion = c.ShapeVersion;
        c.BuiltDensity = _buildDensity;
        c.BuiltFriction = _buildFriction;
        c.BuiltRestitution = _buildRestitution;
        _sparesUsed = 0;
        try
        {
            c.BuildShapes(this, toBody);
        }
        finally
        {
            c.Spares.RemoveRange(0, _sparesUsed);
            if (c.Spares.Capacity < c.Fixtures.Count)
            {
                c.Spares.Capacity = c.Fixtures.Count;
            }

            _building = null;
            _buildBody = null;
        }
    }

    /// <summary>
    /// Takes the collider's pieces off their bodies, in their order, and keeps them as the
    /// collider's spares: its next build gives them their new shapes in place of new fixtures.
    /// </summary>
    public static void Remove(Collider2D c)
    {
        for (var i = 0; i < c.Fixtures.Count; i++)
        {
            var fixture = c.Fixtures[i];
            if (fixture.Body is { World: not null } body)
            {
                body.Remove(fixture);
            }
        }

        if (c.Fixtures.Count > 0 && c.Spares.Count == 0 && AllOffBodies(c.Fixtures))
        {
            // The lists change places (each sized by the first build), so a rebuild allocates no list.
            (c.Spares, c.Fixtures) = (c.Fixtures, c.Spares);
            return;
        }

        for (var i = 0; i < c.Fixtures.Count; i++)
        {
            Spare(c, c.Fixtures[i]);
        }

        c.Fixtures.Clear();
    }

    /// <summary>Keeps a piece that is on no body for the collider's next build.</summary>
    public static void Spare(Collider2D c, Fixture fixture)
    {
        if (fixture.Body is null)
        {
            c.Spares.Add(fixture);
        }
    }

    private static bool AllOffBodies(List<Fixture> fixtures)
    {
        for (var i = 0; i < fixtures.Count; i++)
        {
            if (fixtures[i].Body is not null)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Adds a convex polygon (points in the collider's local space) to the collider being built.</summary>
    public void AddPolygon(ReadOnlySpan<Vector2> local, in Matrix3x2 toBody)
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

    public void AddCircle(Vector2 center, float radius, in Matrix3x2 toBody)
    {
        var scale = MathF.Max(MathF.Sqrt(toBody.M11 * toBody.M11 + toBody.M12 * toBody.M12), MathF.Sqrt(toBody.M21 * toBody.M21 + toBody.M22 * toBody.M22));
        var r = radius * scale;
        if (!(r >= ConvexPieces.MergeDistance) || !float.IsFinite(r))
        {
            return;
        }

        var position = Vector2.Transform(center, toBody).ToAether();
        if (TakeSpare(ShapeType.Circle) is { } spare)
        {
            var circle = (CircleShape)spare.Shape;
            circle.Density = _buildDensity;
            circle.Radius = r;
            circle.Position = position;
            AddFixture(spare);
            return;
        }

        AddFixture(new Fixture(new CircleShape(r, _buildDensity) { Position = position }));
    }

    private void AddPolygonFixture(ReadOnlySpan<Vector2> points)
    {
        if (TakeSpare(ShapeType.Polygon) is { } spare)
        {
            PieceShapes.SetVertices((PolygonShape)spare.Shape, points, _buildDensity);
            AddFixture(spare);
            return;
        }

        PieceShapes.SetVertices(_scratchShape, points, _buildDensity);
        AddFixture(new Fixture(_scratchShape));
    }

    /// <summary>The collider's next spare piece when it has this kind of shape, else null (a new one is made).</summary>
    private Fixture? TakeSpare(ShapeType type)
    {
        var spares = _building!.Spares;
        if (_sparesUsed < spares.Count && spares[_sparesUsed].Shape.ShapeType == type)
        {
            return spares[_sparesUsed++];
        }

        return null;
    }

    /// <summary>Sets a piece's material and adds it, a new fixture or a spare given its new shape.</summary>
    private void AddFixture(Fixture fixture)
    {
        var c = _building!;
        fixture.Friction = _buildFriction;
        fixture.Restitution = _buildRestitution;
        fixture.IsSensor = c.IsTrigger;
        if (fixture.Tag is FixtureData data)
        {
            data.Refresh(fixture);
        }
        else
        {
            // The distance proxy is made now, with the piece, not by the first cast that meets it.
            data = new FixtureData(c);
            data.GetProxy(fixture);
            fixture.Tag = data;
        }

        if (_buildBody is not null)
        {
            // Made ahead (parked), a piece goes on its body and gets its filter when shown.
            _buildBody.Add(fixture);
            _filter.Apply(fixture, c);
        }

        c.Fixtures.Add(fixture);
    }
}
