using System.Text.Json;

namespace PoseStack.Engine.Services;

/// <summary>
/// Analytics as a local sink: each event is one JSON line in "analytics.jsonl" (capped, with one
/// older file kept) and one log line. A file that cannot be written is reported once; the events go
/// on reaching the log, and the file is tried again with each of them.
/// </summary>
public sealed class JsonLinesAnalytics(string dataDirectory) : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly CappedTextFile _file = new(Path.Combine(dataDirectory, FileName), keepOpen: false);
    private bool _failing;

    public string FilePath => _file.Path;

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
            _file.AppendLine(line);
            if (_failing)
            {
                _failing = false;
                Log.Info($"analytics: {FilePath} is written again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failing)
            {
                _failing = true;
                Log.Error($"analytics: cannot write {FilePath}: {RegularFile.Reason(e)}");
            }
        }
    }
}
