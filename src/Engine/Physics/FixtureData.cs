using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace PoseStack.Engine.Physics;

/// <summary>What the engine keeps on each Aether fixture (its Tag): the collider and a cached distance proxy.</summary>
internal sealed class FixtureData(Collider2D collider)
{
    private DistanceProxy _proxy;
    private bool _hasProxy;

    public Collider2D Collider { get; } = collider;

    /// <summary>The shape as the distance query wants it, built once (building it allocates).</summary>
    public DistanceProxy GetProxy(Fixture fixture)
    {
        if (!_hasProxy)
        {
            _proxy = new DistanceProxy(fixture.Shape, 0);
            _hasProxy = true;
        }

        return _proxy;
    }

    /// <summary>
    /// Brings the proxy up to date with a shape changed in place: its points are copied into the
    /// proxy's own array where the count is unchanged, as the proxy's constructor would set them.
    /// </summary>
    public void Refresh(Fixture fixture)
    {
        var shape = fixture.Shape;
        if (!_hasProxy)
        {
            GetProxy(fixture);
            return;
        }

        ref var points = ref ProxyVertices(ref _proxy);
        switch (shape)
        {
            case PolygonShape polygon when points.Length == polygon.Vertices.Count:
                polygon.Vertices.CopyTo(points);
                ProxyRadius(ref _proxy) = polygon.Radius;
                break;
            case CircleShape circle when points.Length == 1:
                points[0] = circle.Position;
                ProxyRadius(ref _proxy) = circle.Radius;
                break;
            default:
                _proxy = new DistanceProxy(shape, 0);
                break;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    private static extern ref AVector2[] ProxyVertices(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    private static extern ref float ProxyRadius(ref DistanceProxy proxy);
}
