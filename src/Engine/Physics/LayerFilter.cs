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

    /// <summary>
    /// Gives a piece of the collider its layer's filter. A trigger without a body of its own gets
    /// none in Aether: <see cref="StaticTriggers"/> tests it, since Aether's own test of a sensor
    /// pair allocates on every step.
    /// </summary>
    public void Apply(Fixture fixture, Collider2D c)
    {
        // Aether refilters through the body's contacts, so this only works once the fixture is on a body.
        fixture.CollisionCategories = (Category)(1 << c.Layer);
        fixture.CollidesWith = StaticTriggers.Owns(c) ? Category.None : (Category)_masks[c.Layer];
    }

    public void Apply(Collider2D c)
    {
        for (var i = 0; i < c.Fixtures.Count; i++)
        {
            Apply(c.Fixtures[i], c);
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
