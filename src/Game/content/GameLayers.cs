using PoseStack.Engine;
using PoseStack.Engine.Physics;

namespace PoseStack.Game.Content;

/// <summary>
/// The game's object layers and tags. Figures, the posable character's pieces (seen by the
/// snapshot cameras one layer each), the handles, the pointer, floors and the kill zone each have
/// their own, so cameras and physics see exactly what they should.
/// </summary>
public static class GameLayers
{
    public const int Chara = 8;
    public const int CharaBody = 9;
    public const int HandL = 10;
    public const int HandR = 11;
    public const int Handle = 12;
    public const int Pointer = 13;
    public const int Floor = 14;
    public const int Death = 15;

    public const string CharaTag = "Chara";
    public const string DeathTag = "Death";
    public const string HandleTag = "IKObj";

    public static void Define()
    {
        Layers.Define(Chara, "Chara");
        Layers.Define(CharaBody, "CharaBody");
        Layers.Define(HandL, "HandL");
        Layers.Define(HandR, "HandR");
        Layers.Define(Handle, "IK");
        Layers.Define(Pointer, "Pointer");
        Layers.Define(Floor, "Floor");
        Layers.Define(Death, "Death");
        Tags.Define(CharaTag);
        Tags.Define(DeathTag);
        Tags.Define(HandleTag);
    }

    /// <summary>Figures touch figures, floors and the kill zone; the pointer touches only handles.</summary>
    public static void SetCollisions(PhysicsWorld2D world)
    {
        for (var a = 0; a < Layers.Count; a++)
        {
            for (var b = a; b < Layers.Count; b++)
            {
                world.SetLayerCollision(a, b, Touch(a, b) || Touch(b, a));
            }
        }
    }

    private static bool Touch(int a, int b) => (a, b) switch
    {
        (Chara, Chara or Floor or Death) => true,
        (Pointer, Handle) => true,
        _ => false,
    };
}
