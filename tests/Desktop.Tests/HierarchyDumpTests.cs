/*
 * Compares the text of the hierarchy dump, character for character, with small scenes built in
 * each test. Write prints the persistent scene and then the active one, while WriteScene prints
 * just the scene it is given. An object's line is indented two spaces per level and shows its
 * name, its behaviours in brackets, a mark when inactive and the quoted text of a label.
 */
using PoseStack.Desktop;
using PoseStack.Engine;
using PoseStack.Engine.UI;

namespace PoseStack.Desktop.Tests;

public class HierarchyDumpTests
{
    private sealed class Spinner : Behaviour
    {
    }

    private sealed class Marker : Behaviour
    {
    }

    /// <summary>
    /// Generic, to show that the dump prints plain Pool, without the type argument or the arity
    /// suffix that .NET puts in the type's name.
    /// </summary>
    private sealed class Pool<T> : Behaviour
    {
    }

    [Fact]
    public void PrintsPersistentThenActiveSceneAsAnIndentedTree()
    {
        using var engine = TestEngines.WithScene("Stage", _ =>
        {
            var tower = new SceneObject("Tower");
            tower.AddBehaviour<Spinner>();
            tower.AddBehaviour<Marker>();
            var floor = new SceneObject("Floor", tower);
            new SceneObject("Tile", floor).AddBehaviour<Pool<int>>();
            new SceneObject("Hidden", tower).SetActive(false);
            new SceneObject("Sky");
        });
        // Created after the stage's objects but printed before them, because marking it persistent
        // lists it under DontDestroyOnLoad.
        var system = new SceneObject("BaseSystem");
        system.AddBehaviour<Marker>();
        engine.Scenes.MarkPersistent(system);

        var output = new StringWriter { NewLine = "\n" };
        HierarchyDump.Write(engine.Scenes, output);

        Assert.Equal(
            """
            scene DontDestroyOnLoad
              BaseSystem [Marker]
            scene Stage
              Tower [Spinner, Marker]
                Floor
                  Tile [Pool]
                Hidden (inactive)
              Sky

            """,
            output.ToString());
    }

    [Fact]
    public void LeavesOutWhatWasDestroyedThisFrame()
    {
        using var engine = TestEngines.WithScene();
        var root = new SceneObject("Root");
        root.AddBehaviour<Spinner>();
        // Covers a behaviour, a child and a root. No frame runs between these calls and the dump,
        // so the output must already lack all three.
        root.AddBehaviour<Marker>().Destroy();
        new SceneObject("Gone", root).Destroy();
        new SceneObject("Doomed").Destroy();

        var output = new StringWriter { NewLine = "\n" };
        HierarchyDump.WriteScene(engine.Scenes.ActiveScene, output);

        Assert.Equal("scene Test\n  Root [Spinner]\n", output.ToString());
    }

    [Fact]
    public void PrintsEachLabelsCurrentTextEscapedOnItsLine()
    {
        using var engine = TestEngines.WithScene();
        var canvas = new SceneObject("Canvas");
        // Adding a Canvas or a Label also brings a RectTransform, which the dump lists after it.
        canvas.AddBehaviour<Canvas>();
        var now = new SceneObject("Now", canvas).AddBehaviour<Label>();
        now.Text = "4.05";
        var tip = new SceneObject("Tip", canvas).AddBehaviour<Label>();
        tip.Text = "Drag \"the\" hands\nC:\\feet";
        // Its text is never set; the dump still prints an empty pair of quotes.
        new SceneObject("Blank", canvas).AddBehaviour<Label>();

        var output = new StringWriter { NewLine = "\n" };
        HierarchyDump.WriteScene(engine.Scenes.ActiveScene, output);
        // Changed between two dumps, so the second shows that the text is read anew each time.
        now.Text = "5.10";
        var later = new StringWriter { NewLine = "\n" };
        HierarchyDump.WriteScene(engine.Scenes.ActiveScene, later);

        Assert.Equal(
            """
            scene Test
              Canvas [Canvas, RectTransform]
                Now [Label, RectTransform] "4.05"
                Tip [Label, RectTransform] "Drag \"the\" hands\nC:\\feet"
                Blank [Label, RectTransform] ""

            """,
            output.ToString());
        Assert.Contains("Now [Label, RectTransform] \"5.10\"\n", later.ToString(), StringComparison.Ordinal);
    }
}
