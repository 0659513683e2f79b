/*
 * Pins down the order in which an engine frame runs its phases, by letting behaviours, a routine,
 * a pointer handler and an audio sink write words into one shared list. A test builds a scene,
 * runs frames, clears the list when earlier entries do not matter, and compares the rest with the
 * exact expected sequence. Recorder supplies the lifecycle and routine entries, AudioJournal the
 * sound mix and PressTaker the pointer presses. One test also checks what a destroyed object still
 * counts for before its frame ends.
 */
using System.Collections;
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Tests.UI;
using PoseStack.Engine.UI;

namespace PoseStack.Engine.Tests;

public class FrameOrderTests
{
    /// <summary>Writes every call it receives into a shared journal.</summary>
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Must be set in the object initializer, since OnCreated already writes to it during
        /// AddBehaviour, before any frame runs.
        /// </summary>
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

        /// <summary>
        /// Each entry is written when the routine resumes, so its place in the journal shows which
        /// phase serves the wait before it.
        /// </summary>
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
        engine.Audio.AddSink(new AudioJournal(journal));
        Assert.Equal(["created"], journal);

        // 0.02 s frames: exactly one physics step each. The frame's sound is mixed last, after
        // everything that can start one.
        engine.RunFrames(1, 0.02f);
        Assert.Equal(["created", "first", "routine-start", "physics", "every", "after", "gui", "audio"], journal);

        journal.Clear();
        engine.RunFrames(1, 0.02f);
        // The wait for a fixed step begins after this frame's physics step has passed, so it is
        // only met in the next frame.
        Assert.Equal(["physics", "every", "routine-frame", "after", "gui", "audio"], journal);

        journal.Clear();
        engine.RunFrames(1, 0.02f);
        // Both remaining waits are met in this one frame: the routine resumes after physics, then
        // waits again and resumes after the GUI calls.
        Assert.Equal(["physics", "routine-fixed", "every", "after", "gui", "routine-end-of-frame", "audio"], journal);
    }

    private sealed class AudioJournal(List<string> journal) : PoseStack.Engine.Audio.IAudioSink
    {
        public void Write(ReadOnlySpan<float> stereo) => journal.Add("audio");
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
        // The object is already hidden from lookups, but the scene keeps it as a root until the
        // frame ends.
        Assert.Equal(1, engine.Scenes.ActiveScene.RootCount);

        engine.RunFrames(1);
        // The destroyed behaviour gets no every-frame, after or GUI call in its last frame, only
        // the final notice.
        Assert.Equal(["destroyed"], journal);
        Assert.Equal(0, engine.Scenes.ActiveScene.RootCount);
    }

    /// <summary>An element that writes the presses it takes into the journal.</summary>
    private sealed class PressTaker : Behaviour, IPointerPressHandler
    {
        public List<string> Journal = null!;

        public void OnPointerDown(PointerEventData pointer) => Journal.Add("pointer");

        public void OnPointerUp(PointerEventData pointer)
        {
        }

        public void OnPointerClick(PointerEventData pointer)
        {
        }
    }

    [Fact]
    public void PointersReachTheCanvasesAfterTheEveryFrameCallsWhateverWasMadeFirst()
    {
        using var engine = TestEngines.WithScene();
        var journal = new List<string>();

        // The canvas is made before the recorder, so routing from a behaviour's every-frame call
        // would come first; its own phase puts it after every every-frame call.
        var canvas = UiScenes.Canvas();
        var element = UiScenes.Element<Image>(canvas.SceneObject, "element", Vector2.Zero, new Vector2(400f, 400f));
        element.SceneObject.AddBehaviour(new PressTaker { Journal = journal });
        new SceneObject("r").AddBehaviour(new Recorder { Journal = journal });
        // Two frames bring the recorder's routine to its wait for a fixed step, so the measured
        // third frame also holds the routine's last two entries.
        engine.RunFrames(2, 0.02f);
        journal.Clear();

        engine.Input.MousePosition = new Vector2(270f, 480f);
        engine.Input.SetMouseButton(0, wentDown: true, wentUp: false, held: true);
        engine.RunFrame(0.02f);

        // No audio entry appears because this test adds no sink.
        Assert.Equal(["physics", "routine-fixed", "every", "pointer", "after", "gui", "routine-end-of-frame"], journal);
    }
}
