/*
 * Checks when and with what SetLocalize fills the text beside it. The label made by
 * TextFixtures.AddLabel starts with an authored text and counts its writes; SetLocalize waits
 * until LocalizeTextManager is ready, writes the entry for its id once and is then done. Tests
 * steer the manager through the tables given to Start and through Setup, and step the host to let
 * the wait progress.
 */
using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.Input;

namespace PoseStack.Game.Tests.Text;

public class SetLocalizeTests
{
    [Theory]
    [InlineData("game_title", "PoseStack")]
    [InlineData("lets_play", "Drag the hands and feet\nto strike a pose!")]
    [InlineData("no_such_id", SetLocalize.ERROR_TEXT)]
    [InlineData("", SetLocalize.ERROR_TEXT)]
    public void LabelOfTheFirstSceneIsFilledInTheFirstFrame(string textId, string expected)
    {
        TextFixtures.TestLabel? label = null;
        using var host = TextFixtures.Start("English", _ => label = TextFixtures.AddLabel(textId));

        host.Step();

        Assert.Equal(expected, label!.Text);
        // Pins the wording itself, since the cases above compare with the constant and would pass
        // whatever it held.
        Assert.Equal("* error *", SetLocalize.ERROR_TEXT);
    }

    [Fact]
    public void EntryWithEmptyTextShowsTheErrorText()
    {
        TextFixtures.TestLabel? empty = null, full = null;
        using var host = TextFixtures.Start("English", _ =>
        {
            empty = TextFixtures.AddLabel("empty");
            full = TextFixtures.AddLabel("full");
        }, ("English", "empty,\"\"\nfull,x"));

        host.Step();

        // The manager returns the empty entry as it is, not null; it is the label that treats
        // empty like missing.
        Assert.Equal("", LocalizeTextManager.Instance!.Get("empty"));
        Assert.Equal((SetLocalize.ERROR_TEXT, "x"), (empty!.Text, full!.Text));
    }

    [Fact]
    public void LabelWaitsUntilTheTableIsReadyAndIsFilledOnce()
    {
        TextFixtures.TestLabel? label = null;
        // The repeated "k" in the English table keeps the manager unready, so the label has to
        // wait.
        using var host = TextFixtures.Start("English", _ => label = TextFixtures.AddLabel("k"), [("Japanese", "k,一"), ("English", "k,one\nk,twice")]);

        host.Step(30);
        Assert.Equal((TextFixtures.TestLabel.Authored, 0), (label!.Text, label.Writes));

        LocalizeTextManager.Instance!.Setup(SystemLanguage.Japanese, true);
        host.Step();
        // One step completes the load, but the label picks up the text only in the following
        // frame.
        Assert.Equal(TextFixtures.TestLabel.Authored, label.Text);
        host.Step();
        Assert.Equal("一", label.Text);

        // A later table change does not reach a label already filled.
        LocalizeTextManager.Instance.Setup(SystemLanguage.English, false);
        host.Step(3);
        // A write count of 1 also rules out a rewrite with the same text.
        Assert.Equal(("一", 1), (label.Text, label.Writes));
    }

    [Fact]
    public void LabelMadeAfterTheTableIsReadyIsFilledInItsFirstFrame()
    {
        using var host = TextFixtures.Start("Japanese");
        host.Step(5);

        var label = TextFixtures.AddLabel("drop");
        // Adding the label writes nothing by itself; the text arrives with the next step.
        Assert.Equal(TextFixtures.TestLabel.Authored, label.Text);
        host.Step();

        Assert.Equal(LocalizeTextManager.Instance!.Get("drop"), label.Text);
        Assert.False(string.IsNullOrEmpty(label.Text));
    }

    [Fact]
    public void SetLocalizeWithoutATextBesideItWarnsAndGivesUp()
    {
        using var host = TextFixtures.Start("English", _ => new SceneObject("bare").AddBehaviour(new SetLocalize { m_textId = "drop" }));
        host.Step(3);

        Assert.Equal(1, host.Engine.Log.WarningCount);
        // No routine may be left, or the component would go on waiting with nothing to fill.
        Assert.Equal(0, host.Engine.Scheduler.RoutineCount);
    }
}
