/*
 * Carries three counters that SaveData nests in its JSON record.
 */
using System.Text.Json.Serialization;

namespace BaseSample;

/// <summary>Play counts of a made-up save record.</summary>
public sealed class PlayData
{
    /// <summary>
    /// Without JsonInclude the serializer skips public fields, dropping the count.
    /// </summary>
    [JsonInclude]
    [JsonPropertyOrder(0)]
    public int maxStageCount;

    [JsonInclude]
    [JsonPropertyOrder(1)]
    public int totalKillEnemyCount;

    [JsonInclude]
    [JsonPropertyOrder(2)]
    public int totalCoinCount;
}
