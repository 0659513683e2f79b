using nkast.Aether.Physics2D.Dynamics;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Aether makes contacts only where a body is dynamic, so a trigger on a kinematic body would
/// never see static colliders (a pointer over static handles). After each step this searches
/// around every kinematic trigger's pieces and reports what touches them to the contact tracker.
/// </summary>
internal sealed class KinematicTriggers(World world, BodyRegistry registry, LayerFilter filter, ContactTracker contacts)
    : TriggerSearch(world, registry, filter, contacts, Search)
{
    /// <summary>Tells the contact tracker's pairs of this search from the static one's.</summary>
    public const int Search = 0;

    protected override bool Searches(Collider2D c) => c.IsTrigger && c.Owner is { IsKinematic: true };

    // Aether pairs the trigger with dynamic bodies itself.
    protected override bool Meets(Body other) => other.BodyType != BodyType.Dynamic;
}
