using System.Buffers;
using System.Text;
using System.Text.Json;

namespace PoseStack.Engine.Services;

/// <summary>Analytics as a local sink: each event is one JSON line in "analytics.jsonl" and one log line.</summary>
public sealed class JsonLinesAnalytics(string dataDirectory) : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    public string FilePath { get; } = Path.Combine(dataDirectory, FileName);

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
