using KestoLib;
using Vantor;

namespace PoseStack.Game.Tests.Persistence;

public class RoundRecordsTests
{
    /// <summary>A save the game wrote after a first round, before it kept records: "DVK" and "FirstPlay" only.</summary>
    private static byte[] SaveBeforeRecords() =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Persistence", "Fixtures", "where-before-records.bytes"));

    [Fact]
    public void BestsAreKeptAcrossARestartAndEachChangesOnlyWhenBeaten()
    {
        using var fx = new SaveFixture();
        LocalSaveData.Create();
        var first = RoundRecords.Record("Game", won: true, figures: 10, height: 4.5f, seconds: 70f);
        Assert.Equal(new RoundResult(true, 10, 4.5f, 70f, -1, -1f, -1f, true, true, true), first);

        // A lost round beats the height only; a loss never sets the time.
        var second = RoundRecords.Record("Game", won: false, figures: 6, height: 5.25f, seconds: 30f);
        Assert.Equal(new RoundResult(false, 6, 5.25f, 30f, 10, 4.5f, 70f, false, true, false), second);

        fx.Restart();
        LocalSaveData.Create();
        var saves = fx.Saves;
        var third = RoundRecords.Record("Game", won: true, figures: 10, height: 3f, seconds: 80f);
        Assert.Equal(new RoundResult(true, 10, 3f, 80f, 10, 5.25f, 70f, false, false, false), third);
        Assert.Equal(saves, fx.Saves);

        var faster = RoundRecords.Record("Game", won: true, figures: 11, height: 3f, seconds: 69.5f);
        Assert.True(faster is { NewBestFigures: true, NewBestHeight: false, NewBestTime: true, BestSeconds: 70f });
        Assert.Equal(saves + 1, fx.Saves);

        // Each scene keeps its own; a round with nothing on the tower sets nothing.
        var other = RoundRecords.Record("GameHeight", won: false, figures: 0, height: 0f, seconds: 12f);
        Assert.Equal(new RoundResult(false, 0, 0f, 12f, -1, -1f, -1f, false, false, false), other);
    }

    [Fact]
    public void ASaveFromBeforeRecordsLoadsWithNoBestAndKeepsWhatItsKeysMean()
    {
        using var fx = new SaveFixture();
        fx.PlaceFile(SaveBeforeRecords());
        var store = LocalSaveData.Create();
        Assert.False(store.IsFirstOpen);
        Assert.Equal(1, store.GetInt(FloorSetting.FIRST_PLAY, 0));
        Assert.Equal(LocalSaveData.DATA_VERSION_VALUE, store.GetString(LocalSaveData.DATA_VERSION_KEY, ""));

        var result = RoundRecords.Record("Game", won: true, figures: 10, height: 4.5f, seconds: 70f);
        Assert.Equal(new RoundResult(true, 10, 4.5f, 70f, -1, -1f, -1f, true, true, true), result);

        // The old keys stay as they were, the new ones join them, and the version check lets the file be.
        fx.Restart();
        store = LocalSaveData.Create();
        Assert.Equal(1, store.GetInt(FloorSetting.FIRST_PLAY, 0));
        Assert.Equal(LocalSaveData.DATA_VERSION_VALUE, store.GetString(LocalSaveData.DATA_VERSION_KEY, ""));
        Assert.Equal(10, store.GetInt(RoundRecords.BEST_FIGURES_KEY + "Game", -1));
        Assert.Equal(4.5f, store.GetFloat(RoundRecords.BEST_HEIGHT_KEY + "Game", -1f));
        Assert.Equal(70f, store.GetFloat(RoundRecords.BEST_TIME_KEY + "Game", -1f));
    }
}
