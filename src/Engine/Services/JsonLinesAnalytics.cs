using System.Text.Json;

namespace PoseStack.Engine.Services;

/// <summary>Analytics as a local sink: each event is one JSON line in "analytics.jsonl" and one log line.</summary>
public sealed class JsonLinesAnalytics(string dataDirectory) : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    public string FilePath { get; } = Path.Combine(dataDirectory, FileName);

    public void GameStarted(int? levelNumber) =>
        Write(new Dictionary<string, object?> { ["event"] = "game_started", ["level"] = levelNumber });

    public void GameFinished(bool won, int score, string levelNumber) =>
        Write(new Dictionary<string, object?> { ["event"] = "game_finished", ["won"] = won, ["score"] = score, ["level"] = levelNumber });

    private void Write(Dictionary<string, object?> fields)
    {
        var line = JsonSerializer.Serialize(fields);
        Log.Info($"analytics {line}");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, line + "\n");
        }
        catch (IOException e)
        {
            Log.Error($"analytics: cannot write {FilePath}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"analytics: cannot write {FilePath}: {e.Message}");
        }
    }
}
