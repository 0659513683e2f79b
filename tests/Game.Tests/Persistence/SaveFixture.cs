using PoseStack.Engine;

namespace PoseStack.Game.Tests.Persistence;

/// <summary>An engine on a throwaway data folder (no log file, no console) that can be restarted on the same folder.</summary>
internal sealed class SaveFixture : IDisposable
{
    public SaveFixture(int seed = 0)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "posestack-save-tests", Guid.NewGuid().ToString("N"));
        Seed = seed;
        Engine = NewEngine();
    }

    public string DataDirectory { get; }

    public int Seed { get; }

    public GameEngine Engine { get; private set; }

    public string FilePath => Path.Combine(DataDirectory, "where.bytes");

    public string BadFilePath => FilePath + ".bad";

    /// <summary>Puts a file where the store looks for it before the store exists.</summary>
    public void PlaceFile(byte[] bytes)
    {
        Directory.CreateDirectory(DataDirectory);
        File.WriteAllBytes(FilePath, bytes);
    }

    /// <summary>Quits the running engine (its store saves and is destroyed) and starts a fresh one on the same folder.</summary>
    public GameEngine Restart()
    {
        Engine.Dispose();
        Engine = NewEngine();
        return Engine;
    }

    public void Frame()
    {
        Engine.RunFrame(1f / 60f);
    }

    public void LoseFocus()
    {
        Engine.Input.FocusChange = false;
        Frame();
    }

    public void GainFocus()
    {
        Engine.Input.FocusChange = true;
        Frame();
    }

    public int CountLog(string message, LogLevel? level = null)
    {
        var count = 0;
        foreach (var entry in Engine.Log.RecentEntries())
        {
            if (entry.Message == message && (level is null || entry.Level == level))
            {
                count++;
            }
        }

        return count;
    }

    public List<string> Messages()
    {
        var messages = new List<string>();
        foreach (var entry in Engine.Log.RecentEntries())
        {
            messages.Add(entry.Message);
        }

        return messages;
    }

    /// <summary>How many writes the store has started: each begins with one "Save------------------" line.</summary>
    public int Saves => CountLog("Save------------------");

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private GameEngine NewEngine() =>
        new(new EngineOptions { DataDirectory = DataDirectory, LogToFile = false, LogToConsole = false, Seed = Seed });
}
