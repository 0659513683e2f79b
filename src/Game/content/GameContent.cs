using PoseStack.Engine;

namespace PoseStack.Game.Content;

/// <summary>Registers every scene of the game with an engine. Hosts call it before the start-up entry.</summary>
public static class GameContent
{
    /// <summary>The scene a plain start opens on.</summary>
    public const string FirstScene = "Logo";

    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register("Logo", _ => { });
        engine.Scenes.Register("Game", _ => { });
        engine.Scenes.Register("Boot", _ => { });
    }
}
