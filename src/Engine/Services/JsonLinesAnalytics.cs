using System.Buffers;
using System.Text;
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

    // The lines are written field by field: the serializer's first use builds its reflection
    // metadata, which made the frame of a round's first grab and of its end 20 to 40 ms long.
    public void GameStarted(int? levelNumber)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", "game_started");
            WriteLevel(json, levelNumber);
            json.WriteEndObject();
        }

        Write(Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    public void GameFinished(bool won, int score, string levelNumber)
    {
        var buffer = new ArrayBufferWriter<byte>(96);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", "game_finished");
            json.WriteBoolean("won", won);
            json.WriteNumber("score", score);
            json.WriteString("level", levelNumber);
            json.WriteEndObject();
        }

        Write(Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    private static void WriteLevel(Utf8JsonWriter json, int? levelNumber)
    {
        if (levelNumber is int level)
        {
            json.WriteNumber("level", level);
        }
        else
        {
            json.WriteNull("level");
        }
    }

    private void Write(string line)
    {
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
