using PoseStack.Engine;

namespace PoseStack.Desktop.Tests;

/// <summary>Engines and folders for tests: a throwaway data folder, no log file, no console noise.</summary>
internal static class TestEngines
{
    public static string TempDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "posestack-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>An engine with an empty scene loaded; <paramref name="build"/> fills the scene.</summary>
    public static GameEngine WithScene(string name = "Test", Action<Scene>? build = null)
    {
        var engine = new GameEngine(new EngineOptions { DataDirectory = TempDirectory(), LogToFile = false, LogToConsole = false });
        engine.Scenes.Register(name, build ?? (_ => { }));
        engine.Scenes.LoadNow(name);
        return engine;
    }
}
