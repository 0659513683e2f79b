using System.Text.Json;
using BaseSystem;
using KestoLib;
using PoseStack.Engine;
using PoseStack.Engine.UI;

namespace BaseSample;

/// <summary>
/// Exercises the save store by hand: "save" stores a made-up <see cref="SaveData"/> as JSON text
/// under one key, "load" reads it back. Shows how structured data goes through the text-only store.
/// </summary>
public sealed class SampleLocalSaveData : Behaviour
{
    public const string SAVE_KEY = "TestKey";

    private const int RANDOM_SEED = 512;

    // Compact: no white space between tokens; members in declaration order.
    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = false };

    /// <summary>What the last "load" read back; none when the stored text was empty or not a record.</summary>
    internal SaveData? LoadedData { get; private set; }

    protected override void OnGui()
    {
        if (Gui.Button(new Rect(0f, 0f, 300f, 100f), "save"))
        {
            Save();
        }

        if (Gui.Button(new Rect(0f, 100f, 300f, 100f), "load"))
        {
            Load();
        }
    }

    /// <summary>The record's text: one JSON object written compactly.</summary>
    internal static string ToJson(SaveData data) => JsonSerializer.Serialize(data, JsonOptions);

    /// <summary>A record from its text; none for empty or malformed text.</summary>
    internal static SaveData? FromJson(string text)
    {
        if (text.Length == 0)
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<SaveData>(text, JsonOptions);
        }
        catch (JsonException e)
        {
            GameDebug.LogWarning("SampleLocalSaveData: the stored record is not readable: " + e.Message);
            return null;
        }
    }

    private static void Save()
    {
        var data = new SaveData();
        data.playData.maxStageCount = 198;
        data.playData.totalKillEnemyCount = 758423;
        data.playData.totalCoinCount = 84759387;

        // Seeded every time, so every press stores the same list.
        Rng.Seed(RANDOM_SEED);
        var count = Rng.Range(1, 30);
        while (data.releaseSkinNoList.Count < count)
        {
            var no = Rng.Range(1, 100);
            if (!data.releaseSkinNoList.Contains(no))
            {
                data.releaseSkinNoList.Add(no);
            }
        }

        data.releaseSkinNoList.Sort();

        var text = ToJson(data);
        GameDebug.LogError(text);
        LocalSaveData.instance!.SetString(SAVE_KEY, text);
    }

    private void Load() => LoadedData = FromJson(LocalSaveData.instance!.GetString(SAVE_KEY, ""));
}
