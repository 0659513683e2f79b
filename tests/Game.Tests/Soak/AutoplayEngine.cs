using PoseStack.Engine;

namespace PoseStack.Game.Tests.Soak;

/// <summary>
/// A headless engine whose built-in player plays seeded rounds, silent, in a data folder of its own
/// under the temporary folder that goes with it. Shared by the soak and the bench's rounds.
/// </summary>
public sealed class AutoplayEngine : IDisposable
{
    private readonly string _data;

    public AutoplayEngine(int seed, string folder)
    {
        _data = Path.Combine(Path.GetTempPath(), folder, Guid.NewGuid().ToString("N"));
        Engine = new GameEngine(new EngineOptions { DataDirectory = _data, Seed = seed, Autoplay = true, LogToFile = false, LogToConsole = false });
    }

    public GameEngine Engine { get; }

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            if (Directory.Exists(_data))
            {
                Directory.Delete(_data, recursive: true);
            }
        }
        catch (IOException)
        {
            // A file still held open only leaves a temporary folder behind.
        }
    }
}
