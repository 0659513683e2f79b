namespace PoseStack.Engine.Physics;

/// <summary>The 2D physics world of one engine.</summary>
public sealed class PhysicsWorld2D
{
    internal PhysicsWorld2D(GameEngine engine)
    {
        Engine = engine;
    }

    public GameEngine Engine { get; }

    /// <summary>Advances the world by one fixed step.</summary>
    internal void Step(float dt)
    {
    }

    /// <summary>Delivers the contact calls collected during the last step.</summary>
    internal void DeliverContacts()
    {
    }
}
