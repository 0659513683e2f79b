namespace PoseStack.Engine.Physics;

/// <summary>Base of every 2D collider. A trigger reports overlaps instead of pushing back.</summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger { get; set; }
}
