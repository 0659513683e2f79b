/*
 * Checks how the save sample turns its record into JSON, stores it under a key and reads it back.
 * Two tests call the conversion methods directly, and the others press the sample's buttons
 * through simulated clicks and compare the stored text with the loaded record. The stored text is
 * the reference in the scene tests: it has to be the same for repeated presses and after a second
 * host opens the first one's data folder.
 */
using System.Text.Json;
using BaseSample;
using KestoLib;
using PoseStack.Engine;

namespace PoseStack.Game.Tests.Samples;

public class SampleLocalSaveDataTests
{
    private static GameTestHost Start(Action<EngineOptions>? configure = null) => GameTestHost.Start("SampleSave", configure);

    private static SampleLocalSaveData Sample(GameTestHost host) => host.Engine.Scheduler.Find<SampleLocalSaveData>()!;

    /// <summary>Clicks "save" (0, 0, 300 by 100 from the top-left) or "load" (the row below).</summary>
    private static void Press(GameTestHost host, string button)
    {
        // The two rows are 100 pixels high, so 50 and 150 are their middles. A name other than
        // "save" presses the load row.
        host.MouseClick(host.FromTopLeft(150f, button == "save" ? 50f : 150f));
        host.Step();
    }

    /// <summary>
    /// A missing key gives the empty text, which FromJson reads as no record.
    /// </summary>
    private static string Stored(GameTestHost host) => LocalSaveData.instance!.GetString(SampleLocalSaveData.SAVE_KEY, "");

    [Fact]
    public void ARecordIsWrittenAsCompactJsonWithItsMembersInOrder()
    {
        var data = new SaveData();
        data.playData.maxStageCount = 198;
        data.playData.totalKillEnemyCount = 758423;
        data.playData.totalCoinCount = 84759387;
        data.releaseSkinNoList.AddRange([3, 17, 99]);

        var text = SampleLocalSaveData.ToJson(data);
        // The whole text is compared, so renaming or reordering a member, or adding white space,
        // fails here. Lists must also be written as [] when empty, not left out.
        Assert.Equal("""{"playData":{"maxStageCount":198,"totalKillEnemyCount":758423,"totalCoinCount":84759387},"releaseSkinNoList":[3,17,99]}""", text);
        Assert.Equal("""{"playData":{"maxStageCount":0,"totalKillEnemyCount":0,"totalCoinCount":0},"releaseSkinNoList":[]}""", SampleLocalSaveData.ToJson(new SaveData()));

        var back = SampleLocalSaveData.FromJson(text)!;
        Assert.Equal((198, 758423, 84759387), (back.playData.maxStageCount, back.playData.totalKillEnemyCount, back.playData.totalCoinCount));
        Assert.Equal([3, 17, 99], back.releaseSkinNoList);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a record")]
    [InlineData("""{"playData":""")]
    public void TextThatIsNoRecordReadsAsNone(string text) => Assert.Null(SampleLocalSaveData.FromJson(text));

    [Fact]
    public void SaveStoresTheSeededRecordLogsItAsAnErrorAndGivesTheSameListEveryTime()
    {
        using var host = Start();
        host.Step();

        // Load before any save reads the empty text without failing.
        Press(host, "load");
        Assert.Null(Sample(host).LoadedData);

        Rng.Seed(7);
        Press(host, "save");
        var text = Stored(host);
        Assert.StartsWith("""{"playData":{"maxStageCount":198,"totalKillEnemyCount":758423,"totalCoinCount":84759387},"releaseSkinNoList":[""", text, StringComparison.Ordinal);
        Assert.DoesNotContain('=', text);
        Assert.DoesNotContain('\n', text);
        Assert.Contains(host.Engine.Log.RecentEntries(), e => e.Level == LogLevel.Error && e.Message == text);

        // The serializer skips public fields by default, so IncludeFields is needed to fill the
        // record. Reading it with the serializer directly keeps this check independent of the
        // sample's own FromJson.
        var list = JsonSerializer.Deserialize<SaveData>(text, new JsonSerializerOptions { IncludeFields = true })!.releaseSkinNoList;
        Assert.InRange(list.Count, 1, 29);
        Assert.All(list, n => Assert.InRange(n, 1, 99));
        // A set drops repeats, so equal counts mean that no number occurs twice. The next check
        // adds that they are stored in ascending order.
        Assert.Equal(list.Count, new HashSet<int>(list).Count);
        Assert.Equal([.. list.Order()], list);

        // Another press, whatever the generator drew in between, stores the same text.
        Rng.Seed(12345);
        // A different seed and one extra draw leave the shared generator in another state than
        // before the first press, so equal text shows that saving doesn't depend on that state.
        _ = Rng.Range(0, 100);
        // Without the deletion, a second press that stored nothing would still pass, because the
        // first text would be found.
        LocalSaveData.instance!.DeleteKey(SampleLocalSaveData.SAVE_KEY);
        Press(host, "save");
        Assert.Equal(text, Stored(host));

        Press(host, "load");
        Assert.Equal(list, Sample(host).LoadedData!.releaseSkinNoList);
    }

    [Fact]
    public void TheStoredRecordSurvivesARestart()
    {
        // Held without a using declaration, because its engine has to end halfway through the
        // test, before the second host starts.
        var first = Start();
        first.Step();
        Press(first, "save");
        var text = Stored(first);

        // Quitting writes the save file; the second run reads it from the same folder.
        first.Engine.Dispose();
        using var second = Start(o => o.DataDirectory = first.DataDirectory);
        second.Step();
        Assert.Equal(text, Stored(second));
        Press(second, "load");
        // Records are compared through their number lists, with the expected one parsed from the
        // text the first run stored.
        Assert.Equal(SampleLocalSaveData.FromJson(text)!.releaseSkinNoList, Sample(second).LoadedData!.releaseSkinNoList);
    }
}
