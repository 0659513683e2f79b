using System.Text.Json.Serialization;

namespace BaseSample;

/// <summary>
/// A made-up save record that goes through the text-only save store as one compact JSON object;
/// its text holds neither "=" nor a line break, which the store's records cannot carry.
/// </summary>
public sealed class SaveData
{
    [JsonInclude]
    [JsonPropertyOrder(0)]
    public PlayData playData = new();

    [JsonInclude]
    [JsonPropertyOrder(1)]
    public List<int> releaseSkinNoList = [];
}
