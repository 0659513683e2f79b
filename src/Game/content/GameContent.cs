using BaseSystem;
using PoseStack.Engine;

namespace PoseStack.Game.Content;

/// <summary>Registers the game's scenes with an engine and starts the game in it.</summary>
public static class GameContent
{
    /// <summary>The scene a plain start opens on.</summary>
    public const string FirstScene = "Logo";

    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(LogoSceneBuilder.SceneName, LogoSceneBuilder.Build);
        GameLayers.Define();
        engine.Scenes.Register(GameSceneBuilder.FigureSceneName, GameSceneBuilder.BuildFigureRound);
        engine.Scenes.Register(GameSceneBuilder.HeightSceneName, GameSceneBuilder.BuildHeightRound);
        engine.Scenes.Register(BootSceneBuilder.SceneName, BootSceneBuilder.Build);
        engine.Scenes.Register(SampleInputSceneBuilder.SceneName, SampleInputSceneBuilder.Build);
        engine.Scenes.Register(SampleBannerSceneBuilder.SceneName, SampleBannerSceneBuilder.Build);
        engine.Scenes.Register(SampleSaveSceneBuilder.SceneName, SampleSaveSceneBuilder.Build);
    }

    /// <summary>
    /// What every host does before its first frame: registers the scenes, runs the application's
    /// start-up entry (the persistent frame) and builds the first scene.
    /// </summary>
    public static void Start(GameEngine engine, string firstScene = FirstScene)
    {
        Register(engine);
        engine.MakeCurrent();
        InitializeSystem.RuntimeInitializeApplication();
        engine.Scenes.LoadNow(firstScene);
    }
}
