/*
 * Checks how LocalizeTextManager picks, loads and swaps its text table, from the first frame to a
 * change of engine. TextFixtures.Start gives a host with a device language and, optionally, tables
 * in place of the shipped ones; the first host.Step makes the manager load. Later changes go
 * through Setup, whose flag chooses between loading within the call (false) and on a later frame
 * (true). Tests tell the outcome from IsReady, Get, the log counts and the paths a recorder saw.
 */
using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.Input;

namespace PoseStack.Game.Tests.Text;

public class LocalizeTextManagerTests
{
    /// <summary>
    /// The table path follows the exact language name: "Japanese" has its own table, while any
    /// other name here, even "japanese" in lower case, ends at the English one.
    /// </summary>
    [Theory]
    [InlineData("English", "Text/TextRWN07_English", "PoseStack")]
    [InlineData("Japanese", "Text/TextRWN07_Japanese", "ポーズスタック")]
    [InlineData("French", "Text/TextRWN07_English", "PoseStack")]
    [InlineData("Chinese", "Text/TextRWN07_English", "PoseStack")]
    [InlineData("japanese", "Text/TextRWN07_English", "PoseStack")]

    // A device that reports the unknown language is not mistaken for "no setup yet".
    [InlineData("Unknown", "Text/TextRWN07_English", "PoseStack")]
    public void FirstFrameLoadsTheDeviceLanguagesTable(string language, string path, string title)
    {
        using var host = TextFixtures.Start(language);
        // Attached before the first step, because the load happens inside that step and would
        // otherwise go unseen.
        var recorder = TextFixtures.Record(host);
        var manager = LocalizeTextManager.Instance!;
        Assert.False(manager.IsReady());

        host.Step();

        Assert.Equal([path], recorder.Paths);
        Assert.True(manager.IsReady());
        Assert.Equal(title, manager.Get("game_title"));
        Assert.Null(manager.Get("no_such_id"));
        Assert.Null(manager.Get("GAME_TITLE"));
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }

    [Fact]
    public void ManagerIsOnePersistentObjectUnderTheSystemGroup()
    {
        using var host = TextFixtures.Start("English");
        var obj = LocalizeTextManager.Create();

        Assert.Equal("LocalizeTextManager", obj.Name);
        Assert.Same(LocalizeTextManager.Instance, obj.GetBehaviour<LocalizeTextManager>());
        Assert.Equal("BaseSystem", obj.Parent!.Name);
        Assert.True(host.Engine.Scenes.IsPersistent(obj));
        // Create hands back the existing object, so calling it repeatedly does not add a second
        // manager.
        Assert.Same(obj, LocalizeTextManager.Create());
    }

    [Fact]
    public void RepeatedIdStopsTheFillAndTheManagerIsNotReady()
    {
        using var host = TextFixtures.Start("English", tables: ("English", "a,1\nb,2\na,3\nc,4\n"));
        var manager = LocalizeTextManager.Instance!;

        host.Step(3);

        Assert.False(manager.IsReady());
        Assert.Equal(("1", "2"), (manager.Get("a"), manager.Get("b")));
        Assert.Null(manager.Get("c"));
        Assert.Equal(1, host.Engine.Log.ErrorCount);
        Assert.True(host.Engine.Log.Contains("\"a\" appears again at line 3 of Text/TextRWN07_English"));
    }

    [Fact]
    public void MissingTableLeavesTheManagerUnreadyWithoutAMessage()
    {
        // Only a Japanese table exists, so the English one the device asks for cannot be found.
        using var host = TextFixtures.Start("English", tables: ("Japanese", "k,v"));
        host.Step(3);

        Assert.False(LocalizeTextManager.Instance!.IsReady());
        Assert.Equal((0, 0), (host.Engine.Log.ErrorCount, host.Engine.Log.WarningCount));
        Assert.False(host.Engine.Log.Contains("TextRWN07_"));
    }

    [Fact]
    public void SetupWithTheLanguageAlreadySetUpDoesNothing()
    {
        using var host = TextFixtures.Start("English");
        host.Step();
        // Attached after the first load, so an empty list means that the calls below started no
        // load of their own.
        var recorder = TextFixtures.Record(host);
        var manager = LocalizeTextManager.Instance!;

        manager.Setup(SystemLanguage.English, false);
        manager.Setup(SystemLanguage.English, true);
        host.Step(2);

        Assert.Empty(recorder.Paths);
        Assert.Equal(0, host.Engine.Operations.PendingCount);
        Assert.True(manager.IsReady());
    }

    [Fact]
    public void LanguageResolvingToTheLoadedTableKeepsItWithoutAnError()
    {
        using var host = TextFixtures.Start("English");
        host.Step();
        var recorder = TextFixtures.Record(host);
        var manager = LocalizeTextManager.Instance!;

        // Unlike a repeated Setup with the same language, the language does change here, but
        // French resolves to the English path that is already loaded, so nothing is read again.
        manager.Setup(new SystemLanguage("French"), false);
        host.Step();

        Assert.Empty(recorder.Paths);
        Assert.True(manager.IsReady());
        Assert.Equal("PoseStack", manager.Get("game_title"));
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }

    [Fact]
    public void AsyncSetupLoadsOnALaterFrameAndReplacesTheTable()
    {
        using var host = TextFixtures.Start("English");
        host.Step();
        var manager = LocalizeTextManager.Instance!;

        manager.Setup(SystemLanguage.Japanese, true);
        // Until the load completes the old table goes on answering, so callers see no gap between
        // languages.
        Assert.Equal("PoseStack", manager.Get("game_title"));
        host.Step();

        Assert.True(manager.IsReady());
        Assert.Equal("ポーズスタック", manager.Get("game_title"));
        // A table entry is a single line of the file, so the line break in this text comes from a
        // <br> tag that the parser replaced.
        Assert.Equal("手と足をドラッグして\nポーズを決めよう！", manager.Get("lets_play"));
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }

    [Fact]
    public void NewerSetupOverridesALoadStillInFlight()
    {
        using var host = TextFixtures.Start("English");
        host.Step();
        var manager = LocalizeTextManager.Instance!;

        // No frame runs between the two calls, so the Japanese load is still pending when English
        // is asked for. The two steps afterwards give that older load time to finish; without them
        // the check would pass even if it overwrote the table late.
        manager.Setup(SystemLanguage.Japanese, true);
        manager.Setup(SystemLanguage.English, false);
        host.Step(2);

        Assert.Equal("PoseStack", manager.Get("game_title"));
    }

    [Fact]
    public void AsyncFirstFillMakesTheManagerReadyTheFrameAfter()
    {
        // With no English table the first step leaves the manager unready, which makes the
        // Japanese load its first fill.
        using var host = TextFixtures.Start("English", tables: ("Japanese", "k,v"));
        host.Step();
        var manager = LocalizeTextManager.Instance!;

        manager.Setup(SystemLanguage.Japanese, true);
        Assert.False(manager.IsReady());
        host.Step();

        Assert.True(manager.IsReady());
        Assert.Equal("v", manager.Get("k"));
    }

    [Fact]
    public void BadTableForALaterLanguageKeepsTheReadyOne()
    {
        // The English table has an id, "only", that the Japanese one lacks, and the Japanese one
        // fails at its second line. Finding both English texts afterwards shows that the failed
        // fill neither cleared nor partly overwrote the ready table.
        using var host = TextFixtures.Start("English", tables: [("English", "k,english\nonly,here"), ("Japanese", "k,日本語\nk,again")]);
        host.Step();
        var manager = LocalizeTextManager.Instance!;

        manager.Setup(SystemLanguage.Japanese, false);

        Assert.True(manager.IsReady());
        Assert.Equal(("english", "here"), (manager.Get("k"), manager.Get("only")));
        Assert.Equal(1, host.Engine.Log.ErrorCount);
    }

    [Fact]
    public void ManagerOfAnEarlierEngineCountsAsNone()
    {
        LocalizeTextManager first;
        using (var host = TextFixtures.Start("English"))
        {
            // Kept past the end of its host, so it refers to a manager whose engine is already
            // disposed.
            first = LocalizeTextManager.Instance!;
        }

        using var bare = GameTestHost.CreateBare();
        // Must be checked before Create, which makes a new manager for the bare host.
        Assert.Null(LocalizeTextManager.Instance);
        var obj = LocalizeTextManager.Create();
        Assert.NotSame(first, obj.GetBehaviour<LocalizeTextManager>());
        Assert.Same(LocalizeTextManager.Instance, obj.GetBehaviour<LocalizeTextManager>());
    }
}
