using System.Globalization;
using System.Text.Json;
using PoseStack.Engine;
using PoseStack.Engine.Services;

namespace PoseStack.Desktop.Hosting;

/// <summary>
/// The window as the player left it: its size and position while windowed, and whether it was
/// fullscreen. Kept in the data folder so the next start opens the window the same way.
/// </summary>
public sealed record WindowSettings
{
    public const string FileName = "window.json";

    /// <summary>No display is this large; a larger number is a damaged or hand-edited file.</summary>
    public const int MaxSize = 16384;

    /// <summary>Positions beyond this are off every arrangement of displays.</summary>
    public const int MaxPosition = 65536;

    /// <summary>The file is a handful of numbers; anything much larger is not ours.</summary>
    private const int MaxFileBytes = 4096;

    public int Width { get; init; } = LaunchOptions.DefaultScreenWidth;

    public int Height { get; init; } = LaunchOptions.DefaultScreenHeight;

    /// <summary>The window's top-left corner on the desktop; null lets the system place it.</summary>
    public int? X { get; init; }

    public int? Y { get; init; }

    public bool Fullscreen { get; init; }

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    /// <summary>
    /// The saved settings, or null for the defaults: without a file silently, with a file that
    /// cannot be used after one warning naming the file and what is wrong. A bad file never stops the game.
    /// </summary>
    public static WindowSettings? Load(string dataDirectory, Logger log)
    {
        var path = PathIn(dataDirectory);
        if (!Path.Exists(path))
        {
            return null;
        }

        try
        {
            // Only a regular file is read: a folder or a named pipe put there is refused, not waited on.
            return Parse(RegularFile.ReadAllBytes(path, MaxFileBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"window settings: {path} is unusable ({OneLine(RegularFile.Reason(e))}); the window opens at its defaults");
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            log.Warning($"window settings: {path} is unusable ({OneLine(e.Message)}); the window opens at its defaults");
            return null;
        }
    }

    /// <summary>Reads the file's text; a field left out keeps its default, a field that is there must be valid.</summary>
    public static WindowSettings Parse(ReadOnlySpan<byte> json)
    {
        using var document = JsonDocument.Parse(json.ToArray());
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object");
        }

        var settings = new WindowSettings();
        foreach (var field in root.EnumerateObject())
        {
            settings = field.Name switch
            {
                "width" => settings with { Width = Whole(field, 1, MaxSize) },
                "height" => settings with { Height = Whole(field, 1, MaxSize) },
                "x" => settings with { X = Whole(field, -MaxPosition, MaxPosition) },
                "y" => settings with { Y = Whole(field, -MaxPosition, MaxPosition) },
                "fullscreen" => settings with { Fullscreen = Flag(field) },
                // Fields of a later version are no reason to forget the window.
                _ => settings,
            };
        }

        if (settings.X.HasValue != settings.Y.HasValue)
        {
            throw new InvalidDataException("x and y come together");
        }

        return settings;
    }

    /// <summary>Writes the settings; a data folder that cannot be written costs a warning, not the game.</summary>
    public void Save(string dataDirectory, Logger log)
    {
        var path = PathIn(dataDirectory);
        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(dataDirectory);
            using (var file = RegularFile.CreateNew(temporary))
            using (var writer = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                writer.WriteNumber("width", Width);
                writer.WriteNumber("height", Height);
                if (X is int x && Y is int y)
                {
                    writer.WriteNumber("x", x);
                    writer.WriteNumber("y", y);
                }

                writer.WriteBoolean("fullscreen", Fullscreen);
                writer.WriteEndObject();
            }

            // Replaced whole, so a run killed while saving leaves the last good file.
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"window settings: could not save {path} ({OneLine(RegularFile.Reason(e))})");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception left) when (left is IOException or UnauthorizedAccessException)
            {
                // Left behind; the next save replaces it.
            }
        }
    }

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"{Width}x{Height}{(X is int x && Y is int y ? $" at {x},{y}" : "")}{(Fullscreen ? ", fullscreen" : "")}");

    private static int Whole(JsonProperty field, int min, int max)
    {
        if (field.Value.ValueKind != JsonValueKind.Number || !field.Value.TryGetInt32(out var value) || value < min || value > max)
        {
            throw new InvalidDataException($"\"{field.Name}\" is {Shown(field.Value)}, not a whole number from {min} to {max}");
        }

        return value;
    }

    private static bool Flag(JsonProperty field) => field.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidDataException($"\"{field.Name}\" is {Shown(field.Value)}, not true or false"),
    };

    private static string Shown(JsonElement value)
    {
        var text = value.GetRawText();
        return text.Length > 24 ? text[..24] + "..." : text;
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");
}
