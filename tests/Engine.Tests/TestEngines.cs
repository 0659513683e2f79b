using PoseStack.Engine;

namespace PoseStack.Engine.Tests;

/// <summary>Engines for tests: a throwaway data folder, no log file, no console noise.</summary>
internal static class TestEngines
{
    public const float Frame = 1f / 60f;

    public static GameEngine Create(int seed = 0)
    {
        var dir = Path.Combine(Path.GetTempPath(), "posestack-tests", Guid.NewGuid().ToString("N"));
        return new GameEngine(new EngineOptions { DataDirectory = dir, LogToFile = false, LogToConsole = false, Seed = seed });
    }

    /// <summary>Registers an empty scene and loads it, so objects have somewhere to live.</summary>
    public static GameEngine WithScene(string name = "Test", Action<Scene>? build = null)
    {
        var engine = Create();
        engine.Scenes.Register(name, build ?? (_ => { }));
        engine.Scenes.LoadNow(name);
        return engine;
    }

    public static void RunFrames(this GameEngine engine, int count, float dt = Frame)
    {
        for (var i = 0; i < count; i++)
        {
            engine.RunFrame(dt);
        }
    }
}
