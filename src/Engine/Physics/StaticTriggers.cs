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
internal sealed class StaticTriggers(World world, BodyRegistry registry, LayerFilter filter, ContactTracker contacts)
    : TriggerSearch(world, registry, filter, contacts, Search)
{
    /// <summary>Tells the contact tracker's pairs of this search from the kinematic one's.</summary>
    public const int Search = 1;

    /// <summary>Whether this search, not Aether, tests the collider's pieces.</summary>
    public static bool Owns(Collider2D c) => c.IsTrigger && c.Owner is null;

    protected override bool Searches(Collider2D c) => Owns(c) && c.FixtureBody is { Enabled: true };

    // Aether makes a static body's contacts only with dynamic bodies.
    protected override bool Meets(Body other) => other.BodyType == BodyType.Dynamic;

    // A sleeping body's contacts are not updated: a pair touching when it fell asleep stays so.
    protected override bool SleepersKeepTheirState => true;

    // The shapes go in the order Aether's contact would hold them, which the last bit of the
    // distance can depend on: a polygon before a circle, else the older broad-phase proxy first.
    protected override void Order(ref Fixture mine, ref Fixture other)
    {
        if (mine.Shape.ShapeType == other.Shape.ShapeType ? mine.Proxies[0].ProxyId > other.Proxies[0].ProxyId : mine.Shape.ShapeType == ShapeType.Circle)
        {
            (mine, other) = (other, mine);
        }
    }
}
