using PoseStack.Engine;
using PoseStack.Engine.Physics;
using PoseStack.Engine.Rendering;
using Vantor;

namespace PoseStack.Game.Content;

/// <summary>
/// The falling figure: a body and, as its first two children, the two hand pieces. The snapshot
/// gives each its sprite and a collider traced from it; the hand colliders join the body's body.
/// </summary>
internal static class FigureTemplate
{
    public static Template Create() => new("FallChara", () =>
    {
        var root = new SceneObject("FallChara") { Tag = GameLayers.CharaTag, Layer = GameLayers.Chara };
        root.AddBehaviour(new SpriteRenderer { SortingOrder = 10 });
        // Damped so a landing figure settles instead of rolling on: folded poses are round.
        var body = root.AddBehaviour(new Rigidbody2D { Density = 1f, Friction = 0.9f, Bounciness = 0f, LinearDamping = 0.5f, AngularDamping = 2f });
        Hand(root, "HandL");
        Hand(root, "HandR");
        root.AddBehaviour(new FallCharacter { m_rigidbody = body });
        return root;
    });

    private static void Hand(SceneObject root, string name)
    {
        var hand = new SceneObject(name, root) { Tag = GameLayers.CharaTag, Layer = GameLayers.Chara };
        hand.AddBehaviour(new SpriteRenderer { SortingOrder = 11 });
    }
}
