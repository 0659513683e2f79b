using System.Collections;
using PoseStack.Engine;

namespace PoseStack.Engine.Tests;

public class FrameOrderTests
{
    /// <summary>Writes every call it receives into a shared journal.</summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Journal = null!;

        protected override void OnCreated() => Journal.Add("created");

        protected override void OnFirstFrame()
        {
            Journal.Add("first");
            StartRoutine(Waits());
        }

        protected override void OnPhysicsStep() => Journal.Add("physics");

        protected override void OnEveryFrame() => Journal.Add("every");

        protected override void OnAfterEveryFrame() => Journal.Add("after");

        protected override void OnGui() => Journal.Add("gui");

        protected override void OnDestroyed() => Journal.Add("destroyed");

        private IEnumerator Waits()
        {
            Journal.Add("routine-start");
            yield return null;
            Journal.Add("routine-frame");
            yield return WaitForFixedStep.Instance;
            Journal.Add("routine-fixed");
            yield return WaitForEndOfFrame.Instance;
            Journal.Add("routine-end-of-frame");
        }
    }

    [Fact]
    public void OneFrameRunsItsPhasesInOrder()
    {
        using var engine = TestEngines.WithScene();
        var journal = new List<string>();
        new SceneObject("r").AddBehaviour(new Recorder { Journal = journal });
        Assert.Equal(["created"], journal);

        // 0.02 s frames: exactly one physics step each.
        engine.RunFrames(1, 0.02f);
        Assert.Equal(["created", "first", "routine-start", "physics", "every", "after", "gui"], journal);

        journal.Clear();
        engine.RunFrames(1, 0.02f);
        Assert.Equal(["physics", "every", "routine-frame", "after", "gui"], journal);

        journal.Clear();
        engine.RunFrames(1, 0.02f);
        Assert.Equal(["physics", "routine-fixed", "every", "after", "gui", "routine-end-of-frame"], journal);
    }

    [Fact]
    public void DestroyedObjectCountsAsNoneAtOnceAndLeavesAtTheEndOfTheFrame()
    {
        using var engine = TestEngines.WithScene();
        var journal = new List<string>();
        var obj = new SceneObject("r");
        var recorder = obj.AddBehaviour(new Recorder { Journal = journal });
        engine.RunFrames(1);
        journal.Clear();

        obj.Destroy();
        Assert.False(obj.IsAlive);
        Assert.False(Behaviour.Exists(recorder));
        Assert.Null(obj.GetBehaviour<Recorder>());
        Assert.Equal(1, engine.Scenes.ActiveScene.RootCount);

        engine.RunFrames(1);
        Assert.Equal(["destroyed"], journal);
        Assert.Equal(0, engine.Scenes.ActiveScene.RootCount);
    }
}
