using nkast.Aether.Physics2D.Dynamics;

namespace PoseStack.Engine.Physics;

/// <summary>Which layers touch which, and the collision filter each collider piece gets from its layer.</summary>
internal sealed class LayerFilter
{
    private readonly int[] _masks = new int[Layers.Count];

    public LayerFilter()
    {
        Array.Fill(_masks, -1);
    }

    public bool Touch(int a, int b) => (_masks[a] & (1 << b)) != 0 && (_masks[b] & (1 << a)) != 0;

    /// <summary>Sets whether the two layers touch, both ways round; pieces already built need <see cref="Apply"/> again.</summary>
    public void Set(int a, int b, bool collide)
    {
        Check(a);
        Check(b);
        if (collide)
        {
            _masks[a] |= 1 << b;
            _masks[b] |= 1 << a;
        }
        else
        {
            _masks[a] &= ~(1 << b);
            _masks[b] &= ~(1 << a);
        }
    }

    public void Apply(Fixture fixture, int layer)
    {
        // Aether refilters through the body's contacts, so this only works once the fixture is on a body.
        fixture.CollisionCategories = (Category)(1 << layer);
        fixture.CollidesWith = (Category)_masks[layer];
    }

    public void Apply(Collider2D c)
    {
        for (var i = 0; i < c.Fixtures.Count; i++)
        {
            Apply(c.Fixtures[i], c.Layer);
        }
    }

    private static void Check(int layer)
    {
        if (layer is < 0 or >= Layers.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer is 0 to 31");
        }
    }
}
