using BaseSystem;
using PoseStack.Engine;

namespace PoseStack.Game.Content;

/// <summary>Registers the game's scenes with an engine and starts the game in it.</summary>
public static class GameContent
{
    /// <summary>The scene a plain start opens on.</summary>
    public const string FirstScene = "Logo";

    /// <summary>Every scene of the game with its builder, in the order they are registered.</summary>
    private static readonly (string Name, Action<Scene> Build)[] Scenes =
    [
        (LogoSceneBuilder.SceneName, LogoSceneBuilder.Build),
        (GameSceneBuilder.FigureSceneName, GameSceneBuilder.BuildFigureRound),
        (GameSceneBuilder.HeightSceneName, GameSceneBuilder.BuildHeightRound),
        (BootSceneBuilder.SceneName, BootSceneBuilder.Build),
        (SampleInputSceneBuilder.SceneName, SampleInputSceneBuilder.Build),
        (SampleBannerSceneBuilder.SceneName, SampleBannerSceneBuilder.Build),
        (SampleSaveSceneBuilder.SceneName, SampleSaveSceneBuilder.Build),
    ];

    /// <summary>The names of the game's scenes, known without an engine (a bad --scene is refused before anything starts).</summary>
    public static IReadOnlyList<string> SceneNames { get; } = Array.ConvertAll(Scenes, s => s.Name);

    public static void Register(GameEngine engine)
    {
        GameLayers.Define();
        foreach (var (name, build) in Scenes)
        {
            engine.Scenes.Register(name, build);
        }
    }

    /// <summary>
    /// What every host does before its first frame: registers the scenes, runs the application's
    /// start-up entry (the persistent frame) and builds the first scene.
    /// </summary>
    public static void Start(GameEngine engine, string firstScene = FirstScene)
    {
        // Current first: the layers are named in the engine, and a host may build the first scene
        // on a thread of its own while it makes its window.
        engine.MakeCurrent();
        Register(engine);
        InitializeSystem.RuntimeInitializeApplication();
        engine.Scenes.LoadNow(firstScene);
    }
}
