using PoseStack.Desktop;
using PoseStack.Engine;

namespace PoseStack.Desktop.Tests;

public class HierarchyDumpTests
{
    private sealed class Spinner : Behaviour
    {
    }

    private sealed class Marker : Behaviour
    {
    }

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
        root.AddBehaviour<Marker>().Destroy();
        new SceneObject("Gone", root).Destroy();
        new SceneObject("Doomed").Destroy();

        var output = new StringWriter { NewLine = "\n" };
        HierarchyDump.WriteScene(engine.Scenes.ActiveScene, output);

        Assert.Equal("scene Test\n  Root [Spinner]\n", output.ToString());
    }
}
