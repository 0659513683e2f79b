using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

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
}
